/*
 * Tests the audio manager's two ways of playing: a single music channel that changes its clip
 * after a short fade, and a pool of sources for sounds that may overlap. Each test starts a game
 * on a nearly empty scene, takes the shared AudioManager.Instance, asks it to play something and
 * runs game time until the fade or the clip has ended. One volume setting is behind everything,
 * but it reaches only looped music; whatever plays once is heard at full volume. The tests set the
 * volume themselves because it starts at 0.
 */
using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Game.Audio;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Audio;

public class AudioManagerTests
{
    /// <summary>
    /// The caller owns the returned game and must dispose it. The extra step gives the loaded scene
    /// a first frame before the test touches the manager.
    /// </summary>
    static TestGame Start()
    {
        var game = new TestGame();
        Assert.True(game.Runtime.LoadSceneFromText("""{ "objects": [ { "name": "Stage" } ] }""", "Stage"));
        game.Step();
        return game;
    }

    /// <summary>
    /// Counts the music channel as well as the pooled sources, since they sit on the same object;
    /// destroyed sources are left out.
    /// </summary>
    static List<AudioSource> Sources(AudioManager manager) => manager.SceneObject.GetComponents<AudioSource>().Where(s => s.Exists()).ToList();

    /// <summary>
    /// Fails unless exactly one source apart from the music channel is playing, so it can be used
    /// only while a single sound is heard.
    /// </summary>
    static AudioSource Pooled(AudioManager manager) =>
        Assert.Single(Sources(manager), s => !ReferenceEquals(s, manager.MusicChannel) && s.IsPlaying);

    [Fact]
    public void One_volume_serves_music_and_sound_and_the_next_level_finds_the_same_manager()
    {
        using var game = Start();
        var manager = AudioManager.Instance;
        Assert.Equal("AudioManager", manager.SceneObject.Name);
        Assert.Equal(0f, manager.Volume);

        manager.soundVolume = 0.4f;
        // Both names read and write the same value, so setting either one moves the other and
        // Volume too.
        Assert.Equal(0.4f, manager.musicVolume);
        manager.musicVolume = 0.7f;
        Assert.Equal(0.7f, manager.soundVolume);
        Assert.Equal(0.7f, manager.Volume);

        Assert.True(game.Runtime.LoadSceneFromText("""{ "objects": [ { "name": "Other" } ] }""", "Other"));
        game.Step();
        // Loading another scene must neither destroy the manager nor make a second one, and the
        // volume set earlier has to carry over.
        Assert.True(manager.Exists());
        Assert.Same(manager, AudioManager.Instance);
        Assert.Equal(0.7f, AudioManager.Instance.Volume);
        Assert.Single(game.Runtime.FindAll<AudioManager>());
    }

    /// <summary>
    /// The second request arrives while the first is still fading. The rows try a loop followed by
    /// a single play and the reverse, so both the clip and the loop flag must come from the later
    /// request.
    /// </summary>
    [Theory]
    [InlineData(1, true, 7, false, "AudioClip/Blow Up")]
    [InlineData(7, false, 2, true, "AudioClip/Vertical")]
    public void Of_two_music_starts_0_05_seconds_apart_the_second_plays_once_both_fades_are_done(int first, bool firstLoop, int second, bool secondLoop, string clip)
    {
        using var game = Start();
        var manager = AudioManager.Instance;
        manager.Volume = 1f;

        manager.PlayMusic(first, firstLoop);
        game.RunSeconds(0.05f);
        manager.PlayMusic(second, secondLoop);
        game.RunSeconds(0.3f);

        var music = manager.MusicChannel;
        Assert.Equal(clip, music.Clip?.Name);
        Assert.Equal(secondLoop, music.Loop);
        Assert.True(music.IsPlaying);
        Assert.Equal(1f, music.Volume);
    }

    /// <summary>
    /// The volume changes after PlayMusic but before the fade ends, and the later value must win.
    /// In the first row it goes from 1 to 0, so the loop plays silently but still counts as
    /// playing.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f)]
    [InlineData(0f, 0.25f, 0.25f)]
    public void A_loop_plays_at_the_volume_set_when_its_fade_ends_not_when_it_was_asked_for(float before, float after, float plays)
    {
        using var game = Start();
        var manager = AudioManager.Instance;
        manager.Volume = 1f;
        manager.PlayMusic(1, true);
        game.RunSeconds(0.3f);

        manager.Volume = before;
        manager.PlayMusic(2, true);
        manager.Volume = after;
        game.RunSeconds(0.3f);

        var music = manager.MusicChannel;
        Assert.Equal("AudioClip/Vertical", music.Clip?.Name);
        Assert.True(music.IsPlaying);
        Assert.Equal(plays, music.Volume);
    }

