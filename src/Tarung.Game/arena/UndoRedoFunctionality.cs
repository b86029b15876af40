/*
 * Keeps two stacks of grids, and each undo or redo moves one step between them: the current grid
 * goes onto one stack and the popped grid into the editor. Buttons and keys both end in Step,
 * which does nothing until Setup has supplied the editor.
 */
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>Undo and redo of whole-grid snapshots.</summary>
public sealed class UndoRedoFunctionality : Component
{
    LevelEditor? _levelEditor;
    FiniteStack<int[,,]> _undoStack = new();
    FiniteStack<int[,,]> _redoStack = new();

    public int UndoCount => _undoStack.Count;
    public int RedoCount => _redoStack.Count;
    internal FiniteStack<int[,,]> RedoStack => _redoStack;

    public void Setup(LevelEditor editor)
    {
        _levelEditor = editor;
        Reset();
        Utilicoegs.FindButtonAndAddOnClickListener("UndoButton", Undo);
        Utilicoegs.FindButtonAndAddOnClickListener("RedoButton", Redo);
    }

    public override void Update()
    {
        if (Engine.Input.GetButtonDown(ArenaEditorKeys.Undo)) Undo();
        if (Engine.Input.GetButtonDown(ArenaEditorKeys.Redo)) Redo();
    }

    /// <summary>
    /// Call this before changing the grid, since Undo restores exactly what was pushed. The clone
    /// copies every int, so later edits cannot alter the snapshot.
    /// </summary>
    public void PushLevel(int[,,] level) => _undoStack.Push((int[,,])level.Clone());

    public void Undo() => Step(_undoStack, _redoStack);

    public void Redo() => Step(_redoStack, _undoStack);

    // The current grid itself goes on the other stack: the editor takes a new one in the same step.
    void Step(FiniteStack<int[,,]> from, FiniteStack<int[,,]> to)
    {
        // Checked before the push, so an undo with no history leaves the redo stack untouched.
        if (_levelEditor == null || from.Count == 0) return;
        to.Push(_levelEditor.GetLevel());
        if (from.Pop() is { } level) _levelEditor.SetLevel(level);
        _levelEditor.HidePreviewUntilPointerMoves();
    }

    public void Reset()
    {
        // New stacks replace the old ones, so a RedoStack reference taken earlier goes stale.
        _undoStack = new FiniteStack<int[,,]>();
        _redoStack = new FiniteStack<int[,,]>();
    }
}
