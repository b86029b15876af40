using System.Numerics;
using Tarung.Engine;
using Tarung.Net.Client;

namespace Tarung.Game.Match.Objects;

/// <summary>
/// A missile that flies along its right axis and turns toward this client's own fighter; a
/// projectile knocks it out a moment later. Its hazard tag is template data.
/// </summary>
public sealed class homingMissile : Component, IContactHandler2D
{
    public float speed = 5f;
    public float rotatingSpeed = 200f;
    public Transform? target;
    public Rigidbody2D? rb;

    public override void Start()
    {
        target = GameObject.FindWithTag("LocalPlayer")?.Transform;
        rb = GetComponent<Rigidbody2D>();
    }

    public override void FixedUpdate()
    {
        if (rb is null || target is null || !target.GameObject) return;
        var away = rb.Position - new Vector2(target.Position.X, target.Position.Y);
        if (away == Vector2.Zero) return;
        var d = Vector2.Normalize(away);
        var right = Transform.Right;
        // z of d × right: positive turns counter-clockwise, toward a target on the left of the heading.
        float turn = d.X * right.Y - d.Y * right.X;
        rb.AngularVelocity = turn * rotatingSpeed;
        rb.Velocity = new Vector2(right.X, right.Y) * speed;
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("Bullet")) GameObject.Destroy(GameObject, 0.02f);
    }
}

/// <summary>Launches a missile now and then, only in the offline game: online nobody would agree on them.</summary>
public sealed class luncurkan : Component
{
    public const float Period = 15f;

    public Template? destroydia;
    public Transform? dimana;
    public float intnya;

    public override void Start()
    {
        if (NetworkClient.For(Engine).OfflineMode) InvokeRepeating(nameof(Luncur), intnya, Period);
    }

    public void Luncur()
    {
        if (destroydia is null) return;
        var at = (dimana ?? Transform).Position;
        GameObject.Instantiate(destroydia, at, (dimana ?? Transform).Rotation);
    }
}

/// <summary>Removes its object a set time after it starts.</summary>
public sealed class TimedRemoval : Component
{
    public float timeToDestroy = 10f;

    public override void Start() => GameObject.Destroy(GameObject, timeToDestroy);
}
