using System.Numerics;
using Halvance.Jorrowind;
using Tarung.Engine;

namespace Tarung.Game.Tests.Platformer;

/// <summary>A headless engine with one scene "T" that holds whatever a test builds (fields set before anything wakes).</summary>
public sealed class PlatformerFixture : IDisposable
{
    public HeadlessHost Host { get; } = new();
    Action? _build;

    public PlatformerFixture()
    {
        Host.Engine.Scenes.Register("T", _ => _build?.Invoke());
        Host.Engine.Scenes.Register("Other", _ => new GameObject("other"));
    }

    public void Dispose() => Host.Dispose();

    /// <summary>Loads "T" with the objects <paramref name="build"/> makes, without stepping.</summary>
    public void Open(Action build)
    {
        _build = build;
        Host.LoadScene("T");
    }

    public Engine.Engine Engine => Host.Engine;
    public float Now { get { using (Host.Enter()) return Host.Engine.Time.TimeSinceStart; } }

    public void Step(int frames = 1) => Host.Step(frames);

    /// <summary>Steps one physics step per frame, so step counts are exact.</summary>
    public void Steps(int steps) => Host.Step(steps, 0.02f);

    public static GameObject Solid(string name, Vector2 centre, Vector2 size, bool trigger = false)
    {
        var go = new GameObject(name);
        go.Transform.Position = new Vector3(centre, 0f);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = size;
        box.IsTrigger = trigger;
        return go;
    }

    /// <summary>A flat floor whose top is at y 0.</summary>
    public static GameObject Floor() => Solid("Floor", new Vector2(0f, -1f), new Vector2(200f, 2f));

    /// <summary>A body with a 0.8 × 1 box standing on its pivot, and the given mover.</summary>
    public static T Body<T>(string name, Vector2 feet, string tag = "Untagged") where T : Component, new()
    {
        var go = new GameObject(name) { Tag = tag };
        go.Transform.Position = new Vector3(feet, 0f);
        var rb = go.AddComponent<Rigidbody2D>();
        rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(0.8f, 1f);
        box.Offset = new Vector2(0f, 0.5f);
        return go.AddComponent<T>();
    }

    public static Health HealthOn(GameObject go, float hp, string team = "")
    {
        var h = go.AddComponent<Health>();
        h.m_HP = h.m_MaxHP = hp;
        h.m_Team = team;
        return h;
    }
}
