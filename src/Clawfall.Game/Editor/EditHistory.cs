namespace Clawfall.Game.Editor;

/// <summary>
/// The level being made and its undo and redo stacks. Every change goes through <see cref="Apply"/>, which keeps
/// a copy of the level as it was; a change that changes nothing leaves the stacks alone.
/// </summary>
public sealed class EditHistory(LevelDocument start)
{
    public const int Depth = 200;

    readonly LinkedList<(string What, LevelDocument Before)> _undo = new();
    readonly Stack<(string What, LevelDocument After)> _redo = new();
    string _savedText = start.ToJson();

    public LevelDocument Current { get; private set; } = start;

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;

    /// <summary>What undo would take back ("move Killer"), or null.</summary>
    public string? UndoName => _undo.Last?.Value.What;
    public string? RedoName => _redo.Count > 0 ? _redo.Peek().What : null;

    /// <summary>Changed since it was opened or last saved.</summary>
    public bool Dirty => Current.ToJson() != _savedText;

    /// <summary>Raised after every change, undo and redo.</summary>
    public event Action? Changed;

    /// <summary>Makes a change; true when it changed the level.</summary>
    public bool Apply(string what, Action<LevelDocument> change)
    {
        var before = Current.Clone();
        var text = Current.ToJson();
        change(Current);
        if (Current.ToJson() == text) return false;
        _undo.AddLast((what, before));
        if (_undo.Count > Depth) _undo.RemoveFirst();
        _redo.Clear();
        Changed?.Invoke();
        return true;
    }

    public bool Undo()
    {
        if (_undo.Last is not { } last) return false;
        _undo.RemoveLast();
        _redo.Push((last.Value.What, Current.Clone()));
        Current = last.Value.Before;
        Changed?.Invoke();
        return true;
    }

    public bool Redo()
    {
        if (_redo.Count == 0) return false;
        var (what, after) = _redo.Pop();
        _undo.AddLast((what, Current.Clone()));
        Current = after;
        Changed?.Invoke();
        return true;
    }

    public void MarkSaved() => _savedText = Current.ToJson();
}
