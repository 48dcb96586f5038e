namespace Marbleway.Game.builder;

/// <summary>
/// The builder's undo and redo stacks. A step is the list of block changes one operation made;
/// the history keeps the newest <see cref="Capacity"/> of them, in memory only. A new step drops
/// every step that was undone.
/// </summary>
public sealed class ConstructionHistory
{
    public const int Capacity = 256;

    private readonly List<List<BlockChange>> _undo = new();
    private readonly List<List<BlockChange>> _redo = new();

    /// <summary>Goes up by one with every step recorded, undone or redone.</summary>
    public int changes { get; private set; }

    public bool CanUndo => _undo.Count > 0;

    public bool CanRedo => _redo.Count > 0;

    public int UndoCount => _undo.Count;

    public int RedoCount => _redo.Count;

    /// <summary>Records a step; an empty one is no step.</summary>
    public void Push(List<BlockChange> step)
    {
        if (step.Count == 0) return;
        _redo.Clear();
        _undo.Add(step);
        if (_undo.Count > Capacity) _undo.RemoveAt(0);
        changes++;
    }

    /// <summary>The step to undo, moved over to the redo stack; null when there is none.</summary>
    public List<BlockChange>? TakeUndo() => Move(_undo, _redo);

    /// <summary>The step to redo, moved back to the undo stack; null when there is none.</summary>
    public List<BlockChange>? TakeRedo() => Move(_redo, _undo);

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }

    private List<BlockChange>? Move(List<List<BlockChange>> from, List<List<BlockChange>> to)
    {
        if (from.Count == 0) return null;
        var step = from[^1];
        from.RemoveAt(from.Count - 1);
        to.Add(step);
        changes++;
        return step;
    }
}
