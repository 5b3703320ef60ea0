namespace Clawfall.Engine.Physics;

/// <summary>
/// Makes the scene a side view: while this component is on, no dynamic body of the scene moves in depth (world z).
/// Each body keeps the depth it had when it went under physics, so a body that falls, swings or is thrown stays in
/// the picture's plane; turning about any axis stays free.
/// </summary>
public sealed class DepthLock : Component
{
    protected internal override void OnEnabled() => SceneObject.Runtime?.Physics.AddDepthLock();

    protected internal override void OnDisabled() => SceneObject.Runtime?.Physics.RemoveDepthLock();
}
