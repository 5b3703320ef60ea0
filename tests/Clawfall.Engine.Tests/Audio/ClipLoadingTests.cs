/*
 * Checks how clip names turn into files and what happens when a file is missing or broken. Each
 * test writes small WAV files into an AudioRig's scratch content folder, then loads them through
 * the asset store, the audio system or scene data. A path such as "AudioClip/Flame" is found under
 * Resources, a bare name under Sounds. A missing clip gives null without an error in the log, a
 * broken one gives null with an error, and a scene that names a missing clip fails to build.
 */
using Clawfall.Engine.Audio;
using Clawfall.Engine.Content;
using Clawfall.Engine.Logging;

namespace Clawfall.Engine.Tests.Audio;

public class ClipLoadingTests
{
    [Fact]
    public void Built_in_clips_load_by_resource_path_once_each_and_missing_ones_give_null()
    {
        using var rig = new AudioRig();
        rig.WriteClip("Resources/AudioClip/Horizontal", AudioRig.Rate);
        rig.WriteClip("Resources/AudioClip/Blow Up", AudioRig.Rate / 2);

        var hum = rig.Runtime.Assets.LoadResource<AudioClip>("AudioClip/Horizontal");
        Assert.NotNull(hum);
        Assert.Equal("AudioClip/Horizontal", hum.Name);
        Assert.Equal("content/Resources/AudioClip/Horizontal.wav", hum.File);
        // The clip has as many frames as the rate has samples a second, hence 1 s; half as many
        // give the 0.5 s below.
        Assert.Equal(1f, hum.Length, 1e-6f);
        Assert.Same(hum, rig.Runtime.Assets.LoadResource<AudioClip>("AudioClip/Horizontal"));
        // Both routes must share one cache, so the audio system returns the very object the asset
        // store loaded.
        Assert.Same(hum, rig.Runtime.Audio.LoadClip("AudioClip/Horizontal"));

        var boom = rig.Runtime.Assets.LoadResource<AudioClip>("AudioClip/Blow Up");
        Assert.Equal(0.5f, boom?.Length);

        // The capture starts only now, so it holds just what the two missing lookups write.
        using var log = Log.Capture();
        Assert.Null(rig.Runtime.Assets.LoadResource<AudioClip>("AudioClip/Nothing"));
        Assert.Null(rig.Runtime.Audio.LoadClip("AudioClip/Nothing"));
        Assert.Empty(log.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_broken_clip_file_is_logged_with_its_name_and_gives_null()
    {
        using var rig = new AudioRig();
        // The RIFF and WAVE marks are in place, but the four bytes after them are too few for a
        // chunk header, so reading fails past the first check.
        rig.WriteBytes("Resources/AudioClip/Flame.wav", "RIFF....WAVEjunk"u8.ToArray());
        using var log = Log.Capture();

        Assert.Null(rig.Runtime.Assets.LoadResource<AudioClip>("AudioClip/Flame"));
        // A path that climbs out of the content folder is refused and logged, not treated as
        // merely missing.
        Assert.Null(rig.Runtime.Audio.LoadClip("../outside"));

        var errors = log.Messages(LogLevel.Error).ToList();
        // One error for each failed load, in call order: the broken file first, then the refused
        // path.
        Assert.Equal(2, errors.Count);
        Assert.StartsWith("content/Resources/AudioClip/Flame.wav: ", errors[0]);
        Assert.Contains("'..'", errors[1]);
    }

    [Fact]
    public void Object_sounds_load_by_name_from_the_sounds_folder()
    {
        using var rig = new AudioRig();
        rig.WriteClip("Sounds/KillerDeath", AudioRig.Rate / 4);

        var groan = rig.Runtime.Audio.LoadClip("KillerDeath");
        Assert.Equal("content/Sounds/KillerDeath.wav", groan?.File);
        Assert.Null(rig.Runtime.Assets.LoadResource<AudioClip>("KillerDeath")); // not a built-in resource
        // FindClip hands its reason back to the caller, including the path it looked for.
        Assert.Null(rig.Runtime.Audio.FindClip("Nobody", out var problem));
        Assert.Contains("content/Sounds/Nobody.wav", problem);
    }

    [Fact]
    public void Scene_data_sets_clips_by_name_or_path_and_a_missing_one_stops_the_load()
    {
        using var rig = new AudioRig();
        rig.WriteClip("Resources/AudioClip/Vertical", AudioRig.Rate);
        rig.WriteClip("Sounds/MagmaBurn", AudioRig.Rate / 2);
        File.WriteAllText(Path.Combine(rig.Content, "Scenes", "Good.json"), """
            { "objects": [
              { "name": "Winch", "components": [{ "type": "AudioSource", "Clip": "AudioClip/Vertical", "Loop": true, "Volume": 0.3, "PlayOnStart": true }] },
              { "name": "Magma", "components": [{ "type": "AudioSource", "Clip": "MagmaBurn" }] },
              { "name": "Quiet", "components": [{ "type": "AudioSource", "Clip": null }] }
            ] }
            """);
        File.WriteAllText(Path.Combine(rig.Content, "Scenes", "Bad.json"), """
            { "objects": [
              { "name": "Barrel", "components": [{ "type": "AudioSource", "Clip": "BarrelBlsat" }] }
            ] }
            """);

        // The load only builds the scene; the step after it lets the objects start, which
        // "PlayOnStart" waits for.
        Assert.True(rig.Runtime.LoadSceneNow("Good"));
        rig.Host.Step(1);
        var winch = rig.Runtime.Find("Winch")!.GetComponent<AudioSource>()!;
        Assert.Equal("AudioClip/Vertical", winch.Clip?.Name);
        Assert.True(winch.Loop);
        Assert.Equal(0.3f, winch.Volume, 1e-6f);
        Assert.True(winch.IsPlaying);
        var magma = rig.Runtime.Find("Magma")!.GetComponent<AudioSource>()!;
        Assert.Equal("MagmaBurn", magma.Clip?.Name);
        // Magma has a clip but no "PlayOnStart", so having a clip does not by itself make a source
        // play.
        Assert.False(magma.IsPlaying);
        Assert.Null(rig.Runtime.Find("Quiet")!.GetComponent<AudioSource>()!.Clip);

        // BuildScene is called directly so that the exception reaches the test. Its message gives
        // the scene file and the JSON path to the faulty value, so the author can find it.
        var ex = Assert.Throws<ContentException>(() => rig.Runtime.Scenes.BuildScene("Bad"));
        Assert.StartsWith("content/Scenes/Bad.json: $.objects[0].components[0].Clip: ", ex.Message);
        Assert.Contains("'BarrelBlsat'", ex.Message);
    }
}
