/*
 * Pins down when audio sources start, stop, pause and wrap, by stepping a headless host and
 * counting frames. Most tests run on the silent backend, where a half-second clip lasts 30 frames,
 * and check both sides of an end: still playing one step before, stopped after it. Where the calls
 * made to a voice matter, RecordingBackend replaces it; its voices keep what they are told and
 * never end by themselves. Each test owns its AudioRig, so no state passes between them.
 */
using System.Numerics;
using Clawfall.Engine.Audio;

namespace Clawfall.Engine.Tests.Audio;

/// <summary>Without a sound device the sources keep time in game time, frame by frame (60 frames a second here).</summary>
public class AudioSourceTimingTests
{
    const float Frame = 1f / 60f;

    [Fact]
    public void A_clip_that_does_not_loop_stops_playing_once_its_length_has_passed()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.MakeClip(AudioRig.Rate / 2)); // 0.5 s: 30 frames
        // The frame counts below hold only for the backend that keeps time itself, so the test
        // first makes sure that it is the one in use.
        Assert.IsType<SilentAudioBackend>(rig.Runtime.Audio.Backend);

        source.Play();
        rig.Host.Step(10);
        Assert.True(source.IsPlaying);
        Assert.Equal(10 * Frame, source.Time, 1e-4f);

        // 10 + 19 = 29 frames, one short of the clip's 30; the next step ends it.
        rig.Host.Step(19);
        Assert.True(source.IsPlaying);
        rig.Host.Step(1);
        Assert.False(source.IsPlaying);
        // A clip that ends by itself also rewinds, so the position reads 0 and not 0.5.
        Assert.Equal(0f, source.Time);
    }

    [Fact]
    public void A_looping_clip_keeps_playing_and_its_position_wraps()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.MakeClip(AudioRig.Rate / 2), loop: true);

        source.Play();
        rig.Host.Step(100); // 1.667 s: three times round and 0.167 s into the fourth
        Assert.True(source.IsPlaying);
        // 100 frames are 1.667 s; less three rounds of 0.5 s that leaves 0.167 s, or 10 frames.
        // The tolerance is wider than elsewhere because the rounding of 100 steps adds up.
        Assert.Equal(100 * Frame % 0.5f, source.Time, 1e-3f);

        // Turning the loop off lets it end at the end of the round it is in.
        source.Loop = false;
        // The round has 20 frames left after those 10, so 19 steps stay inside it. The two steps
        // that follow pass the end with a frame to spare for rounding.
        rig.Host.Step(19);
        Assert.True(source.IsPlaying);
        rig.Host.Step(2);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Pause_holds_the_position_until_unpause_and_stop_starts_over()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.MakeClip(AudioRig.Rate / 2));

        source.Play();
        rig.Host.Step(12);
        source.Pause();
        Assert.False(source.IsPlaying);
        Assert.True(source.IsPaused);
        // Two seconds of steps follow, four times the clip's length, so a position that still
        // moved would show.
        float held = source.Time;
        rig.Host.Step(120);
        Assert.Equal(held, source.Time);
        Assert.True(source.IsPaused);

        source.UnPause();
        Assert.True(source.IsPlaying);
        // 12 frames before the pause and 17 after it make 29, one short of the end.
        rig.Host.Step(17);
        Assert.True(source.IsPlaying);
        rig.Host.Step(1); // 12 + 18 frames of playing: the clip is over
        Assert.False(source.IsPlaying);

        source.Play();
        rig.Host.Step(5);
        source.Stop();
        Assert.False(source.IsPlaying);
        Assert.Equal(0f, source.Time);
        source.UnPause(); // nothing is paused, so nothing resumes
        rig.Host.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Game_time_drives_playback_so_a_frozen_clock_freezes_it()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.MakeClip(AudioRig.Rate / 2));
        source.Play();
        rig.Host.Step(6);

        // With the time scale at 0 a step adds no game time, so even 300 of them leave the clip at
        // frame 6.
        rig.Runtime.Clock.TimeScale = 0f;
        rig.Host.Step(300);
        Assert.True(source.IsPlaying);
        Assert.Equal(6 * Frame, source.Time, 1e-4f);

        rig.Runtime.Clock.TimeScale = 2f; // 24 more frames of game time: 12 real frames
        // Each step now counts as two frames: 6 + 11 × 2 = 28, and one more step reaches 30.
        rig.Host.Step(11);
        Assert.True(source.IsPlaying);
        rig.Host.Step(1);
        Assert.False(source.IsPlaying);
    }

    [Fact]
    public void Play_restarts_and_a_new_clip_a_disabled_source_or_a_seek_behave()
    {
        using var rig = new AudioRig();
        var first = AudioRig.MakeClip(AudioRig.Rate / 2);
        var source = rig.Source(first);

        source.Play();
        rig.Host.Step(20);
        // Had Play carried on from frame 20, the clip would end 10 steps later, well inside the 29
        // below.
        source.Play(); // from the start again: 30 more frames
        rig.Host.Step(29);
        Assert.True(source.IsPlaying);
        rig.Host.Step(1);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Time = 0.4f; // seek: 0.1 s (6 frames) left
        rig.Host.Step(5);
        Assert.True(source.IsPlaying);
        rig.Host.Step(1);
        Assert.False(source.IsPlaying);

        source.Play();
        source.Clip = AudioRig.MakeClip(AudioRig.Rate); // another clip stops what played
        Assert.False(source.IsPlaying);

        source.Play();
        source.Enabled = false; // disabling stops, and a disabled source does not start
        Assert.False(source.IsPlaying);
        source.Play();
        Assert.False(source.IsPlaying);
        // Enabling alone is not checked to start anything; the explicit Play after it does that.
        source.Enabled = true;
        source.Play();
        Assert.True(source.IsPlaying);

        // Deactivating the object silences the source just as disabling the component does.
        source.SceneObject.SetActive(false);
        Assert.False(source.IsPlaying);

        var silent = rig.Source(first);
        // Play without a clip does nothing and does not throw.
        silent.Clip = null;
        silent.Play();
        Assert.False(silent.IsPlaying);
    }

    [Fact]
    public void Volume_is_clamped_and_reaches_the_playing_voice()
    {
        using var rig = new AudioRig();
        var recorder = new RecordingBackend();
        // The backend is swapped before the source exists, so its voice is made by the recorder.
        rig.Runtime.Audio.UseBackend(recorder);
        var source = rig.Source(AudioRig.MakeClip(AudioRig.Rate));

        source.Volume = 0.25f;
        source.Play();
        var voice = Assert.Single(recorder.Voices);
        Assert.Equal(0.25f, voice.Volume);
        // Values above 1 become 1, negative ones and NaN become 0, and 0.5 passes unchanged. The
        // same voice is checked each round, so a change must reach it without another Play.
        foreach (var (set, expected) in new[] { (2f, 1f), (-1f, 0f), (float.NaN, 0f), (0.5f, 0.5f) })
        {
            source.Volume = set;
            Assert.Equal(expected, source.Volume);
            Assert.Equal(expected, voice.Volume);
        }
    }

    [Fact]
    public void A_source_that_plays_on_start_plays_when_its_object_starts()
    {
        using var rig = new AudioRig();
        var obj = new SceneObject("Speaker", rig.Runtime);
        // The object is switched off before the source is added, so that PlayOnStart is set before
        // the object can start.
        obj.SetActive(false);
        var source = obj.AddComponent<AudioSource>();
        source.Clip = AudioRig.MakeClip(AudioRig.Rate);
        source.PlayOnStart = true;
        // Steps alone do not start a source whose object is inactive.
        rig.Host.Step(3);
        Assert.False(source.IsPlaying);

        obj.SetActive(true);
        rig.Host.Step(1);
        Assert.True(source.IsPlaying);
    }

    [Fact]
    public void Installing_another_backend_moves_sources_over_to_it()
    {
        using var rig = new AudioRig();
        var source = rig.Source(AudioRig.MakeClip(AudioRig.Rate), loop: true);
        source.Play();
        // Read before the swap, while the silent backend is still the installed one; the cast
        // would fail afterwards.
        var silentVoices = ((SilentAudioBackend)rig.Runtime.Audio.Backend).VoiceCount;
        Assert.Equal(1, silentVoices);

        var recorder = new RecordingBackend();
        rig.Runtime.Audio.UseBackend(recorder);
        Assert.False(source.IsPlaying); // what played on the old backend has fallen silent
        source.Play();
        // The single voice shows that the source asked the new backend for one, and its Loop flag
        // that the source's settings came along.
        var voice = Assert.Single(recorder.Voices);
        Assert.True(voice.Loop);
        Assert.True(source.IsPlaying);
        rig.Host.Step(2);
        // The backend is ticked once for each host step.
        Assert.Equal(2, recorder.Ticks);

        // Destroying the object must release the voice as well, or the backend would hold on to
        // it.
        SceneObject.Destroy(source.SceneObject);
        Assert.True(voice.Disposed);
    }

    [Fact]
    public void A_clip_played_at_a_point_goes_away_with_its_object_when_it_ends()
    {
        using var rig = new AudioRig();
        var source = AudioPlayback.PlayClipAtPoint(AudioRig.MakeClip(AudioRig.Rate / 4), new Vector3(1, 2, 3), 0.5f); // 15 frames
        Assert.NotNull(source);
        var obj = source.SceneObject;
        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.Position);
        Assert.Equal(0.5f, source.Volume);
        Assert.True(source.IsPlaying);
        Assert.Contains(obj, rig.Runtime.Roots);

        // The object outlives the clip by a step: it still exists after the 15 frames and is gone
        // after the sixteenth.
        rig.Host.Step(15);
        Assert.True(obj.Exists());
        rig.Host.Step(1);
        Assert.False(obj.Exists());
        Assert.DoesNotContain(obj, rig.Runtime.Roots);
        // The voice has to go with the object; a count of 1 here would mean that each point sound
        // leaves one behind.
        Assert.Equal(0, ((SilentAudioBackend)rig.Runtime.Audio.Backend).VoiceCount);

        Assert.Null(AudioPlayback.PlayClipAtPoint(null, Vector3.Zero));
        // Matched by name, because a null clip returns no source through which a stray object
        // could be found.
        Assert.DoesNotContain(rig.Runtime.Roots, r => r.Name == AudioPlayback.PointSoundName);
    }

    /// <summary>A backend that only remembers what it was asked.</summary>
    sealed class RecordingBackend : IAudioBackend
    {
        public List<Voice> Voices { get; } = [];
        public int Ticks { get; private set; }

        public IAudioVoice CreateVoice(AudioClip clip)
        {
            var voice = new Voice(clip);
            Voices.Add(voice);
            return voice;
        }

        public void Tick(float deltaSeconds) => Ticks++;

        public sealed class Voice(AudioClip clip) : IAudioVoice
        {
            public AudioClip Clip { get; } = clip;
            public bool Loop { get; set; }
            public float Volume { get; set; }
            public bool IsPlaying { get; private set; }
            public bool IsPaused { get; private set; }
            public float Time { get; set; }
            public bool Disposed { get; private set; }
            public void Play() => IsPlaying = true;
            /// <summary>
            /// IsPaused takes the old IsPlaying before that is cleared, so pausing a stopped voice
            /// does not mark it paused.
            /// </summary>
            public void Pause() { IsPaused = IsPlaying; IsPlaying = false; }
            /// <summary>
            /// The same order matters here: the paused flag is copied before it is cleared, so a
            /// voice that was not paused does not start.
            /// </summary>
            public void Resume() { IsPlaying = IsPaused; IsPaused = false; }
            public void Stop() => IsPlaying = IsPaused = false;
            public void Dispose() => Disposed = true;
        }
    }
}
