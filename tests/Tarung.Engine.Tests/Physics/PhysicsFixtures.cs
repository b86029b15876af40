/*
 * Gives the physics tests a component that writes down the contacts it hears, and shortcuts that
 * build boxes and bodies and advance a host. Box makes a shape without a body; Body adds the
 * Rigidbody2D, so a test calls both for something that physics should move. The tests call these
 * helpers while a host is entered.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Physics;

/// <summary>Records every contact it receives as "Kind:OtherName".</summary>
public sealed class ContactLog : Component, IContactHandler2D
{
    public readonly List<string> Events = new();
    /// <summary>
    /// Set by Enter only: Stay and Exit leave it alone, so it holds the data of the latest Enter,
    /// and null before the first.
    /// </summary>
    public Collision2D? LastCollision;

    public void OnCollisionEnter2D(Collision2D c) { LastCollision = c; Events.Add("CollisionEnter:" + c.Collider.Name); }
    public void OnCollisionStay2D(Collision2D c) => Events.Add("CollisionStay:" + c.Collider.Name);
    public void OnCollisionExit2D(Collision2D c) => Events.Add("CollisionExit:" + c.Collider.Name);
    public void OnTriggerEnter2D(Collider2D other) => Events.Add("TriggerEnter:" + other.Name);
    public void OnTriggerStay2D(Collider2D other) => Events.Add("TriggerStay:" + other.Name);
    public void OnTriggerExit2D(Collider2D other) => Events.Add("TriggerExit:" + other.Name);

    /// <summary>
    /// The added colon makes the kind match in full, so "Trigger" alone counts nothing.
    /// </summary>
    public int Count(string kind) => Events.Count(e => e.StartsWith(kind + ":", StringComparison.Ordinal));
}

internal static class Scene2D
{
    /// <summary>One frame of 20 ms runs exactly one physics step.</summary>
    public const float Step = 0.02f;

    public static void Steps(this HeadlessHost host, int steps) => host.Step(steps, Step);

    public static GameObject Box(string name, float x, float y, float w = 1, float h = 1, bool trigger = false, int layer = 0)
    {
        var go = new GameObject(name) { Layer = layer };
        go.Transform.Position = new Vector3(x, y, 0);
        var box = go.AddComponent<BoxCollider2D>();
        box.Size = new Vector2(w, h);
        box.IsTrigger = trigger;
        return go;
    }

    public static Rigidbody2D Body(GameObject go, RigidbodyType2D type = RigidbodyType2D.Dynamic, float gravityScale = 1f)
    {
        var rb = go.AddComponent<Rigidbody2D>();
        rb.BodyType = type;
        rb.GravityScale = gravityScale;
        return rb;
    }

    public static Vector2 Pos(this GameObject go) => new(go.Transform.Position.X, go.Transform.Position.Y);
}
