using Tarung.Engine;

namespace Tarung.Game.Fighter;

// A fighter has two shapes (its body box and its foot circle); the physics reports a contact per pair
// of shapes, so a shot or a hazard that overlaps both would count twice. One touch of an object counts once.
public sealed partial class PlayerController
{
    readonly Dictionary<Collider2D, int> _touching = new(ReferenceEqualityComparer.Instance);

    /// <summary>Counts a shape of this fighter entering <paramref name="other"/>; true only for the first.</summary>
    bool FirstTouch(Collider2D other)
    {
        _touching.TryGetValue(other, out int n);
        _touching[other] = n + 1;
        return n == 0;
    }

    /// <summary>Counts a shape of this fighter leaving <paramref name="other"/>.</summary>
    void LeaveTouch(Collider2D other)
    {
        if (!_touching.TryGetValue(other, out int n)) return;
        if (n <= 1) _touching.Remove(other);
        else _touching[other] = n - 1;
    }
}
