using System.Numerics;
using AVec = nkast.Aether.Physics2D.Common.Vector2;

namespace Tarung.Engine.Physics;

/// <summary>Conversions between our vectors and the solver's; kept internal so its types never reach game code.</summary>
internal static class AV
{
    public static AVec A(Vector2 v) => new(v.X, v.Y);
    public static Vector2 N(AVec v) => new(v.X, v.Y);

    /// <summary>Rotates v by -angle given as (cos, sin).</summary>
    public static Vector2 Unrotate(Vector2 v, float cos, float sin) => new(cos * v.X + sin * v.Y, -sin * v.X + cos * v.Y);

    public static bool Near(Vector2 a, Vector2 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance;
}

/// <summary>
/// The 2-D part of a transform's world matrix: where local x and y land, scale and mirroring included.
/// A body takes position and angle from it; its shapes take the rest.
/// </summary>
internal struct Pose2D
{
    public Vector2 P;
    public Vector2 Right;
    public Vector2 Up;

    public static Pose2D Of(Transform t)
    {
        var m = t.LocalToWorldMatrix;
        return new Pose2D { P = new Vector2(m.M41, m.M42), Right = new Vector2(m.M11, m.M12), Up = new Vector2(m.M21, m.M22) };
    }

    /// <summary>Whether both poses hold the same bits (signed zeros told apart), as a rebuilt shape would need.</summary>
    public readonly bool SameBits(in Pose2D o) =>
        Bits(P, o.P) && Bits(Right, o.Right) && Bits(Up, o.Up);

    private static bool Bits(Vector2 a, Vector2 b) =>
        BitConverter.SingleToInt32Bits(a.X) == BitConverter.SingleToInt32Bits(b.X) &&
        BitConverter.SingleToInt32Bits(a.Y) == BitConverter.SingleToInt32Bits(b.Y);

    public readonly Vector2 Apply(Vector2 local) => P + local.X * Right + local.Y * Up;

    /// <summary>
    /// Body angle in radians. Taken from the up axis so that a left-right mirror (negative x scale
    /// or a half turn about y) stays a mirror of the shapes rather than a half turn of the body.
    /// </summary>
    public readonly float Angle => Up.LengthSquared() > 1e-12f ? MathF.Atan2(-Up.X, Up.Y) : MathF.Atan2(Right.Y, Right.X);

    /// <summary>This pose seen from a body frame at (origin, angle given by cos/sin).</summary>
    public readonly Pose2D RelativeTo(Vector2 origin, float cos, float sin) => new()
    {
        P = AV.Unrotate(P - origin, cos, sin),
        Right = AV.Unrotate(Right, cos, sin),
        Up = AV.Unrotate(Up, cos, sin),
    };

    public readonly bool Near(in Pose2D o, float tolerance) =>
        AV.Near(P, o.P, tolerance) && AV.Near(Right, o.Right, tolerance) && AV.Near(Up, o.Up, tolerance);

    public readonly bool SameAs(in Pose2D o) => P == o.P && Right == o.Right && Up == o.Up;
}

/// <summary>What a body last agreed with its transform about, to spot moves made by game code.</summary>
internal struct BodySync
{
    public Pose2D Pose;      // transform pose at the last sync
    public float Cos, Sin;   // of the body angle taken from that pose
    public float BodyAngle;  // the body's own angle at the last sync (radians, not wrapped)
    public bool Valid;
    public int Stamp;        // counts the syncs, so a shape can tell its body's frame is unchanged
    public int FrameStamp;   // counts the syncs that may have turned, scaled or mirrored the frame

    public void Set(in Pose2D pose, float bodyAngle)
    {
        Stamp++;
        FrameStamp++;
        Pose = pose;
        float a = pose.Angle;
        Cos = MathF.Cos(a);
        Sin = MathF.Sin(a);
        BodyAngle = bodyAngle;
        Valid = true;
    }

    /// <summary>The frame moved without turning: its axes, angle and their cosine and sine stay.</summary>
    public void MoveTo(Vector2 p)
    {
        Stamp++;
        Pose.P = p;
    }
}
