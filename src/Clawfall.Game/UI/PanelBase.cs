using Clawfall.Engine;
using Clawfall.Engine.Tweens;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>
/// What the game's stack panels share: their widgets come from the <see cref="ComponentAutoBindTool"/> on their
/// root when they are created; they show themselves on entry and hide on exit; pausing and resuming change nothing.
/// </summary>
public abstract class PanelBase : Component, BasePanel
{
    public Transform trans => Transform;

    protected override void OnCreated() => GetBindComponents(SceneObject);

    /// <summary>Takes the panel's widgets from the binding list on <paramref name="root"/>, by index.</summary>
    protected abstract void BindWidgets(ComponentAutoBindTool binds);

    void GetBindComponents(SceneObject root)
    {
        var binds = root.GetComponent<ComponentAutoBindTool>();
        if (binds is null)
        {
            Engine.Logging.Log.Error($"{root.Name}: the panel has no {nameof(ComponentAutoBindTool)} to take its widgets from");
            return;
        }
        BindWidgets(binds);
    }

    public virtual void OnEnter() => Show();

    /// <summary>Activates the panel's object and fades it in over a quarter of a second.</summary>
    protected void Show()
    {
        SceneObject.SetActive(true);
        var group = GetComponent<CanvasGroup>() ?? SceneObject.AddComponent<CanvasGroup>();
        group.Alpha = 0f;
        // On real time while the game is paused, so that a menu opened then still fades in.
        Tween.Float(group, () => group.Alpha, a => group.Alpha = a, 1f, FadeSeconds).SetEase(Ease.OutQuad).SetRunsWhilePaused();
    }

    const float FadeSeconds = 0.25f;

    public virtual void OnPause() { }

    public virtual void OnResume() { }

    public virtual void OnExit() => SceneObject.SetActive(false);
}
