using System.Numerics;
using Clawfall.Engine;
using Clawfall.Engine.Rendering;
using Clawfall.Engine.Settings;

namespace Clawfall.Game.Feel;

/// <summary>
/// Shakes the picture at a kill, on a child of the level's camera that the camera takes its picture from: whatever
/// moves the camera itself (the close-up on the hostage) moves it exactly as before, and the shake rides on top.
/// It runs on the frames' real time, so it goes on through the hit-stop, and dies out within its length. The
/// player's "screen shake" switch (the setting <see cref="SettingKey"/>, on unless set to 0) turns it off.
/// </summary>
public sealed class CameraShake : Component
{
    public const string SettingKey = "ScreenShake";

    public static CameraShake? Instance { get => GameState.Current.Shake; private set => GameState.Current.Shake = value; }

    ShakeStrength _strength;
    float _time;
    float _length;
    bool _running;

    /// <summary>How far the view is off its rest now (world units), for the tests and the look of it.</summary>
    public float Offset => Transform.LocalPosition.Length();

    /// <summary>The strength of the shake running now, or of the last one.</summary>
    public ShakeStrength Strength => _strength;

    public bool IsShaking => _running;

    /// <summary>Whether the player lets the screen shake (read at every shake, so a change in the settings counts from the next one).</summary>
    public static bool Allowed => PersistentSettings.GetInt(SettingKey, 1) != 0;

    protected override void OnCreated()
    {
        Instance = this;
        if (Transform.Parent?.SceneObject.GetComponent<Camera>() is { } camera) camera.Eye = Transform;
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    /// <summary>Starts a shake of that size, unless the player turned shaking off; a stronger shake running on is kept.</summary>
    public void Shake(ShakeSize size)
    {
        if (!Allowed) return;
        var strength = ShakeStrength.Of(size);
        if (_running && Remaining() >= strength.Amplitude) return;
        _strength = strength;
        _length = strength.Seconds;
        _time = 0f;
        _running = true;
    }

    float Remaining() => _length <= 0f ? 0f : _strength.Amplitude * Envelope(_time / _length);

    // Falls off with the square of what is left: a hard jolt that settles quickly.
    static float Envelope(float u) => u >= 1f ? 0f : (1f - u) * (1f - u);

    protected override void Tick()
    {
        if (!_running) return;
        _time += Runtime.Current.Clock.UnscaledDeltaTime;
        if (_time >= _length)
        {
            _running = false;
            Transform.LocalPosition = Vector3.Zero;
            Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        float e = Envelope(_time / _length);
        float t = _time;
        // Sums of unrelated sines: a jitter that never repeats within a shake and is the same in every run.
        float x = 0.6f * MathF.Sin(t * 61f) + 0.4f * MathF.Sin(t * 97f + 1.7f);
        float y = 0.6f * MathF.Sin(t * 53f + 0.9f) + 0.4f * MathF.Sin(t * 89f + 2.3f);
        float roll = MathF.Sin(t * 41f + 0.4f);
        Transform.LocalPosition = new Vector3(x, y, 0f) * (_strength.Amplitude * e);
        Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, roll * _strength.RollDegrees * e * MathUtil.Deg2Rad);
    }
}
