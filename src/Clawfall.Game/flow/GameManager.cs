using System.Collections;
using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Data;
using Clawfall.Engine.Physics;
using Clawfall.Engine.Rendering;
using Clawfall.Game.Foundation;
using Clawfall.Game.UI;

namespace Clawfall.Game.Flow;

/// <summary>
/// The level's state object, one per level scene: the round's outcome flag and the level's configuration for the
/// end of the round, for recolouring and for the ground.
/// </summary>
public sealed class GameManager : Singleton<GameManager>
{
    /// <summary>A palette: one colour for each entry of <see cref="mat1"/>, in the same order.</summary>
    public sealed class ColorList
    {
        public List<Color> colors = [];
    }

    /// <summary>False until the level's first win or loss, then true for the rest of the scene.</summary>
    public bool IsGameOver { get; internal set; }

    /// <summary>The celebration effect, inactive until the level is won.</summary>
    public SceneObject? WinEffect;

    /// <summary>Camera offset from the surviving hostage after a win.</summary>
    [DataField]
    Vector3 vec3 = new(0f, 1f, -10f);

    /// <summary>The level's ground collider.</summary>
    public Collider? Ground;

    /// <summary>The level's recolourable materials, in palette order.</summary>
    public Material[] mat1 = [];

    /// <summary>The level's palettes (at least two; palette 0 is never used).</summary>
    public List<ColorList> colorList = [];

    internal Vector3 CameraOffset => vec3;

    protected override void OnStarted() => StartRoutine(SetUpPanels());

    /// <summary>Leaves the previous level's panels, then, a frame later, shows this level's.</summary>
    IEnumerator SetUpPanels()
    {
        UIPanelManager.PopAllPanel();
        yield return null;
        UIPanelManager.PushPanel(UIPanelType.GamePanel);
        UIPanelManager.PushPanel(UIPanelType.JoystickPanel);
        UIPanelManager.PushPanel(UIPanelType.GuidePanel);
    }
}
