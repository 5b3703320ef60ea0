using Clawfall.Game.Foundation;

namespace Clawfall.Game;

/// <summary>
/// The game's process-wide state (the level counter, the panel manager, the SDK latch, the red-dot tree, ...).
/// A real process has it once; a test that plays several "launches" in one process resets it between them.
/// </summary>
internal static class GameStatics
{
    internal static void ResetForNewProcess()
    {
        Flow.LevelSetting.ResetForNewProcess();
        Flow.MySDKClass.ResetForNewProcess();
        UI.UIPanelManager.ResetForNewProcess();
        UI.JoystickPanel.ResetForNewProcess();
        UI.UIFllow.ResetForNewProcess();
        Feel.GameFeel.ResetForNewProcess();
        Feel.CameraShake.ResetForNewProcess();
        UI.MessageBox.ResetForNewProcess();
        Levels.SharedPlay.ResetForNewProcess();
        Characters.PlayerGroup.ResetForNewProcess();
        Claw.DollMachineControl.ResetForNewProcess();
        Audio.AudioManager.ResetForNewProcess();
        Audio.MusicPlayer.ResetForNewProcess();
        Messenger.ResetForNewProcess();
        SingletonStatics.ResetAll();
        ReddotMananger.ResetForNewProcess();
        StringPool.ResetForNewProcess();
        Traps.PoolManager.ResetForNewProcess();
        Replays.Playback.IsActive = false;
        Autoplay.Demonstration.ResetForNewProcess();
        Flow.BestStars.ResetForNewProcess();
        Editor.LevelEditor.Checker = () => null;
        Flow.LevelCatalog.ResetForNewProcess();
        Flow.Ending.ResetForNewProcess();
        Engine.Settings.PlayerSettings.ResetForNewProcess();
    }
}
