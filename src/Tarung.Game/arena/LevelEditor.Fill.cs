using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

public sealed partial class LevelEditor
{
    /// <summary>
    /// Floods the empty cells 4-connected to (x, y) on a layer with the selected tile; one undo step.
    /// With the spawner selected it stops once six are present.
    /// </summary>
    public void Fill(int x, int y, int z, bool undoPush)
    {
        if (!ValidPosition(x, y, z) || _level[x, y, z] != Empty) return;
        if (undoPush) _undoRedoFunctionality?.PushLevel(_level);
        int spawnersLeft = _selectedTileIndex == 0 ? CobaCobaDoankPak.MaxSpawners - SpawnersPresent() : int.MaxValue;
        // An explicit stack in the order (x + 1), (x - 1), (y + 1), (y - 1), depth first.
        var pending = new Stack<(int X, int Y)>();
        pending.Push((x, y));
        while (pending.Count > 0 && spawnersLeft > 0)
        {
            var (cx, cy) = pending.Pop();
            if (!ValidPosition(cx, cy, z) || _level[cx, cy, z] != Empty) continue;
            CreateBlock(_selectedTileIndex, cx, cy, z);
            if (_selectedTileIndex == 0) spawnersLeft--;
            pending.Push((cx, cy - 1));
            pending.Push((cx, cy + 1));
            pending.Push((cx - 1, cy));
            pending.Push((cx + 1, cy));
        }
    }

    /// <summary>Spawner tiles in the arena now.</summary>
    public int SpawnersPresent()
    {
        if (gagasew != null) return gagasew.Transform.GetChildren().Count(c => c.GameObject.IsAlive);
        int n = 0;
        foreach (var v in _level) if (v == 0) n++;
        return n;
    }
}
