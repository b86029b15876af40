namespace Tarung.Game.Core;

/// <summary>The placeholder spray most effects share: one short burst whose particles fade out as they fly.</summary>
internal static class Bursts
{
    /// <summary>A one-shot spray on <paramref name="go"/> that emits for <paramref name="duration"/> seconds.</summary>
    public static ParticleSystem Add(GameObject go, float duration, float rate, float lifetime, float speed, float size,
        Color start, Color end, int order = 0)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.Loop = false;
        ps.Duration = duration;
        ps.EmissionRate = rate;
        ps.StartLifetime = lifetime;
        ps.StartSpeed = speed;
        ps.StartSize = size;
        ps.StartColor = start;
        ps.EndColor = end;
        ps.SortingOrder = order;
        return ps;
    }
}
