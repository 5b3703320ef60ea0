using System.Text;

namespace Clawfall.Game.Foundation;

/// <summary>
/// The red-dot tree: notification counts addressed by slash-separated paths ("Mail/System"). Leaves are set;
/// inner nodes follow the sum of their children, one tree level per frame tick (<see cref="Update"/>, driven by
/// <see cref="ReddotManangerUpdate"/>). One tree for the whole run of the game, across scene loads.
/// </summary>
public class ReddotMananger
{
    public static ReddotMananger Instance => GameState.Current.Reddots ??= new ReddotMananger();

    readonly Dictionary<string, TreeNode> m_AllNodes;
    readonly HashSet<TreeNode> m_DirtyNodes;
    // The dirty set in the order its nodes were first marked, so a recomputation pass runs in marking order.
    readonly List<TreeNode> m_DirtyOrder;
    readonly List<TreeNode> m_TempDirtyNodes;

    public Action? NodeNumChangeCallback;
    public Action<TreeNode, int>? NodeValueChangeCallback;

    ReddotMananger()
    {
        m_AllNodes = new Dictionary<string, TreeNode>(StringComparer.Ordinal);
        m_DirtyNodes = [];
        m_DirtyOrder = [];
        m_TempDirtyNodes = [];
        SplitChar = '/';
        CachedSb = new StringBuilder();
        Root = new TreeNode("Root");
    }

    public char SplitChar { get; private set; }

    public StringBuilder CachedSb { get; private set; }

    public TreeNode Root { get; private set; }

    /// <summary>Adds a listener of the path's count; null for a null callback.</summary>
    public TreeNode? AddListener(string path, Action<int> callback)
    {
        if (callback is null) return null;
        var node = GetTreeNode(path);
        node.AddListener(callback);
        return node;
    }

    public void RemoveListener(string path, Action<int> callback)
    {
        if (callback is null) return;
        GetTreeNode(path).RemoveListener(callback);
    }

    public void RemoveAllListener(string path) => GetTreeNode(path).RemoveAllListener();

    public void ChangeValue(string path, int newValue) => GetTreeNode(path).ChangeValue(newValue);

    public int GetValue(string path) => GetTreeNode(path).Value;

    /// <summary>The node at <paramref name="path"/>, made (with the nodes above it) when it does not exist yet.</summary>
    public TreeNode GetTreeNode(string path)
    {
        if (string.IsNullOrEmpty(path)) throw new ReddotTreeException("路径不合法，不能为空");
        if (m_AllNodes.TryGetValue(path, out var known)) return known;

        var current = Root;
        int length = path.Length;
        int start = 0;
        for (int i = 0; i < length; i++)
        {
            if (path[i] != SplitChar) continue;
            if (i == length - 1)
                throw new ReddotTreeException("路径不合法，不能以路径分隔符结尾：" + path);
            if (i <= start)
                throw new ReddotTreeException("路径不合法，不能存在连续的路径分隔符或以路径分隔符开头：" + path);
            current = current.GetOrAddChild(new RangeString(path, start, i - 1));
            start = i + 1;
        }
        current = current.GetOrAddChild(new RangeString(path, start, length - 1));
        m_AllNodes.Add(path, current);
        return current;
    }

    /// <summary>
    /// Removes the node of a path that was looked up before; false for any other path (a node known only as a
    /// segment of a longer path stays).
    /// </summary>
    public bool RemoveTreeNode(string path)
    {
        if (path is null || !m_AllNodes.TryGetValue(path, out var node)) return false;
        m_AllNodes.Remove(path);
        return node.Parent?.RemoveChild(new RangeString(node.Name, 0, node.Name.Length - 1)) ?? false;
    }

    public void RemoveAllTreeNode()
    {
        Root.RemoveAllChild();
        m_AllNodes.Clear();
    }

    /// <summary>Recomputes the nodes marked since the last call; the parents they mark wait for the next call.</summary>
    public void Update()
    {
        if (m_DirtyOrder.Count == 0) return;
        m_TempDirtyNodes.Clear();
        m_TempDirtyNodes.AddRange(m_DirtyOrder);
        m_DirtyNodes.Clear();
        m_DirtyOrder.Clear();
        foreach (var node in m_TempDirtyNodes) node.ChangeValue();
    }

    public void MarkDirtyNode(TreeNode? node)
    {
        if (node is null || node.Name == Root.Name) return;
        if (m_DirtyNodes.Add(node)) m_DirtyOrder.Add(node);
    }
}