    /// <summary>The claw button turns the movement sound down to nothing just before a kill's explosion.</summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(0.3f)]
    [InlineData(1f)]
    public void A_sound_that_plays_once_is_heard_in_full_whatever_the_movement_sound_was_turned_to(float volume)
    {
        using var game = Start();
        var manager = AudioManager.Instance;
        manager.Volume = volume;
        manager.PlaySound(3, null);
        var first = Pooled(manager);
        Assert.Equal(1f, first.Volume);
        // Long enough for sound 3 to end and its source to go back to the pool, which is why one
        // idle source is expected next.
        game.RunSeconds(1.2f);
        Assert.Equal(1, manager.IdleSources);

        // A source that goes back to the pool plays at full volume again, however the volume moved meanwhile.
        manager.Volume = volume / 2;
        manager.PlaySound(6, null);
        // The idle source must be taken again instead of a new one being made.
        Assert.Same(first, Pooled(manager));
        Assert.Equal(1f, Pooled(manager).Volume);
        Assert.Equal("AudioClip/Water", Pooled(manager).Clip?.Name);

        // On the music channel too.
        manager.PlayMusic(7, false);
        // Turned down during the fade, when a loop would pick up the new volume; a clip that plays
        // once must ignore it.
        manager.Volume = 0f;
        game.RunSeconds(0.3f);
        Assert.Equal("AudioClip/Blow Up", manager.MusicChannel.Clip?.Name);
        Assert.True(manager.MusicChannel.IsPlaying);
        Assert.Equal(1f, manager.MusicChannel.Volume);
    }

    [Fact]
    public void Stopped_music_starts_again_with_the_vertical_loop_after_the_fade()
    {
        using var game = Start();
        var manager = AudioManager.Instance;
        var music = manager.MusicChannel;
        manager.Volume = 1f;
        manager.PlayMusic(1, true);
        game.RunSeconds(0.3f);

        manager.StopMusic();
        game.Step();
        Assert.False(music.IsPlaying);
        // Stopping ends playback but leaves the clip in place, so the next asserts can see the
        // moment it is replaced.
        Assert.Equal("AudioClip/Horizontal", music.Clip?.Name);

        manager.PlayMusic(2, true);
        game.RunSeconds(0.05f);
        // The fade is waited out even though nothing is playing: the old clip is still there after
        // 0.05 seconds and the new one is in by 0.15.
        Assert.Equal("AudioClip/Horizontal", music.Clip?.Name);
        game.RunSeconds(0.1f);
        Assert.Equal("AudioClip/Vertical", music.Clip?.Name);
        Assert.True(music.Loop);
        Assert.True(music.IsPlaying);

        // A loop keeps going past the clip's end.
        game.RunSeconds(music.Clip!.Length + 0.5f);
        Assert.True(music.IsPlaying);
    }

    /// <summary>
    /// 0 and 8 lie just past the ends, as 1 and 7 are valid numbers in the other tests. Such a
    /// number still takes the old clip off the channel, and no error is logged.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(8)]
    [InlineData(-1)]
    public void A_music_number_outside_the_table_leaves_the_channel_without_a_clip(int id)
    {
        using var game = Start();
        var manager = AudioManager.Instance;
        manager.Volume = 1f;
        manager.PlayMusic(1, true);
        game.RunSeconds(0.3f);

        manager.PlayMusic(id, true);
        game.RunSeconds(0.3f);

        Assert.Null(manager.MusicChannel.Clip);
        Assert.False(manager.MusicChannel.IsPlaying);
        Assert.Empty(game.Log.Messages(Engine.Logging.LogLevel.Error));
    }

    [Fact]
    public void Four_sounds_at_once_take_four_sources_of_which_three_are_kept_and_each_calls_back_once_when_it_ends()
    {
        using var game = Start();
        var manager = AudioManager.Instance;
        manager.Volume = 1f;
        var ended = new List<int>();

        foreach (var id in new[] { 4, 3, 6, 5 }) manager.PlaySound(id, () => ended.Add(id));

        // Four sources for the sounds plus the music channel make five.
        Assert.Equal(5, Sources(manager).Count);
        Assert.Equal(4, Sources(manager).Count(s => s.IsPlaying));
        game.RunSeconds(2.5f);

        // Shortest first: Eletric, Water, Flame, EletricBoom.
        Assert.Equal([3, 6, 5, 4], ended);
        // Three of the four sources stay idle in the pool and the fourth is removed, so with the
        // music channel four are left.
        Assert.Equal(3, manager.IdleSources);
        Assert.Equal(4, Sources(manager).Count);
    }
}
