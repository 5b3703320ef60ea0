namespace Clawfall.Game.Autoplay;

public enum PlanAction
{
    /// <summary>Move over the object, lower the claw until it holds something (or reaches the bottom), raise it again.</summary>
    Grab,
    /// <summary>Move over the object with the claw up.</summary>
    CarryOver,
    /// <summary>Lower the claw by the given distance (or to the bottom).</summary>
    Lower,
    /// <summary>Raise the claw to the top.</summary>
    Raise,
    /// <summary>Press the claw button.</summary>
    Release,
    /// <summary>Keep still for a number of seconds.</summary>
    Wait,
}

/// <summary>
/// One step of a plan: "grab Killer", "carry over Wheel", "lower 2", "raise", "release", "wait 1.5".
/// <paramref name="Offset"/> moves a "carry over" target sideways (the level checker tries plans carried a little off).
/// </summary>
public readonly record struct PlanStep(PlanAction Action, string? Target, float Amount, float Offset = 0f)
{
    public static PlanStep Parse(string? text)
    {
        if (string.IsNullOrWhiteSpace(text))
            throw new FormatException($"{(text is null ? "null" : "an empty step")} is not a plan step (grab X, carry over X, pull X, lower [N], raise, release, wait N)");
        var t = text.Trim();
        if (Take(t, "grab ", out var rest)) return new PlanStep(PlanAction.Grab, rest, 0f);
        if (Take(t, "carry over ", out rest)) return new PlanStep(PlanAction.CarryOver, rest, 0f);
        if (Take(t, "pull ", out rest)) return new PlanStep(PlanAction.Grab, rest, 0f);
        if (t == "lower") return new PlanStep(PlanAction.Lower, null, float.PositiveInfinity);
        if (Take(t, "lower ", out rest)) return new PlanStep(PlanAction.Lower, null, Number(rest, text));
        if (t == "raise") return new PlanStep(PlanAction.Raise, null, 0f);
        if (t == "release") return new PlanStep(PlanAction.Release, null, 0f);
        if (Take(t, "wait ", out rest)) return new PlanStep(PlanAction.Wait, null, Number(rest, text));
        throw new FormatException($"'{text}' is not a plan step (grab X, carry over X, pull X, lower [N], raise, release, wait N)");
    }

    static bool Take(string text, string prefix, out string rest)
    {
        rest = "";
        if (!text.StartsWith(prefix, StringComparison.Ordinal) || text.Length == prefix.Length) return false;
        rest = text[prefix.Length..].Trim();
        return rest.Length > 0;
    }

    static float Number(string s, string text) =>
        float.TryParse(s, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var v) && v >= 0 && float.IsFinite(v)
            ? v
            : throw new FormatException($"'{text}' is not a plan step: '{s}' is not a number of 0 or more (and not too large)");
}
