using System.Globalization;
using Clawfall.Engine;
using Clawfall.Engine.Logging;
using Clawfall.Engine.UI;

namespace Clawfall.Game.Foundation;

/// <summary>
/// Binds a clickable UI element to a red-dot path: the dot below it shows the path's count, a primary click adds
/// one and a secondary click takes one away (not below 0). The tree outlives the element's scene, so the element
/// takes its listener off the tree when it is destroyed.
/// </summary>
public sealed class ReddotUIRegister : Component, IPointerClickHandler
{
    /// <summary>The tree path, from the UI data.</summary>
    public string Path = "";

    RedDotUISlot? redDotSlot;
    TreeNode? _listenedNode;

    protected override void OnCreated()
    {
        redDotSlot = GetComponentInChildren<RedDotUISlot>();
    }

    protected override void OnStarted()
    {
        _listenedNode = ReddotMananger.Instance.AddListener(Path, ReddotCallback);
        // The slot tells the reaction its current number at once (0), so the dot starts hidden.
        if (redDotSlot.Exists()) redDotSlot.Subscribe(ShowOrHide);
    }

    protected override void OnDestroyed()
    {
        _listenedNode?.RemoveListener(ReddotCallback);
        _listenedNode = null;
        if (redDotSlot.Exists()) redDotSlot.UnSubscribe(ShowOrHide);
    }

    public void ReddotCallback(int value)
    {
        Log.Info("红点刷新，路径:" + Path + ",值:" + value.ToString(CultureInfo.InvariantCulture));
        if (redDotSlot.Exists()) redDotSlot.Value = value;
    }

    public void OnPointerClick(PointerClick click)
    {
        var manager = ReddotMananger.Instance;
        int value = manager.GetValue(Path);
        switch (click.Button)
        {
            case PointerButton.Primary:
                manager.ChangeValue(Path, value + 1);
                break;
            case PointerButton.Secondary:
                int lowered = value - 1;
                if (lowered < 0) lowered = 0;
                else if (lowered > value) lowered = value;
                manager.ChangeValue(Path, lowered);
                break;
        }
    }

    void ShowOrHide(int value)
    {
        if (!redDotSlot.Exists()) return;
        if (value <= 0) redDotSlot.Hide();
        else redDotSlot.Show();
    }
}
