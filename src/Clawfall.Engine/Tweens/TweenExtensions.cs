using System.Numerics;
using Clawfall.Engine.UI;

namespace Clawfall.Engine.Tweens;

/// <summary>Tweens of a transform's placement and a rect transform's anchored position; each dies with its object.</summary>
public static class TweenExtensions
{
    public static Tween TweenPosition(this Transform t, Vector3 to, float duration) =>
        Tween.Vector3(t.SceneObject, () => t.Position, v => t.Position = v, to, duration);

    public static Tween TweenLocalPosition(this Transform t, Vector3 to, float duration) =>
        Tween.Vector3(t.SceneObject, () => t.LocalPosition, v => t.LocalPosition = v, to, duration);

    /// <summary>The world height alone; x and z stay free for other movers.</summary>
    public static Tween TweenPositionY(this Transform t, float to, float duration) =>
        Tween.Float(t.SceneObject, () => t.Position.Y, y => { var p = t.Position; p.Y = y; t.Position = p; }, to, duration);

    public static Tween TweenLocalPositionY(this Transform t, float to, float duration) =>
        Tween.Float(t.SceneObject, () => t.LocalPosition.Y, y => { var p = t.LocalPosition; p.Y = y; t.LocalPosition = p; }, to, duration);

    /// <summary>World rotation to the given Euler angles (degrees), the shortest way round.</summary>
    public static Tween TweenRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tween.Rotation(t.SceneObject, () => t.Rotation, q => t.Rotation = q, MathUtil.Euler(eulerDegrees), duration);

    public static Tween TweenLocalRotation(this Transform t, Vector3 eulerDegrees, float duration) =>
        Tween.Rotation(t.SceneObject, () => t.LocalRotation, q => t.LocalRotation = q, MathUtil.Euler(eulerDegrees), duration);

    public static Tween TweenScale(this Transform t, Vector3 to, float duration) =>
        Tween.Vector3(t.SceneObject, () => t.LocalScale, v => t.LocalScale = v, to, duration);

    public static Tween TweenScale(this Transform t, float to, float duration) => t.TweenScale(new Vector3(to), duration);

    public static Tween TweenAnchoredPosition(this RectTransform r, Vector2 to, float duration) =>
        Tween.Vector2(r, () => r.AnchoredPosition, v => r.AnchoredPosition = v, to, duration);

    /// <summary>The anchored vertical position alone.</summary>
    public static Tween TweenAnchoredPositionY(this RectTransform r, float to, float duration) =>
        Tween.Float(r, () => r.AnchoredPosition.Y, y => r.AnchoredPosition = new Vector2(r.AnchoredPosition.X, y), to, duration);
}
