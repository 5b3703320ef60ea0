/*
 * Keeps panels on a stack where only the top one is active: a push pauses the panel below before
 * the new one enters, and a pop exits the top before the one below resumes. The static methods
 * share one instance held by GameState.Current, made when first asked for. Panels outlive their
 * time on the stack in a cache by type, so a second push of a type enters the same object again.
 */
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Game.Foundation;

namespace Clawfall.Game.UI;

/// <summary>
/// The stack of in-game panels. Each panel is made on first use from its template and kept for the rest of the
/// process under one "Canvas" object that survives scene loads.
/// </summary>
public sealed class UIPanelManager
{

    Transform? m_CanvasTransform;
    readonly Dictionary<UIPanelType, string> panelPathDict = [];
    readonly Dictionary<UIPanelType, BasePanel> panelDict = [];
    readonly Stack<BasePanel> panelStack = new();

    UIPanelManager()
    {
        // The enum name is the resource path, so GamePanel loads "UIPanel/GamePanel"; renaming a
        // member changes which template is looked up.
        foreach (var type in Enum.GetValues<UIPanelType>().Order())
            panelPathDict.Add(type, string.Format("UIPanel/{0}", type));
    }

    static UIPanelManager Instance => GameState.Current.PanelManager ??= new UIPanelManager();

    Transform CanvasTransform
    {
        get
        {
            // Checked on each use, so a canvas that has been destroyed is replaced by a new one.
            if (m_CanvasTransform is null || !m_CanvasTransform.SceneObject.Exists())
            {
                var canvas = new SceneObject("Canvas");
                canvas.SurviveSceneLoads();
                m_CanvasTransform = canvas.Transform;
            }
            return m_CanvasTransform;
        }
    }

    public static BasePanel PushPanel(UIPanelType panelType)
    {
        var manager = Instance;
        if (manager.panelStack.Count > 0) manager.panelStack.Peek().OnPause();
        var panel = manager.GetPanel(panelType);
        // Pushed before OnEnter runs, so the entering panel already counts as the top one.
        manager.panelStack.Push(panel);
        panel.OnEnter();
        return panel;
    }

    public static void PopPanel()
    {
        var manager = Instance;
        if (manager.panelStack.Count == 0) return;
        manager.panelStack.Pop().OnExit();
        if (manager.panelStack.Count > 0) manager.panelStack.Peek().OnResume();
    }

    public static void PopAllPanel()
    {
        // Counted once, since each pop shrinks the stack. With A under B, B exits, A resumes, then
        // A exits too.
        int n = Instance.panelStack.Count;
        for (int i = 0; i < n; i++) PopPanel();
    }

    public static BasePanel? GetTopPanel() => Instance.panelStack.Count > 0 ? Instance.panelStack.Peek() : null;

    public static int GetActivePanelCount() => Instance.panelStack.Count;

    /// <summary>Whether the panel of <paramref name="panelType"/> is pushed (anywhere on the stack).</summary>
    public static bool IsOnStack(UIPanelType panelType) =>
        Instance.panelDict.TryGetValue(panelType, out var panel) && Instance.panelStack.Contains(panel);

    /// <summary>Destroys every cached panel; the stack is left alone (pop it first).</summary>
    public static void Dispose()
    {
        foreach (var panel in Instance.panelDict.Values) SceneObject.Destroy(panel.trans.SceneObject);
        Instance.panelDict.Clear();
    }

    BasePanel GetPanel(UIPanelType panelType)
    {
        if (panelDict.TryGetValue(panelType, out var cached)) return cached;
        var template = AssetsLoader.Load<TemplateAsset>(panelPathDict.GetValue(panelType)!)
            ?? throw new InvalidOperationException($"the panel template '{panelPathDict[panelType]}' is missing from the built-in resources");
        var instance = Runtime.Current.Instantiate(template, CanvasTransform);
        var panel = instance.GetComponent<BasePanel>()
            ?? throw new InvalidOperationException($"the panel template '{panelPathDict[panelType]}' has no panel component on its root");
        // Cached only once both checks have passed, so a failed type is loaded afresh on the next
        // push.
        panelDict.Add(panelType, panel);
        return panel;
    }
}
