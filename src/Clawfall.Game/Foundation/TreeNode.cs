using Clawfall.Engine.Logging;

namespace Clawfall.Game.Foundation;

/// <summary>
/// A node of the red-dot tree. Leaves are given their counts; an inner node takes the sum of its children when the
/// manager recomputes it.
/// </summary>
public class TreeNode
{
    Dictionary<RangeString, TreeNode>? m_Children;
    Action<int>? m_ChangeCallback;
    string? m_FullPath;

    public TreeNode(string name)
    {
        Name = name;
        Parent = null;
        Value = 0;
    }

    public TreeNode(string name, TreeNode parent) : this(name)
    {
        Parent = parent;
    }

    /// <summary>This node's own path segment; the root's is "Root".</summary>
    public string Name { get; private set; }

    /// <summary>The count. Setting it here tells nobody; counts that are to be seen go through <see cref="ChangeValue(int)"/>.</summary>
    public int Value { get; set; }

    public TreeNode? Parent { get; private set; }

    public Dictionary<RangeString, TreeNode>.ValueCollection? Children => m_Children?.Values;

    /// <summary>The number of all descendants.</summary>
    public int ChildrenCount
    {
        get
        {
            if (m_Children is null) return 0;
            int sum = m_Children.Count;
            foreach (var child in m_Children.Values) sum += child.ChildrenCount;
            return sum;
        }
    }

    public string FullPath
    {
        get
        {
            if (m_FullPath is null)
            {
                var manager = ReddotMananger.Instance;
                m_FullPath = Parent is null || ReferenceEquals(Parent, manager.Root)
                    ? Name
                    : Parent.FullPath + manager.SplitChar + Name;
            }
            return m_FullPath;
        }
    }

    public void AddListener(Action<int> callback) => m_ChangeCallback += callback;

    public void RemoveListener(Action<int> callback) => m_ChangeCallback -= callback;

    public void RemoveAllListener() => m_ChangeCallback = null;

    /// <summary>Gives a leaf its count; an inner node refuses with a warning.</summary>
    public void ChangeValue(int newValue)
    {
        if (m_Children is { Count: > 0 })
        {
            Log.Warning("不允许改变非叶子节点值：" + FullPath);
            return;
        }
        InternalChangeValue(newValue);
    }

    /// <summary>Takes the sum of the children's counts (0 without children).</summary>
    public void ChangeValue()
    {
        int sum = 0;
        if (m_Children is not null)
            foreach (var child in m_Children.Values) sum += child.Value;
        InternalChangeValue(sum);
    }

    public TreeNode GetOrAddChild(RangeString key) => GetChild(key) ?? AddChild(key);

    public TreeNode? GetChild(RangeString key)
    {
        if (m_Children is null) return null;
        return m_Children.TryGetValue(key, out var child) ? child : null;
    }

    public TreeNode AddChild(RangeString key)
    {
        if (m_Children is not null && m_Children.ContainsKey(key))
            throw new ReddotTreeException("子节点添加失败，不允许重复添加：" + FullPath);
        m_Children ??= new Dictionary<RangeString, TreeNode>();
        var child = new TreeNode(key.ToString(), this);
        m_Children.Add(key, child);
        ReddotMananger.Instance.NodeNumChangeCallback?.Invoke();
        return child;
    }

    public bool RemoveChild(RangeString key)
    {
        if (m_Children is null || m_Children.Count == 0) return false;
        if (!m_Children.ContainsKey(key)) return false;
        var manager = ReddotMananger.Instance;
        manager.MarkDirtyNode(this);
        m_Children.Remove(key);
        manager.NodeNumChangeCallback?.Invoke();
        return true;
    }

    public void RemoveAllChild()
    {
        if (m_Children is null || m_Children.Count == 0) return;
        m_Children.Clear();
        var manager = ReddotMananger.Instance;
        manager.MarkDirtyNode(this);
        manager.NodeNumChangeCallback?.Invoke();
    }

    public override string ToString() => FullPath;

    void InternalChangeValue(int newValue)
    {
        if (Value == newValue) return;
        Value = newValue;
        m_ChangeCallback?.Invoke(newValue);
        var manager = ReddotMananger.Instance;
        manager.NodeValueChangeCallback?.Invoke(this, newValue);
        manager.MarkDirtyNode(Parent);
    }
}
