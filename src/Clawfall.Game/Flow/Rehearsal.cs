using System.Diagnostics;
using Clawfall.Engine.Hosting;
using Clawfall.Game.Autoplay;
using Clawfall.Game.Characters;
using Clawfall.Game.Flow;

namespace Clawfall.Game.Flow;

/// <summary>
/// A throwaway launch of the busiest level, played headless on the game's thread before the real launch begins: its
/// winning plan runs up to the first kill and its effect. Everything a level's first seconds need for the first
/// time (compiled code, generic instantiations, loaded types, static initialisers, the physics library's first
/// use) is then done, so that the player's first level opens as fast as any later one. Nothing of it is kept: it
/// plays on a runtime of its own (and so with a game state of its own) in a data folder of its own that is deleted
/// afterwards.
/// </summary>
public static class Rehearsal
{
    /// <summary>The level with the most people and traps.</summary>
    public const int Level = 19;

    /// <summary>How long the plan may play at most (game time): it kills within a few seconds.</summary>
    const float MaxSeconds = 12f;

    /// <summary>Frames played on after the first death, so that its effect, falls and sounds start too.</summary>
    const int FramesAfterKill = 30;

    /// <summary>
    /// Plays the rehearsal; returns how long it took, or null when the level could not be played. Call it before the real runtime is made and before any log
    /// sink is added: the rehearsal logs nowhere.
    /// </summary>
    /// <param name="show">Called once, at the kill, with the rehearsal's runtime: where a host draws it, unseen, so
    /// that its drawing is ready for the first level too.</param>
    public static TimeSpan? Run(string contentRoot, Action<Engine.Runtime>? show = null)
    {
        var clock = Stopwatch.StartNew();
        bool played = false;
        var data = Directory.CreateTempSubdirectory("clawfall-rehearsal-").FullName;
        try
        {
            File.WriteAllText(Path.Combine(data, "settings.json"), $"{{\"Level\": {Level}}}");
            using var host = new HeadlessHost(ClawfallGame.Options(contentRoot, data));
            try
            {
                LevelSetting.LoadScene();
                host.Step();
                if (host.Runtime.ActiveSceneName == $"Level{Level}")
                {
                    Play(host, show);
                    played = true;
                }
            }
            finally { host.Runtime.Shutdown(); }
        }
        // Whatever goes wrong in a rehearsal costs only its time and is not the player's concern: the real launch checks
        // the content and reports its faults itself.
        catch (Exception) { }
        finally
        {
            try { Directory.Delete(data, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
        }
        return played ? clock.Elapsed : null;
    }

    static void Play(HeadlessHost host, Action<Engine.Runtime>? show)
    {
        var bot = new AutoplayBot(host.Runtime, continueAfterOutcome: false);
        host.BeforeFrame = bot.BeforeFrame;
        var people = host.Runtime.FindAll<PlayerControl>();
        int frames = (int)MathF.Ceiling(MaxSeconds / host.FrameTime);
        for (int i = 0; i < frames && !bot.Failed && !people.Exists(p => p.IsDead.Value); i++) host.Step();
        host.Step(FramesAfterKill);
        show?.Invoke(host.Runtime);
    }
}
