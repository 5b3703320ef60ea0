using Clawfall.Engine.Audio;

namespace Clawfall.Engine.Tests.Audio;

/// <summary>The player's music and effects volumes: each source plays at its own volume times its group's.</summary>
public class AudioGroupTests
{
    /// <summary>A backend that remembers its voices, to read what they were last told.</summary>
    sealed class Listening : IAudioBackend
    {
        readonly SilentAudioBackend _inner = new();
        public readonly Dictionary<AudioClip, IAudioVoice> Voices = [];
        public IAudioVoice CreateVoice(AudioClip clip) => Voices[clip] = _inner.CreateVoice(clip);
        public void Tick(float deltaSeconds) => _inner.Tick(deltaSeconds);
    }

    [Fact]
    public void A_group_s_volume_reaches_its_playing_sources_at_once_and_leaves_the_other_group_and_the_sources_own_volume_alone()
    {
        using var rig = new AudioRig();
        var backend = new Listening();
        rig.Runtime.Audio.UseBackend(backend);
        var tune = rig.Source(AudioRig.MakeClip(AudioRig.Rate, "tune"), loop: true);
        tune.Group = AudioGroup.Music;
        tune.Volume = 0.8f;
        var bang = rig.Source(AudioRig.MakeClip(AudioRig.Rate, "bang"), loop: true);
        bang.Volume = 0.5f;
        tune.Play();
        bang.Play();
        IAudioVoice Voice(AudioSource s) => backend.Voices[s.Clip!];
        Assert.Equal((0.8f, 0.5f), (Voice(tune).Volume, Voice(bang).Volume));

        rig.Runtime.Audio.SetGroupVolume(AudioGroup.Music, 0.5f);
        Assert.Equal(0.4f, Voice(tune).Volume, 1e-6f);
        Assert.Equal(0.5f, Voice(bang).Volume);
        Assert.Equal(0.8f, tune.Volume);

        rig.Runtime.Audio.SetGroupVolume(AudioGroup.Effects, 0f);
        Assert.Equal(0f, Voice(bang).Volume);
        Assert.Equal(0.5f, bang.Volume);
        Assert.Equal(0f, bang.EffectiveVolume);

        // The source's own changes are scaled too, a source moved to the other group takes that group's volume,
        // and a voice made later starts at the scaled volume.
        tune.Volume = 1f;
        Assert.Equal(0.5f, Voice(tune).Volume);
        bang.Group = AudioGroup.Music;
        Assert.Equal(0.25f, Voice(bang).Volume);
        var later = rig.Source(AudioRig.MakeClip(AudioRig.Rate, "later"));
        later.Group = AudioGroup.Music;
        later.Play();
        Assert.Equal(0.5f, Voice(later).Volume);

        // Out of range and NaN are held to 0..1.
        rig.Runtime.Audio.SetGroupVolume(AudioGroup.Music, 3f);
        Assert.Equal(1f, rig.Runtime.Audio.GroupVolume(AudioGroup.Music));
        rig.Runtime.Audio.SetGroupVolume(AudioGroup.Music, float.NaN);
        Assert.Equal(0f, rig.Runtime.Audio.GroupVolume(AudioGroup.Music));
    }

    [Fact]
    public void Sources_that_let_their_voice_go_are_not_kept_for_the_groups()
    {
        // A level's sounds come and go with the level: none may stay listed once its voice is gone.
        using var rig = new AudioRig();
        var clip = AudioRig.MakeClip(AudioRig.Rate);
        var kept = rig.Source(clip, loop: true);
        kept.Play();
        var gone = rig.Source(clip, loop: true);
        gone.Play();
        var changed = rig.Source(clip);
        changed.Play();
        Assert.Equal(3, rig.Runtime.Audio.VoicedSourceCount);

        SceneObject.Destroy(gone.SceneObject);
        changed.Clip = AudioRig.MakeClip(100);
        rig.Host.Step();
        Assert.Equal(1, rig.Runtime.Audio.VoicedSourceCount);
        rig.Runtime.Audio.SetGroupVolume(AudioGroup.Effects, 0.3f);
        Assert.Equal(0.3f, kept.EffectiveVolume);
    }
}
