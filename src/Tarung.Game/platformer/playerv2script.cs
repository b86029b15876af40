/*
 * Drives a 2D character from one Update per frame: blink cooldown, facing and run speed,
 * horizontal velocity, ground probe, then Jumping, which relies on the probe's fresh result. The
 * contact callbacks all feed Touch, which sets isDead; from then on Update only shows the restart
 * text and waits for the reload key. The blink is split in two: Update starts the animation and
 * the cooldown, while Blink moves the character, using the facing Update stored.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Game.Platformer;

/// <summary>
/// A keyboard platformer character on its own: A/D walk, Left Shift runs, W jumps (longer while held,
/// two more in the air), J blinks forward, anything tagged "deadly" kills, and R then reloads the scene.
/// </summary>
public class playerv2script : Component, IContactHandler2D
{
    public const string DeadlyTag = "deadly";

    public AudioClip[] audioClip = Array.Empty<AudioClip>();
    public bool isDead;
    public GameObject? restartText;
    public Animator? anim;
    public float blinkDistance;
    public float blinkTimer;
    public float blinkTime = 1f;
    public bool facingRight;
    public bool canBlink = true;
    public float initialSpeed = 5f;
    public float runMultiplier = 1f;
    /// <summary>
    /// Recomputed from initialSpeed in each Update while alive, so a value set here is overwritten;
    /// tune initialSpeed instead.
    /// </summary>
    public float speed = 5f;
    public GameObject? runParticles;
    public bool grounded;
    public Transform? point1, point2;
    public int onlyGroundMask;
    public float jumpForce;
    public float timer;
    public bool canJump;
    public float maxTime = 0.1f;
    public int TotalJumps = 2;
    /// <summary>
    /// Air jumps left. A jump from the ground does not use one up.
    /// </summary>
    public int curJumps;
    public Template? jumpsParticles;
    public Transform? playersfeet;

    Rigidbody2D? _rb;
    AudioSource? _source;

    /// <summary>
    /// Looked up on first use and then kept; while none is found, each call looks again.
    /// </summary>
    Rigidbody2D? Body => _rb ??= GetComponent<Rigidbody2D>();

    public override void Start() => anim = GetComponent<Animator>();

    public override void Update()
    {
        var input = Engine.Input;
        float dt = Engine.Time.DeltaTime;
        if (isDead)
        {
            if (restartText) restartText!.SetActive(true);
            if (input.GetKeyDown(Key.R)) Engine.Scenes.Reload();
            return;
        }

        if (input.GetKeyDown(Key.J) && canBlink)
        {
            PlaySound(0);
            anim?.SetBool("Blink", true);
            canBlink = false;
            blinkTimer += dt;
        }
        else
        {
            // Clears the flag on the next frame without a new blink, so one key press holds it for
            // a single Update.
            anim?.SetBool("Blink", false);
            if (!canBlink) blinkTimer += dt;
        }
        if (blinkTimer > blinkTime)
        {
            canBlink = true;
            blinkTimer = 0f;
        }

        // Read before A/D change the scale below, so a turn shows up here one frame later. The
        // exact comparison works because the code writes only 1 or -1 to X.
        facingRight = Transform.LocalScale.X == 1f;
        bool shift = input.GetKey(Key.LeftShift);
        speed = initialSpeed * (shift ? runMultiplier : 1f);

        var rb = Body;
        var v = rb?.Velocity ?? Vector2.Zero;
        // Uses the velocity and grounded state from before this frame's movement and probe.
        bool running = shift && grounded && v.X != 0f;
        if (runParticles && runParticles!.ActiveSelf != running) runParticles.SetActive(running);
        anim?.SetBool("Run", running);
        anim?.SetFloat("velocityY", v.Y);

        if (input.GetKey(Key.A))
        {
            anim?.SetBool("Moving", true);
            v.X = -speed;
            Transform.LocalScale = new Vector3(-1f, 1f, 1f);
            if (runParticles) runParticles!.Transform.LocalEulerAngles = new Vector3(345f, 90f, -90f);
        }
        else if (input.GetKey(Key.D))
        {
            anim?.SetBool("Moving", true);
            v.X = speed;
            Transform.LocalScale = new Vector3(1f, 1f, 1f);
            if (runParticles) runParticles!.Transform.LocalEulerAngles = new Vector3(345f, 270f, 90f);
        }
        else
        {
            anim?.SetBool("Moving", false);
            v.X = 0f;
        }
        // Only the horizontal part is replaced, so gravity and jump forces keep their effect on Y.
        if (rb is not null) rb.Velocity = new Vector2(v.X, rb.Velocity.Y);

        // The two points are opposite corners of the probed box; if either is missing, the
        // character counts as airborne.
        grounded = point1 && point2 && Physics2D.OverlapArea(Flat(point1!.Position), Flat(point2!.Position), onlyGroundMask) is not null;

        Jumping(input, dt, rb);

        anim?.SetBool("Grounded", grounded);
        // Runs after Jumping, so a jump begun on the ground still leaves the full count for the
        // air.
        if (grounded) curJumps = TotalJumps;
    }

    void Jumping(InputState input, float dt, Rigidbody2D? rb)
    {
        bool pressed = input.GetKeyDown(Key.W);
        if (pressed && grounded)
        {
            PlaySound(1);
            canJump = true;
            timer = 0f;
            rb?.AddForce(new Vector2(0f, 3f * jumpForce));
            return;
        }
        if (pressed && curJumps >= 1)
        {
            PlaySound(1);
            if (jumpsParticles is not null)
            {
                var feet = playersfeet ? playersfeet!.Position : Transform.Position;
                GameObject.Instantiate(jumpsParticles, feet, Quaternion.Identity);
            }
            timer = 0f;
            canJump = true;
            curJumps--;
            // Overwrites the vertical speed, so an air jump rises equally whether the character
            // was falling or climbing.
            if (rb is not null) rb.Velocity = new Vector2(rb.Velocity.X, 3f);
            return;
        }
        // Holding W adds force until timer reaches maxTime. With 0.1 and frames of 0.03, pushes
        // come at 0, 0.03, 0.06 and 0.09, then stop at 0.12. Releasing W clears canJump, so
        // pressing again cannot resume the same boost.
        if (input.GetKey(Key.W) && canJump && timer < maxTime)
        {
            timer += dt;
            rb?.AddForce(new Vector2(0f, jumpForce));
        }
        else canJump = false;
    }

    static Vector2 Flat(Vector3 p) => new(p.X, p.Y);

    /// <summary>The jump across: called by the blink clip.</summary>
    public void Blink()
    {
        var p = Transform.Position;
        Transform.Position = new Vector3(p.X + (facingRight ? blinkDistance : -blinkDistance), p.Y, p.Z);
    }

    public void PlaySound(int clip)
    {
        // As uint, -1 becomes 4294967295, so one comparison rejects both negative and too large
        // indices.
        if ((uint)clip >= (uint)audioClip.Length) return;
        _source ??= GetComponent<AudioSource>();
        if (_source is null) return;
        _source.Clip = audioClip[clip];
        _source.Play();
    }

    public void OnTriggerEnter2D(Collider2D other) => Touch(other);
    public void OnTriggerStay2D(Collider2D other) => Touch(other);
    public void OnCollisionEnter2D(Collision2D collision) => Touch(collision.Collider);

    void Touch(Collider2D? other)
    {
        // The isDead check keeps repeated stay callbacks from applying the death push again.
        if (isDead || other is null || !other.CompareTag(DeadlyTag)) return;
        if (Body is { } rb)
        {
            rb.Velocity = Vector2.Zero;
            rb.AddForce(new Vector2(0f, 500f));
        }
        anim?.SetBool("Dies", true);
        isDead = true;
    }
}
