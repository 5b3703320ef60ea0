using Clawfall.Engine;
using Clawfall.Engine.Audio;
using Clawfall.Engine.Input;
using Clawfall.Game.Audio;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;
using Clawfall.Game.Tests.Support;

namespace Clawfall.Game.Tests.Audio;

/// <summary>The background music, its ducks, the player's volumes, the jingles and the clicks, headless.</summary>
public class MusicTests
{
    /// <summary>Level 1 with the music faded in (its first start rises from -30 dB in half a second).</summary>
    static TestGame InLevelOne()
    {
        var game = TestGame.InLevel(1);
        game.RunSeconds(0.6f);
        Assert.Equal(0f, MusicPlayer.Instance.LevelDb);
        return game;
    }

    static PlayerControl Someone(PlayerType type) =>
        Runtime.Current.FindAll<PlayerControl>().First(p => p.playerType == type && !p.IsDead.Value);

    [Fact]
    public void The_music_starts_in_the_lobby_on_a_source_of_its_own_and_runs_on_through_the_levels_and_the_claw_s_sounds()
    {
        using var game = new TestGame();
        Assert.True(game.Runtime.LoadSceneNow(ClawfallGame.LobbyScene));
        game.RunSeconds(0.5f);
        var music = MusicPlayer.Instance.Source;
        Assert.True(music.IsPlaying);
        Assert.True(music.Loop);
        Assert.Equal((MusicPlayer.ClipPath, AudioGroup.Music), (music.Clip?.Name, music.Group));

        Assert.True(game.RunUntil(() => game.Runtime.ActiveSceneName == "Level1", 10f));
        float before = music.Time;
        Assert.True(before > 1.5f, $"the music is {before} s in after the lobby");

        // The claw's movement sounds use the manager's own channel; starting and stopping them leaves the music be.
        var manager = AudioManager.Instance;
        manager.Volume = 1f;
        manager.PlayMusic(2, true);
        game.RunSeconds(0.3f);
        Assert.NotSame(music, manager.MusicChannel);
        Assert.Equal("AudioClip/Vertical", manager.MusicChannel.Clip?.Name);
        manager.StopMusic();
        game.Step();
        Assert.Equal(AudioGroup.Effects, manager.MusicChannel.Group);

        LevelSetting.LoadScene();
        game.Step(3);
        Assert.Same(music, MusicPlayer.Instance.Source);
        Assert.True(music.IsPlaying);
        Assert.Equal(MusicPlayer.ClipPath, music.Clip?.Name);
        Assert.True(music.Time > before, $"the music started over at the next level ({music.Time} s after {before} s)");
        Assert.Single(game.Runtime.FindAll<MusicPlayer>());
    }

    /// <summary>
    /// A death ducks the music 6 dB for half a second of real time, then it comes back; the kill's hit-stop (and,
    /// for the winning kill, the slow motion) that hold the game's time change nothing of that, and the music never
    /// stops.
    /// </summary>
    [Theory]
    [InlineData(PlayerType.Hostage)]
    [InlineData(PlayerType.Killer)]
    public void A_death_ducks_the_music_six_dB_for_half_a_second_of_real_time(PlayerType victim)
    {
        using var game = InLevelOne();
        var music = MusicPlayer.Instance.Source;
        Someone(victim).IsDead.Value = true;

        var levels = new List<(float At, float Db)>();
        int held = 0, slowed = 0;
        // A second: the loss's jingle (which ducks the music on its own) comes after it.
        for (int frame = 1; frame <= 60; frame++)
        {
            game.Step();
            levels.Add((frame / 60f, MusicPlayer.Instance.LevelDb));
            Assert.True(music.IsPlaying);
            float scale = game.Runtime.Clock.FrameDelta / game.Runtime.Clock.UnscaledDeltaTime;
            if (scale == 0f) held++;
            else if (scale < 0.99f) slowed++;
        }
        Assert.True(held > 0, "the kill did not hold the game still");
        if (victim == PlayerType.Killer) Assert.True(slowed > 0, "the winning kill did not slow the game down");
        float At(float seconds) => levels.First(l => l.At >= seconds - 1e-4f).Db;

        Assert.InRange(At(0.07f), -6.01f, -5.99f);
        Assert.InRange(At(0.45f), -6.01f, -5.99f);
        Assert.InRange(At(0.7f), -5.5f, -0.5f);  // on its way back
        Assert.Equal(0f, At(1.0f));
        Assert.Equal(1f, music.Volume);
        // Nowhere deeper than 6 dB, and back without a step: no frame moves it by more than a frame's worth.
        Assert.All(levels, l => Assert.InRange(l.Db, -6.01f, 0f));
        for (int i = 1; i < levels.Count; i++) Assert.True(Math.Abs(levels[i].Db - levels[i - 1].Db) <= 2.01f);
    }

    /// <summary>
    /// Paused (the pause menu shuts the clock's gate) the music plays on 6 dB lower at once, and the settings
    /// panel's volumes are heard from the next frame; time held still by the time scale counts as a pause only
    /// once it has lasted longer than a hit-stop.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void While_the_game_is_paused_the_music_plays_on_six_dB_lower(bool pauseGate)
    {
        using var game = InLevelOne();
        var music = MusicPlayer.Instance.Source;
        var clock = game.Runtime.Clock;
        // Frames of real time: the game's own clock stands still here.
        if (pauseGate) clock.Paused = true;
        else clock.TimeScale = 0f;
        game.Host.RunSeconds(0.2f);
        Assert.Equal(pauseGate ? -6f : 0f, MusicPlayer.Instance.LevelDb, 0.01f);
        game.Host.RunSeconds(0.5f);
        Assert.InRange(MusicPlayer.Instance.LevelDb, -6.01f, -5.99f);
        Assert.True(music.IsPlaying);
        Engine.Settings.PersistentSettings.SetInt(SoundSettings.MusicVolumeKey, 40);
        game.Step();
        Assert.Equal(0.4f * music.Volume, music.EffectiveVolume, 1e-5f);

        clock.Paused = false;
        clock.TimeScale = 1f;
        game.Host.RunSeconds(0.5f);
        Assert.Equal(0f, MusicPlayer.Instance.LevelDb);
    }

