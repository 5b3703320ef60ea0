using Clawfall.Engine;

namespace Clawfall.Game.Foundation;

/// <summary>Advances the red-dot tree's recomputation once per frame tick.</summary>
public sealed class ReddotManangerUpdate : Component
{
    protected override void Tick() => ReddotMananger.Instance.Update();
}
