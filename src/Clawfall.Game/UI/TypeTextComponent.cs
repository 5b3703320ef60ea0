using System.Globalization;
using Clawfall.Engine;
using Clawfall.Engine.UI;

namespace Clawfall.Game.UI;

/// <summary>
/// A typewriter: the text label on the same object shows its line one letter after the other, at a steady pace
/// of game time, from the moment the object is switched on (or <see cref="Play"/> is called).
/// </summary>
public sealed class TypeTextComponent : Component
{
    /// <summary>Letters per second.</summary>
    public float CharsPerSecond = 30f;
    /// <summary>Seconds before the first letter.</summary>
    public float StartDelay;
    /// <summary>Start typing whenever the object is switched on.</summary>
    public bool PlayOnEnable = true;

    Text? _label;
    string _line = "";
    int[] _letterEnds = [];
    // The line as it shows after each number of letters, made with the line so that typing allocates nothing.
    string[] _shown = [""];
    float _time;
    bool _typing;

    /// <summary>The whole line being typed.</summary>
    public string Line => _line;

    /// <summary>True once the whole line shows.</summary>
    public bool IsDone => !_typing;

    protected override void OnCreated()
    {
        _label = GetComponent<Text>();
        SetLine(_label?.Value ?? "");
    }

    protected override void OnEnabled()
    {
        if (PlayOnEnable) Play();
    }

    /// <summary>Types <paramref name="line"/> (or the current line again) from the first letter.</summary>
    public void Play(string? line = null)
    {
        if (line is not null) SetLine(line);
        _time = 0f;
        _typing = _letterEnds.Length > 0;
        Show(0);
        if (!_typing) Show(_letterEnds.Length);
    }

    /// <summary>Shows the whole line at once.</summary>
    public void Complete()
    {
        _typing = false;
        Show(_letterEnds.Length);
    }

    protected override void Tick()
    {
        if (!_typing) return;
        _time += GameTime.DeltaTime;
        float typing = _time - StartDelay;
        int letters = CharsPerSecond <= 0f ? _letterEnds.Length : (int)MathF.Floor(MathF.Max(0f, typing) * CharsPerSecond + 1e-4f);
        if (letters >= _letterEnds.Length) Complete();
        else Show(letters);
    }

    void SetLine(string line)
    {
        _line = line;
        // Letters as the reader sees them: a letter with its accents, or a character outside the basic plane, is one.
        var ends = new List<int>();
        var e = StringInfo.GetTextElementEnumerator(line);
        while (e.MoveNext()) ends.Add(e.ElementIndex + ((string)e.Current).Length);
        _letterEnds = [.. ends];
        _shown = new string[_letterEnds.Length + 1];
        _shown[0] = "";
        for (int i = 0; i < _letterEnds.Length; i++) _shown[i + 1] = line[.._letterEnds[i]];
    }

    void Show(int letters)
    {
        if (_label is null) return;
        _label.Value = _shown[Math.Clamp(letters, 0, _letterEnds.Length)];
    }
}