    /// <summary>The volumes as the settings file holds them, and what the game makes of them.</summary>
    [Theory]
    [InlineData("", 1f, 1f)]
    [InlineData("\"MusicVolume\": 50, \"EffectsVolume\": 25", 0.5f, 0.25f)]
    [InlineData("\"MusicVolume\": 0, \"EffectsVolume\": 100", 0f, 1f)]
    [InlineData("\"MusicVolume\": 150, \"EffectsVolume\": -20", 1f, 0f)]
    [InlineData("\"MusicVolume\": \"loud\", \"EffectsVolume\": 40", 1f, 0.4f)]
    public void The_player_s_volumes_turn_the_music_and_every_other_sound_at_once(string stored, float music, float effects)
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"Level\": 1{(stored == "" ? "" : ", " + stored)}}}");
        using var game = new TestGame(dataFolder: data);
        LevelSetting.LoadScene();
        game.RunSeconds(2.5f);
        var audio = game.Runtime.Audio;
        Assert.Equal((music, effects), (audio.GroupVolume(AudioGroup.Music), audio.GroupVolume(AudioGroup.Effects)));

        var tune = MusicPlayer.Instance.Source;
        Assert.Equal(music, tune.EffectiveVolume, 1e-5f);
        var manager = AudioManager.Instance;
        manager.Volume = 1f;
        manager.PlayMusic(1, true);
        game.RunSeconds(0.3f);
        Assert.Equal(effects, manager.MusicChannel.EffectiveVolume, 1e-5f);
        // A person's death cry is an effect too.
        var victim = Someone(PlayerType.Hostage);
        var cry = victim.Transform.Root.SceneObject.GetComponentsInChildren<AudioSource>().Single(s => s.Clip?.Name == "HostageDeath");
        Assert.Equal(effects, cry.EffectiveVolume, 1e-5f);

        // A change in the settings (the settings panel writes there) is heard from the next frame.
        Engine.Settings.PersistentSettings.SetInt(SoundSettings.MusicVolumeKey, 30);
        Engine.Settings.PersistentSettings.SetInt(SoundSettings.EffectsVolumeKey, 70);
        game.Step();
        Assert.Equal(0.3f, tune.EffectiveVolume, 1e-5f);
        Assert.Equal(0.7f, manager.MusicChannel.EffectiveVolume, 1e-5f);
        Assert.Equal(0.7f, cry.EffectiveVolume, 1e-5f);
    }

    [Theory]
    [InlineData(PlayerType.Killer, GameSounds.WinJinglePath, GameSounds.WinJingleDelay)]
    [InlineData(PlayerType.Hostage, GameSounds.FailJinglePath, GameSounds.FailJingleDelay)]
    public void A_decided_round_plays_its_jingle_after_the_kill_and_the_music_ducks_under_it(PlayerType victim, string jingle, float delay)
    {
        using var game = InLevelOne();
        var sounds = MusicPlayer.Instance.GetComponent<GameSounds>()!;
        Someone(victim).IsDead.Value = true;

        game.RunSeconds(delay - 0.05f);
        Assert.False(sounds.JingleSource.IsPlaying);
        game.RunSeconds(0.1f);
        Assert.True(sounds.JingleSource.IsPlaying);
        Assert.Equal(jingle, sounds.JingleSource.Clip?.Name);
        Assert.Equal(AudioGroup.Effects, sounds.JingleSource.Group);
        game.RunSeconds(0.2f);
        Assert.InRange(MusicPlayer.Instance.LevelDb, MusicPlayer.JingleDuckDb - 0.01f, MusicPlayer.JingleDuckDb + 0.01f);

        // Once the jingle is over the music is back.
        game.RunSeconds(sounds.JingleSource.Clip!.Length + 1f);
        Assert.False(sounds.JingleSource.IsPlaying);
        Assert.Equal(0f, MusicPlayer.Instance.LevelDb);
    }

    [Fact]
    public void A_retry_before_the_jingle_leaves_the_new_level_without_it()
    {
        using var game = InLevelOne();
        var sounds = MusicPlayer.Instance.GetComponent<GameSounds>()!;
        Someone(PlayerType.Hostage).IsDead.Value = true;
        game.RunSeconds(0.4f);
        LevelSetting.LoadScene();
        game.RunSeconds(GameSounds.FailJingleDelay + 0.5f);
        Assert.False(sounds.JingleSource.IsPlaying);
    }

    [Fact]
    public void Pressing_a_button_clicks_on_the_effects_volume()
    {
        using var game = InLevelOne();
        var click = MusicPlayer.Instance.GetComponent<GameSounds>()!.ClickSource;
        Assert.False(click.IsPlaying);

        // The claw button, by its key, as the player presses it.
        game.Runtime.Input.PressKey(Key.Space);
        game.Step();
        game.Runtime.Input.ReleaseKey(Key.Space);
        Assert.True(click.IsPlaying);
        Assert.Equal((GameSounds.ClickPath, AudioGroup.Effects), (click.Clip?.Name, click.Group));
        game.RunSeconds(0.2f);
        Assert.False(click.IsPlaying);
    }
}
