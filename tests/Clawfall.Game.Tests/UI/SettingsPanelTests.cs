/*
 * Drives the settings panel in a running test game by tapping its buttons, then compares the
 * places that must agree afterwards: the stored JSON read by Stored, the PlayerSettings properties
 * and the panel's labels. The launch test carries settings.json by hand from one data folder to
 * another, because a TestGame keeps its folder only while it runs. The vibration test goes one
 * step further and looks at what reaches the gamepad.
 */
using Clawfall.Engine.Input;
using Clawfall.Engine.Settings;
using Clawfall.Game.Feel;
using Clawfall.Game.UI;
using Clawfall.Game.Tests.Support;
using static Clawfall.Game.Tests.Flow.LevelMapTests;

namespace Clawfall.Game.Tests.UI;

/// <summary>The settings panel stores each choice at once, beside the level counter, and the game reads them back at the next launch.</summary>
public class SettingsPanelTests
{
    [Fact]
    public void Without_a_choice_the_game_plays_as_it_always_did()
    {
        using var game = TestGame.InLevel(3);
        Assert.Equal((100, 100, true, false, "high", true),
            (PlayerSettings.Volume(PlayerSettings.MusicVolume), PlayerSettings.Volume(PlayerSettings.EffectsVolume), PlayerSettings.VibrationOn,
             PlayerSettings.FullScreenOn, PlayerSettings.Shadows, PlayerSettings.ScreenShakeOn));
        // Reading a default must not store it: after the reads above, the level counter is still
        // the only key.
        Assert.Equal(["Level"], Stored(game).Select(kv => kv.Key));
    }

    [Fact]
    public void Each_press_is_stored_at_once_announced_and_read_back_at_the_next_launch_and_the_counter_is_left_alone()
    {
        var data = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        // 37 is off the grid of ten, so one press down must land on 30 and not on 27.
        File.WriteAllText(Path.Combine(data, "settings.json"), "{\"Level\": 7, \"MusicVolume\": 37}");
        var changed = new List<string>();
        string kept;
        using (var game = new TestGame(dataFolder: data))
        {
            Clawfall.Game.Flow.LevelSetting.LoadScene();
            game.Step(2);
            // Subscribed after the load, so the list holds only what happens from here on.
            PlayerSettings.Changed += changed.Add;
            var panel = (SettingsPanel)UIPanelManager.PushPanel(UIPanelType.SettingsPanel);
            game.Step();
            Assert.Equal("37", panel.m_Txt_Music!.Value);

            game.Tap(panel.m_Btn_MusicDown!);
            game.Tap(panel.m_Btn_EffectsDown!);
            game.Tap(panel.m_Btn_EffectsDown!);
            game.Tap(panel.m_Btn_Vibration!);
            game.Tap(panel.m_Btn_FullScreen!);
            game.Tap(panel.m_Btn_Shadows!);
            game.Tap(panel.m_Btn_Shake!);
            var stored = Stored(game);
            // From the stored 37 and the defaults: music goes 37 to 30, effects 100 to 90 to 80,
            // the switches flip and are kept as 0 or 1, and Level stays 7.
            Assert.Equal((7, 30, 80, 0, 1, "low", 0), (stored["Level"]!.GetValue<int>(), stored["MusicVolume"]!.GetValue<int>(), stored["EffectsVolume"]!.GetValue<int>(),
                stored["Vibration"]!.GetValue<int>(), stored["FullScreen"]!.GetValue<int>(), stored["ShadowQuality"]!.GetValue<string>(), stored["ScreenShake"]!.GetValue<int>()));
            Assert.Equal(["MusicVolume", "EffectsVolume", "EffectsVolume", "Vibration", "FullScreen", "ShadowQuality", "ScreenShake"], changed);
            Assert.Equal(("30", "80", "Off", "On", "Low", "Off"), (panel.m_Txt_Music.Value, panel.m_Txt_Effects!.Value, panel.m_Txt_Vibration!.Value,
                panel.m_Txt_FullScreen!.Value, panel.m_Txt_Shadows!.Value, panel.m_Txt_Shake!.Value));

            // Volumes stop at their ends.
            for (int i = 0; i < 5; i++) game.Tap(panel.m_Btn_MusicDown!);
            // Three presses take 30 to 0; the other two must leave it there.
            Assert.Equal(0, PlayerSettings.Volume(PlayerSettings.MusicVolume));
            for (int i = 0; i < 12; i++) game.Tap(panel.m_Btn_MusicUp!);
            Assert.Equal(100, PlayerSettings.Volume(PlayerSettings.MusicVolume));
            // Flush comes before the read so that the file holds the latest values, and both come
            // before the block ends and the folder goes.
            game.Runtime.Settings.Flush();
            kept = File.ReadAllText(Path.Combine(data, "settings.json"));
        }
        // The next launch (the test game cleared its data folder when it ended: the file is put back as it was left).
        var next = Directory.CreateTempSubdirectory("clawfall-data-").FullName;
        File.WriteAllText(Path.Combine(next, "settings.json"), kept);
        using (var again = new TestGame(dataFolder: next))
        {
            Assert.False(PlayerSettings.VibrationOn);
            Assert.Equal(PlayerSettings.ShadowLow, PlayerSettings.Shadows);
            Assert.Equal(7, Clawfall.Game.Flow.LevelSetting.Level.Value);
        }
    }

    [Fact]
    public void Vibration_off_keeps_the_pad_still_when_a_person_dies_and_on_again_it_rumbles()
    {
        using var game = TestGame.InLevel(2);
        var pad = new FakeGamepad();
        pad.PlugIn();
        game.Runtime.Input.Gamepad.Device = pad;
        game.Step();
        var controller = new Engine.SceneObject("Rumble").AddComponent<VibrationController>();
        var panel = (SettingsPanel)UIPanelManager.PushPanel(UIPanelType.SettingsPanel);
        game.Tap(panel.m_Btn_Vibration!);

        // Nobody dies in this test: the component and the direct call are tried instead, and the
        // switch must silence both.
        controller.Vibrate();
        PlayerInput.Vibrate(1f, 1f);
        Assert.Empty(pad.Rumbles);

        game.Tap(panel.m_Btn_Vibration!);
        controller.Vibrate();
        // The list was empty until now, so the single rumble belongs to the call made after the
        // switch went back on.
        Assert.Single(pad.Rumbles);
    }
}
