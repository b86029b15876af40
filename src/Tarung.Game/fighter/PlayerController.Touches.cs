using Tarung.Engine;

namespace Tarung.Game.Fighter;

// A fighter has two shapes (its body box and its foot circle); the physics reports a contact per pair
// of shapes, so a shot or a hazard that overlaps both would count twice. One touch of an object counts once.
public sealed partial class PlayerController
{
    // By the shape's number, not the object: a kept shot made again is a new shape with a new number,
    // and a touch its last life left uncounted must not stand for it.
    readonly Dictionary<int, int> _touching = new();

    /// <summary>Counts a shape of this fighter entering <paramref name="other"/>; true only for the first.</summary>
    bool FirstTouch(Collider2D other)
    {
        int id = other.GetInstanceId();
        _touching.TryGetValue(id, out int n);
        _touching[id] = n + 1;
        return n == 0;
    }

    /// <summary>Counts a shape of this fighter leaving <paramref name="other"/>.</summary>
    void LeaveTouch(Collider2D other)
    {
        int id = other.GetInstanceId();
        if (!_touching.TryGetValue(id, out int n)) return;
        if (n <= 1) _touching.Remove(id);
        else _touching[id] = n - 1;
    }
}
