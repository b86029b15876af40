using System.Numerics;
using System.Runtime.CompilerServices;
using Tarung.Engine;

namespace Tarung.Game.UI;

/// <summary>
/// A world-space label riding on an object (a fighter's name and bars, a duel player's name): it
/// stays upright whatever the object's turn or vertical mirror, sits at a fixed offset from the
/// object in the world, and steps aside (up or down, one line at a time) from labels of its own kind
/// that would cover it, so labels of objects standing close stay readable. The object's horizontal
/// mirror still reaches the label, for labels that undo it themselves.
/// </summary>
public sealed class StackedLabel : Component
{
    /// <summary>Labels only make room for labels of the same group.</summary>
    public string Group = "";
    /// <summary>Where the label sits from the object's position, in world units, upright.</summary>
    public Vector2 Offset;
    /// <summary>The label's size in world units, for the overlap test.</summary>
    public float Width = 1.6f, Height = 0.6f;
    /// <summary>How far one step moves, and which way (+1 up, -1 down).</summary>
    public float Step = 0.62f, Direction = 1f;
    /// <summary>Extra height above <see cref="Offset"/> (a bigger look), read every frame.</summary>
    public Func<float>? Lift;
    /// <summary>The label's current width, read every frame (a name's length), in place of <see cref="Width"/>.</summary>
    public Func<float>? MeasureWidth;
    /// <summary>How far the label reaches above its <see cref="Height"/>, read every frame (a chat line shown over a name).</summary>
    public Func<float>? Above;

    /// <summary>Lines this label stepped aside in the last frame.</summary>
    public int Steps { get; private set; }

    Vector2 _spot, _placed;
    float _width, _above;
    float _size = -1f;

    static readonly ConditionalWeakTable<Engine.Engine, List<StackedLabel>> s_labels = new();

    List<StackedLabel>? _all;

    // The engine's labels, looked up once: every label steps through them each frame.
    List<StackedLabel> All => _all ??= s_labels.GetValue(Engine, _ => new List<StackedLabel>());

    public override void OnEnable()
    {
        if (_size < 0) _size = MathF.Abs(Transform.LocalScale.X);
        if (!All.Contains(this)) All.Add(this);
    }

    public override void OnDisable() => All.Remove(this);

    public override void LateUpdate()
    {
        if (Transform.Parent is not { } anchor) return;
        var p = anchor.Position;
        _spot = new Vector2(p.X + Offset.X, p.Y + Offset.Y + (Lift?.Invoke() ?? 0f));
        _width = MeasureWidth?.Invoke() ?? Width;
        _above = MathF.Max(0f, Above?.Invoke() ?? 0f);

        // Make room for every label of the group made earlier that stands over this one.
        // Step past every label of the group enabled earlier that would cover this one, a line at a time.
        float y = _spot.Y;
        int steps = 0;
        for (int pass = 0; pass < 8; pass++)
        {
            bool moved = false;
            foreach (var other in All)
            {
                if (ReferenceEquals(other, this)) break;
                if (other.Group != Group || !other.IsActiveAndEnabled) continue;
                // Each spans its height about its place and, above that, what it reaches over it.
                float half = Height / 2f, slack = 0.001f;
                bool across = MathF.Abs(other._placed.X - _spot.X) < (other._width + _width) / 2f;
                bool upright = y - half < other._placed.Y + half + other._above - slack && other._placed.Y - half < y + half + _above - slack;
                if (across && upright)
                {
                    y = Direction > 0 ? other._placed.Y + Step + other._above : other._placed.Y - Step - _above;
                    steps++;
                    moved = true;
                }
            }
            if (!moved) break;
        }
        Steps = steps;
        _placed = new Vector2(_spot.X, y);
        // Only what changed is written: an unchanged label leaves its canvas's placement standing.
        Transform.SetPositionIfChanged(new Vector3(_spot.X, y, Transform.Position.Z));
        KeepUpright(anchor);
    }

    /// <summary>Undoes the object's turn and vertical mirror; keeps its horizontal mirror.</summary>
    void KeepUpright(Transform anchor)
    {
        var s = anchor.LossyScale;
        float sx = s.X < 0 ? -1f : 1f, sy = s.Y < 0 ? -1f : 1f;
        var q = anchor.Rotation;
        float turn = 2f * MathF.Atan2(q.Z, q.W);
        // A single mirror turns the other way round: its inverse turn is the turn itself.
        float undo = sx == sy ? -turn : turn;
        var t = Transform;
        t.SetLocalRotationIfChanged(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, undo));
        t.SetLocalScaleIfChanged(new Vector3(_size, sy * _size, t.LocalScale.Z));
    }
}
