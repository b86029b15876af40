using System.Collections;
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Offline;

/// <summary>
/// The movement core shared by the human controller and the bot: capped pushes, finding the platform a
/// fighter stands on, dropping through a platform and landing.
/// </summary>
public abstract class PlayerBase : ContactComponent
{
    public const float antiStackingHorizontalForce = 50f;
    public const float antiStackingVerticalForce = -10f;
    const float SideRayGap = 0.05f;

    public float baseRightMoveForce = 500f;
    public float jumpVerticalForce = 400f;
    public float maxHorizontalVelocity = 5f;
    public float timeCanAttackNext;
    public bool canJump;
    public GameObject? platformGroundedOn;

    public CharacterBase? characterBase;
    public AttackBase? attackBase;
    public Rigidbody2D? rigidBody;
    public Animator? animator;

    public override void Awake()
    {
        characterBase = GetComponent<CharacterBase>();
        attackBase = GetComponent<AttackBase>();
        rigidBody = GetComponent<Rigidbody2D>();
        animator = GetComponent<Animator>();
    }

    protected int Facing => characterBase?.facing ?? 1;

    public void MaximalMove(Vector2 vector)
    {
        if (rigidBody is null) return;
        float speed = characterBase?.movementSpeedMultiplier ?? 1f;
        rigidBody.AddForce(new Vector2(vector.X * speed, vector.Y));
        var v = rigidBody.Velocity;
        float cap = maxHorizontalVelocity * speed;
        if (MathF.Abs(v.X) > cap) rigidBody.Velocity = new Vector2(MathF.Sign(v.X) * cap, v.Y);
    }

    public void MoveOffPlayer() => MaximalMove(new Vector2(Facing * antiStackingHorizontalForce, antiStackingVerticalForce));

    public virtual void OnGrounded() { }

    /// <summary>The platform the fighter stands on or falls towards, or none.</summary>
    public GameObject? FindPlatformPlayerIsOn(GameObject player)
    {
        var mover = player.GetComponent<PlayerBase>();
        if (mover?.platformGroundedOn is { } recorded && recorded) return recorded;

        var p = player.Transform.Position;
        var below = FirstPlatformBelow(new Vector2(p.X, p.Y), out _);
        if (below is not null) return below;

        // Something without a body (a pick-up in the air) has no speed to read: it is on nothing.
        var body = player.GetComponent<Rigidbody2D>();
        if (body is null || body.Velocity.Y != 0f) return null;

        var box = player.GetComponent<BoxCollider2D>();
        if (box is null) return null;
        var bounds = box.Bounds;
        float reach = bounds.Size.X / 2f + SideRayGap;
        var centre = new Vector2(bounds.Center.X, bounds.Center.Y);
        var left = FirstPlatformBelow(centre - new Vector2(reach, 0), out float leftDistance);
        var right = FirstPlatformBelow(centre + new Vector2(reach, 0), out float rightDistance);
        if (left is null) return right;
        if (right is null) return left;
        return leftDistance < rightDistance ? left : right;
    }

    // Reused for every downward ray: nearest hits first, enough for any stack of platforms and fighters.
    readonly RaycastHit2D[] _below = new RaycastHit2D[32];

    GameObject? FirstPlatformBelow(Vector2 origin, out float distance)
    {
        int n = Physics2D.Raycast(origin, new Vector2(0, -1), _below);
        for (int i = 0; i < n; i++)
        {
            if (_below[i].GameObject is { } go && go.CompareTag("Platform"))
            {
                distance = _below[i].Distance;
                return go;
            }
        }
        distance = float.PositiveInfinity;
        return null;
    }

    /// <summary>Lets this fighter pass through the platform at once; each request switches it back on <paramref name="duration"/> seconds later.</summary>
    public void DisablePlatformCollision(GameObject platform, float duration)
    {
        var own = GetComponent<Collider2D>();
        var other = platform.GetComponent<Collider2D>();
        if (own is null || other is null) return;
        Physics2D.IgnoreCollision(own, other, true);
        StartCoroutine(RestoreCollision(own, other, duration));
    }

    static IEnumerator RestoreCollision(Collider2D own, Collider2D other, float duration)
    {
        yield return new WaitForSeconds(duration);
        if (own && other) Physics2D.IgnoreCollision(own, other, false);
    }

    protected static bool IsOneWay(GameObject platform) => platform.GetComponent<OneWayPlatform>() is not null;

    public override void OnCollisionEnter2D(Collision2D collision)
    {
        if (!collision.GameObject.CompareTag("Platform")) return;
        Land();
        platformGroundedOn = collision.GameObject;
        OnGrounded();
    }

    protected void Land()
    {
        canJump = true;
        animator?.SetBool("Grounded", true);
    }
}
