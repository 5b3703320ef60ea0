using Clawfall.Engine;
using Clawfall.Engine.Audio;

namespace Clawfall.Game.Audio;

/// <summary>
/// The player's two volumes, kept in the settings file as whole percentages: "MusicVolume" for the background
/// music, "EffectsVolume" for every other sound (the claw, the traps, the people, the jingles, the clicks).
/// Missing keys mean 100; values outside 0..100 are taken as the nearest end.
/// </summary>
public static class SoundSettings
{
    public const string MusicVolumeKey = "MusicVolume";
    public const string EffectsVolumeKey = "EffectsVolume";
    public const int DefaultVolume = 100;

    /// <summary>Reads both volumes and gives them to the runtime's sound; cheap enough to run every frame, and allocation-free.</summary>
    public static void Apply(Runtime runtime)
    {
        var settings = runtime.Settings;
        runtime.Audio.SetGroupVolume(AudioGroup.Music, Fraction(settings.GetInt(MusicVolumeKey, DefaultVolume)));
        runtime.Audio.SetGroupVolume(AudioGroup.Effects, Fraction(settings.GetInt(EffectsVolumeKey, DefaultVolume)));
    }

    static float Fraction(int percent) => Math.Clamp(percent, 0, 100) / 100f;
}
