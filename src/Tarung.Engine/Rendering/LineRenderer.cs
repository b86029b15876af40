/*
 * Keeps a resizable run of points and draws it as straight pieces whose colour and width blend
 * from start to end. Bounds and Draw both read points through World, so UseWorldSpace decides for
 * both whether the transform applies. Draw projects each segment's ends to the screen, then splits
 * the segment there.
 */
using System.Numerics;

namespace Tarung.Engine.Rendering;

/// <summary>A polyline (usually two points) with a width and a colour running from start to end.</summary>
public sealed class LineRenderer : Renderer
{
    private Vector3[] _points = new Vector3[2];
    private int _count = 2;

    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = Color.White;

    /// <summary>World units.</summary>
    public float StartWidth { get; set; } = 0.1f;
    public float EndWidth { get; set; } = 0.1f;

    /// <summary>When false, points are in the object's local space.</summary>
    public bool UseWorldSpace { get; set; } = true;

    public int PositionCount
    {
        get => _count;
        set
        {
            int n = Math.Max(0, value);
            if (n > _points.Length) Array.Resize(ref _points, n);
            // The array never shrinks, so slots past the old count may hold earlier points; they
            // are zeroed before coming back into use.
            for (int i = _count; i < n; i++) _points[i] = Vector3.Zero;
            _count = n;
        }
    }

    public void SetPosition(int index, Vector3 position)
    {
        // The cast turns a negative index into a huge one, so one comparison rejects both ends; a
        // bad index is ignored.
        if ((uint)index < (uint)_count) _points[index] = position;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : Vector3.Zero;

    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        // Must come first: it grows the array, and CopyTo throws when the target is too short.
        PositionCount = positions.Length;
        positions.CopyTo(_points);
    }

    private Vector3 World(int i) => UseWorldSpace ? _points[i] : Transform.TransformPoint(_points[i]);

    public override Bounds Bounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var min = World(0);
            var max = min;
            for (int i = 1; i < _count; i++)
            {
                var p = World(i);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            return new Bounds((min + max) * 0.5f, max - min);
        }
    }

    // Each segment is split so a two-colour line shows its gradient.
    private const int Pieces = 4;

    internal override void Draw(DrawList list, in CameraView view)
    {
        if (_count < 2) return;
        int segments = _count - 1;
        float ppu = view.PixelsPerUnit;
        for (int s = 0; s < segments; s++)
        {
            var a = World(s);
            var b = World(s + 1);
            var sa = view.ToScreen(new Vector2(a.X, a.Y));
            var sb = view.ToScreen(new Vector2(b.X, b.Y));
            for (int k = 0; k < Pieces; k++)
            {
                // Progress goes by segment, not by length, so each segment takes an equal share of
                // the blend. With three points, s = 1 and k = 2 give t0 = 0.75, t1 = 0.875 and tm
                // = 0.8125.
                float t0 = (s + k / (float)Pieces) / segments;
                float t1 = (s + (k + 1) / (float)Pieces) / segments;
                float tm = (t0 + t1) * 0.5f;
                var color = Color.Lerp(StartColor, EndColor, tm);
                float width = (StartWidth + (EndWidth - StartWidth) * tm) * ppu;
                var p0 = Vector2.Lerp(sa, sb, k / (float)Pieces);
                var p1 = Vector2.Lerp(sa, sb, (k + 1) / (float)Pieces);
                // Width is held to at least one pixel, however small it scales.
                list.AddLine(p0, p1, MathF.Max(1f, width), color);
            }
        }
    }
}
