using Clawfall.Engine;
using Clawfall.Engine.Logging;

namespace Clawfall.Game.UI;

/// <summary>
/// The widgets a panel template binds, in binding order. The list is prepared from the names of the template's
/// descendants by the naming rule (depth first, parents before children) when the template copy is created,
/// before the panel on the same object takes its widgets by index.
/// </summary>
[ExecutionOrder(-1000)]
public sealed class ComponentAutoBindTool : Component
{
    /// <summary>The bound components (or transforms), in binding order.</summary>
    public List<object> m_BindComs = [];

    /// <summary>The field names the naming rule produced, parallel to <see cref="m_BindComs"/>.</summary>
    public List<string> BindFieldNames { get; } = [];

    protected override void OnCreated() => Prepare(new DefaultAutoBindRuleHelper());

    /// <summary>Fills the list from the names below this object with <paramref name="rule"/>.</summary>
    public void Prepare(IAutoBindRuleHelper rule)
    {
        m_BindComs.Clear();
        BindFieldNames.Clear();
        var fields = new List<string>();
        var kinds = new List<string>();
        foreach (var child in Transform.Children) Walk(child, rule, fields, kinds);
    }

    void Walk(Transform target, IAutoBindRuleHelper rule, List<string> fields, List<string> kinds)
    {
        int from = fields.Count;
        if (rule.IsValidBind(target, fields, kinds))
        {
            for (int i = from; i < fields.Count; i++)
            {
                var bound = Find(target, kinds[i]);
                if (bound is null)
                {
                    Log.Error($"{target.SceneObject.Name}: no {kinds[i]} to bind as {fields[i]}");
                    continue;
                }
                m_BindComs.Add(bound);
                BindFieldNames.Add(fields[i]);
            }
        }
        else
        {
            fields.RemoveRange(from, fields.Count - from);
            kinds.RemoveRange(from, kinds.Count - from);
        }
        foreach (var child in target.Children) Walk(child, rule, fields, kinds);
    }

    static object? Find(Transform target, string kind)
    {
        if (kind == "Transform") return target;
        foreach (var c in target.SceneObject.Components)
            if (c.GetType().Name == kind && !c.IsDestroyed) return c;
        return null;
    }

    /// <summary>Entry <paramref name="index"/> as a T, or null with an error line.</summary>
    public T? GetBindComponent<T>(int index) where T : class
    {
        if (index >= m_BindComs.Count || index < 0)
        {
            Log.Error("索引无效");
            return null;
        }
        var entry = m_BindComs[index];
        if (entry is EngineObject engineObject && !engineObject.Exists() || entry is not T typed)
        {
            Log.Error("类型无效");
            return null;
        }
        return typed;
    }
}
