using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Match.Objects;

/// <summary>
/// A bomb crate: a fighter's touch starts its animation, whose events arm it ("BoxMeledak" hurts
/// whoever touches it), spend it (a plain "Platform") and, 3 s later, put it back at a crate point.
/// </summary>
public sealed class kususdestroyerlean : Component, IContactHandler2D
{
    public const string ArmedTag = "BoxMeledak";
    public const float ReturnAfter = 3f;

    public bool udahdisentuh;
    public Animator? anim;
    public Text? bomtxt;
    public GameObject? txtobju;
    public float txtbomhuha = 5f;
    public int startTime;
    public int time;
    public Rigidbody2D? rb;
    public BoxCollider2D? boxo;

    public override void Start()
    {
        rb = GetComponent<Rigidbody2D>();
        anim = GetComponent<Animator>();
        boxo = GetComponent<BoxCollider2D>();
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var other = collision.GameObject;
        if (other.CompareTag("Player") || other.CompareTag("LocalPlayer")) anim?.SetTrigger("kesentuh");
    }

    public void kesentuhpak() => destroyjedabaru();

    public void destroyjedabaru() => Tag = ArmedTag;

    public void destroyskarang()
    {
        Tag = "Platform";
        Invoke(nameof(Kembali), ReturnAfter);
    }

    public void Kembali()
    {
        // Without crate points the spent crate stays where it is.
        if (cratespawn.crateSpawnb is not { } points || points.PlayerSpawnPositions.Count == 0) return;
        var p = points.GetPlayerSpawnPoint();
        Transform.Position = new Vector3(p, Transform.Position.Z);
        if (rb is not null) rb.Velocity = Vector2.Zero;
    }

    public void Hentikanini()
    {
        if (rb is not null) rb.Constraints = RigidbodyConstraints2D.FreezeAll;
    }

    public void janganpak()
    {
        if (rb is not null) rb.Constraints = RigidbodyConstraints2D.FreezeRotation;
    }
}

/// <summary>Where spent bomb crates come back: the children of <see cref="SpawnPointsParents"/>.</summary>
public sealed class cratespawn : Component
{
    static readonly PerEngine<cratespawn> s_live = new();

    /// <summary>The scene's crate points; a later one replaces an earlier one.</summary>
    public static cratespawn? crateSpawnb => s_live.Get();

    public List<GameObject> spawnpointnya = new();
    public Transform? SpawnPointsParents;
    public List<Vector2> PlayerSpawnPositions = new();

    public override void Awake() => s_live.Set(this);

    public override void Start()
    {
        PlayerSpawnPositions.Clear();
        if (SpawnPointsParents is null) return;
        for (int i = 0; i < SpawnPointsParents.ChildCount; i++)
        {
            var p = SpawnPointsParents.GetChild(i).Position;
            PlayerSpawnPositions.Add(new Vector2(p.X, p.Y));
        }
    }

    public Vector2 GetPlayerSpawnPoint() =>
        PlayerSpawnPositions.Count == 0 ? new Vector2(Transform.Position.X, Transform.Position.Y)
            : PlayerSpawnPositions[Engine.Random.Range(0, PlayerSpawnPositions.Count)];
}

/// <summary>Starts spinning in place once another fighter or a platform touches it.</summary>
public sealed class kenabaruputar : Component, IContactHandler2D
{
    public Animator? anim;
    public Rigidbody2D? rb;

    public override void Awake()
    {
        anim = GetComponent<Animator>();
        rb = GetComponent<Rigidbody2D>();
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("Player") && !other.CompareTag("Platform")) return;
        anim?.SetTrigger("jalan");
        if (rb is not null) rb.Constraints = RigidbodyConstraints2D.FreezeAll;
    }
}

/// <summary>Crumbles away 5 s after a fighter touches it; every touch schedules its own removal and the first one wins.</summary>
public sealed class penghancur : Component, IContactHandler2D
{
    public const float CrumbleAfter = 5f;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (other.CompareTag("LocalPlayer") || other.CompareTag("Player")) GameObject.Destroy(GameObject, CrumbleAfter);
    }
}

/// <summary>Walks its object left while A is held and right while D is held.</summary>
public sealed class Movement : Component
{
    public float speed = 1.5f;

    public override void Update()
    {
        float dx = 0f;
        if (Engine.Input.GetKey(Key.A)) dx -= 1f;
        if (Engine.Input.GetKey(Key.D)) dx += 1f;
        if (dx != 0f) Transform.Position += new Vector3(dx * speed * Time.DeltaTime, 0, 0);
    }
}

/// <summary>Registers itself as the scene's house marker.</summary>
public sealed class spawnpointparent : Component
{
    static readonly PerEngine<spawnpointparent> s_live = new();
    public static spawnpointparent? spp => s_live.Get();

    public Transform? spawnthis;

    public override void Awake() => s_live.Set(this);
}

/// <summary>Remembers the house marker's position when it starts.</summary>
public sealed class spawnmoverscript : Component
{
    public Transform? houseTransform;

    public override void Start() => houseTransform = spawnpointparent.spp?.Transform;
}

/// <summary>Ignores what touches it.</summary>
public sealed class munculkanheart : Component
{
}

/// <summary>A marker without behaviour.</summary>
public sealed class expdetector : Component
{
}
