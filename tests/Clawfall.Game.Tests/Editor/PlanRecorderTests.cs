using System.Numerics;
using Clawfall.Game.Editor;

namespace Clawfall.Game.Tests.Editor;

/// <summary>A round's grabs and releases turned into plan steps.</summary>
public class PlanRecorderTests
{
    static readonly (string, Vector3, bool)[] Stage =
    [
        ("Hostage", new Vector3(-3.5f, 0f, 0f), false), ("Killer", new Vector3(0f, 0f, 0f), false),
        ("Barrel", new Vector3(1.5f, 0f, 0f), true), ("SawTrap", new Vector3(3.25f, 1.3f, 0f), true),
    ];

    // One frame of the round: time, what the claw holds, the claw's x, the holder killed in the claw, the player touching.
    public static TheoryData<(double, string?, float, bool, bool)[], double, string[]> Rounds => new()
    {
        // Picked up, carried, let go over the saw; the win 2.2 s later.
        { [(1, null, 0, false, true), (2, "Killer", 0, false, true), (4, "Killer", 3.1f, false, true), (4.1, null, 3.1f, false, true)], 6.3,
          ["grab Killer", "carry over SawTrap", "release", "wait 3"] },
        // Let go nearer the hostage than the barrel: a trap within a unit still counts first.
        { [(2, "Killer", 0, false, true), (3, null, 0.8f, false, true)], 4, ["grab Killer", "carry over Barrel", "release", "wait 1.5"] },
        // Kept still for 1.5 s after letting go, then the next pick-up; a kill in the claw is no release.
        { [(1, "Killer", 0, false, true), (2, null, 1.5f, false, false), (3.5, null, 1.5f, false, true), (4, "Hostage", -3.5f, false, true),
           (5, null, 3.2f, true, true)], 6, ["grab Killer", "carry over Barrel", "release", "wait 1.5", "grab Hostage", "carry over SawTrap", "wait 1.5"] },
        // A short pause is no wait; nothing picked up: no plan.
        { [(1, "Killer", 0, false, true), (2, null, 1.5f, false, false), (2.5, null, 1.5f, false, true), (3, "Hostage", -3.5f, false, true)], 9,
          ["grab Killer", "carry over Barrel", "release", "grab Hostage", "wait 6.5"] },
        { [(1, null, 0, false, true), (2, null, 2, false, false)], 3, [] },
    };

    [Theory]
    [MemberData(nameof(Rounds))]
    public void Grabs_and_releases_become_the_steps_the_bot_plays((double, string?, float, bool, bool)[] frames, double decided, string[] steps)
    {
        var recorder = new PlanRecorder { Landmarks = Stage };
        foreach (var (time, held, x, died, active) in frames) recorder.Frame(time, held, new Vector3(x, 7.8f, 0f), died, active);
        recorder.Decided(decided, won: true);
        Assert.Equal(steps, recorder.Steps);
        Assert.True(recorder.Won);
        // The outcome is final: later frames add nothing.
        recorder.Frame(decided + 1, "Killer", Vector3.Zero, false, true);
        Assert.Equal(steps, recorder.Steps);
    }
}
