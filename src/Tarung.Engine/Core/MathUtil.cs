using System.Numerics;

namespace Tarung.Engine;

public static class MathUtil
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;

    /// <summary>Degrees applied z first, then x, then y.</summary>
    public static Quaternion FromEuler(Vector3 degrees) =>
        Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Vector3 ToEuler(Quaternion q)
    {
        float sinp = 2f * (q.W * q.X - q.Y * q.Z);
        float pitch = MathF.Abs(sinp) >= 0.99999f ? MathF.CopySign(MathF.PI / 2f, sinp) : MathF.Asin(sinp);
        float yaw = MathF.Atan2(2f * (q.W * q.Y + q.X * q.Z), 1f - 2f * (q.X * q.X + q.Y * q.Y));
        float roll = MathF.Atan2(2f * (q.W * q.Z + q.X * q.Y), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        return NormalizeAngles(new Vector3(pitch * Rad2Deg, yaw * Rad2Deg, roll * Rad2Deg));
    }

    public static float NormalizeAngle(float degrees)
    {
        // Already in range (the angles kept by transforms are): the remainder would give it back as it is.
        if (degrees >= 0f && degrees < 359.9995f) return degrees;
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9995f) a = 0f;
        return a;
    }

    public static Vector3 NormalizeAngles(Vector3 v) => new(NormalizeAngle(v.X), NormalizeAngle(v.Y), NormalizeAngle(v.Z));

    public static float Lerp(float a, float b, float t) => a + (b - a) * Math.Clamp(t, 0f, 1f);
    public static float MoveTowards(float current, float target, float maxDelta) =>
        MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDelta)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDelta || len == 0 ? target : current + d / len * maxDelta;
    }
    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);

    /// <summary>
    /// One step of a critically damped spring toward <paramref name="target"/>: it settles in about
    /// <paramref name="smoothTime"/> seconds without overshooting a still target. The exact solution of
    /// the spring over <paramref name="deltaTime"/>, so long frames stay stable; no speed limit.
    /// </summary>
    public static Vector3 SmoothDamp(Vector3 current, Vector3 target, ref Vector3 velocity, float smoothTime, float deltaTime)
    {
        if (!(smoothTime > 0f) || !float.IsFinite(smoothTime)) { velocity = Vector3.Zero; return target; }
        if (!(deltaTime > 0f)) return current;
        float omega = 2f / smoothTime;
        var x0 = current - target;
        var k = velocity + omega * x0;
        float decay = MathF.Exp(-omega * deltaTime);
        velocity = (velocity - omega * deltaTime * k) * decay;
        return target + (x0 + k * deltaTime) * decay;
    }

    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime)
    {
        var v = new Vector3(velocity, 0, 0);
        float result = SmoothDamp(new Vector3(current, 0, 0), new Vector3(target, 0, 0), ref v, smoothTime, deltaTime).X;
        velocity = v.X;
        return result;
    }
}
