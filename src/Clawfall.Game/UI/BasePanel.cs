using Clawfall.Engine;

namespace Clawfall.Game.UI;

/// <summary>What the panel stack asks of a panel.</summary>
public interface BasePanel
{
    /// <summary>The transform of the panel's root scene object.</summary>
    Transform trans { get; }

    /// <summary>The panel was pushed: show it and do its per-entry work.</summary>
    void OnEnter();

    /// <summary>Another panel was pushed on top of it.</summary>
    void OnPause();

    /// <summary>The panel above it was popped, so it is on top again.</summary>
    void OnResume();

    /// <summary>The panel was popped: hide it.</summary>
    void OnExit();
}
