using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Fighter;

/// <summary>
/// Where this screen's copy of a fighter has been lately. A return pad lives only on the screen of
/// the fighter that left it, so the other screens know an honest blink through one by its target:
/// a point their own copy of the fighter passed within a pad's life.
/// </summary>
public sealed class FighterTrail : Component
{
    /// <summary>How far back the trail reaches: a return pad's life and a second for the copy to trail and the call to travel.</summary>
    public const float Seconds = ReturnPad.Lifetime + 1f;

    /// <summary>
    /// How far from the trail a blink target may lie. A copy glides after the owner's stream, carries
    /// its last velocity on and cuts the corners of its path: at a 110 ms round trip every point the
    /// owner stood at while walking, jumping, turning, dashing and blinking lay at most 0.2 units from
    /// the copy's trail (0.14 to 0.2 over seven runs), so this allows two and a half times that.
    /// </summary>
    public const float Allowance = 0.5f;

    // A sample at least this often; a longer move between two frames is a jump (a blink, a respawn),
    // not a path, and only its two ends count.
    const float SampleEvery = 1f / 60f;
    const float LongestStep = 1.5f;

    (float At, Vector2 P)[] _ring = new (float, Vector2)[(int)(Seconds / SampleEvery) + 8];
    int _head, _count;
    Vector2 _last;
    float _lastAt;
    bool _any;

    public override void LateUpdate()
    {
        float now = Engine.Time.TimeSinceStart;
        var p = new Vector2(Transform.Position.X, Transform.Position.Y);
        if (!_any) Add(now, p);
        else if (Vector2.Distance(p, _last) > LongestStep)
        {
            // The point left is where a return pad sends back to: keep it even between samples.
            if (_count == 0 || Newest.P != _last) Add(_lastAt, _last);
            Add(now, p);
        }
        else if (now - Newest.At >= SampleEvery) Add(now, p);
        _last = p;
        _lastAt = now;
        _any = true;
    }

    (float At, Vector2 P) Newest => _ring[(_head + _count - 1) % _ring.Length];

    void Add(float at, Vector2 p)
    {
        if (_count == _ring.Length)
        {
            // Frames faster than the samples and a long trail: the oldest go first.
            _head = (_head + 1) % _ring.Length;
            _count--;
        }
        _ring[(_head + _count) % _ring.Length] = (at, p);
        _count++;
    }

    /// <summary>How close the copy has come to <paramref name="point"/> within the trail's time (infinity when never).</summary>
    public float DistanceTo(Vector2 point)
    {
        float since = Engine.Time.TimeSinceStart - Seconds;
        float best = _any ? Vector2.Distance(point, _last) : float.PositiveInfinity;
        bool havePrevious = false;
        Vector2 previous = default;
        for (int i = 0; i < _count; i++)
        {
            var (at, p) = _ring[(_head + i) % _ring.Length];
            if (at < since) continue;
            float d = havePrevious && Vector2.Distance(previous, p) <= LongestStep ? ToSegment(point, previous, p) : Vector2.Distance(point, p);
            if (d < best) best = d;
            previous = p;
            havePrevious = true;
        }
        if (havePrevious && Vector2.Distance(previous, _last) <= LongestStep) best = MathF.Min(best, ToSegment(point, previous, _last));
        return best;
    }

    /// <summary>Whether the copy stood within <see cref="Allowance"/> of the point within the trail's time.</summary>
    public bool Passed(Vector2 point) => DistanceTo(point) <= Allowance;

    static float ToSegment(Vector2 p, Vector2 a, Vector2 b)
    {
        var ab = b - a;
        float len2 = ab.LengthSquared();
        float t = len2 <= 0 ? 0 : Math.Clamp(Vector2.Dot(p - a, ab) / len2, 0f, 1f);
        return Vector2.Distance(p, a + ab * t);
    }
}
