using System.Collections;
using Clawfall.Engine;

namespace Clawfall.Game.Flow;

/// <summary>Boot of the lobby scene: readies the resource manager and the "Prefabs" project, then opens the player's level.</summary>
public sealed class LobbyInit : Component
{
    public const string PrefabsProject = "Prefabs";

    protected override void OnStarted()
    {
        Audio.MusicPlayer.Instance.PlayMusic();
        StartRoutine(Boot());
    }

    IEnumerator Boot()
    {
        var resources = Runtime.Current.ResourceManager;
        yield return resources.Initialise();
        yield return resources.ReadyProject(PrefabsProject);
        yield return Wait.Seconds(2f);
        LevelSetting.LoadScene();
    }
}
