namespace Clawfall.Engine.Replays;

/// <summary>
/// A replay's frames as runs of equal frames, the way the file writes them: a run costs the same whether it
/// repeats once or a million times. Read in order, frame by frame, as a playback does.
/// </summary>
internal sealed class FrameRuns : IReadOnlyList<InputFrame>
{
    readonly List<InputFrame> _frames = [];
    // The index of the first frame after each run.
    readonly List<int> _ends = [];

    public int Count { get; private set; }

    public void Add(in InputFrame frame)
    {
        if (_frames.Count > 0 && _frames[^1] == frame) { Repeat(1); return; }
        _frames.Add(frame);
        _ends.Add(++Count);
    }

    /// <summary>The last frame, <paramref name="times"/> more times.</summary>
    public void Repeat(int times)
    {
        Count = checked(Count + times);
        _ends[^1] = Count;
    }

    public InputFrame this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            int run = _ends.BinarySearch(index + 1);
            return _frames[run >= 0 ? run : ~run];
        }
    }

    public IEnumerator<InputFrame> GetEnumerator()
    {
        int start = 0;
        for (int run = 0; run < _frames.Count; run++)
        {
            for (int i = start; i < _ends[run]; i++) yield return _frames[run];
            start = _ends[run];
        }
    }

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}
