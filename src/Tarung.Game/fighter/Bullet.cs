using System.Numerics;
using System.Runtime.CompilerServices;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Net;

namespace Tarung.Game.Fighter;

/// <summary>
/// A damaging object a fighter makes: a flying projectile (a local copy on every client) or a melee
/// hitbox that stays on its fighter and is re-armed by every swing. It carries who fired it, for
/// which team and how hard it hits; fighters and bases read those fields and decide the damage.
/// </summary>
public sealed class Bullet : NetworkBehaviour, IContactHandler2D
{
    public float BulletSpeed = 10f;
    public string teamapapaku = "";
    public float LifeTime = 1.5f;
    public int BulletDamage = 1;
    public Template? bukanpartikan;
    public Template? DestroyEffect;
    public bool plim;
    public bool animdestroy;
    public bool punyaquillon;
    public bool kearahatas;
    public bool inipunyaoska;
    public Rigidbody2D? m_Body;
    public Collider2D? m_Colider;
    public Animator? m_animat;
    public bool punyamonati;
    public bool hancurkanini;
    public bool hancurkanlifetime;
    public bool bukanpartikel;
    public bool akuai;
    public bool diserang;
    public string siapaaku = "";

    NetPlayer? _owner;
    PlayerController? _caster;

    public NetPlayer? m_Owner { get => _owner; set => _owner = value; }

    /// <summary>The fighter copy whose move made this object (each client's own copy).</summary>
    public PlayerController? Caster => _caster is { IsAlive: true } c ? c : null;

    internal void SetCaster(PlayerController caster)
    {
        _caster = caster;
        // A solid projectile must not shove the fighter that threw it.
        if (m_Colider is null) return;
        var body = caster.GameObject;
        for (int i = 0; i < body.ComponentCount; i++)
            if (body.GetComponentAtIndex(i) is Collider2D { IsAlive: true } own) Physics2D.IgnoreCollision(m_Colider, own);
    }

    /// <summary>A copy of this object's settings as its template left them, for a kept copy made again.</summary>
    internal Bullet Settings() => (Bullet)MemberwiseClone();

    /// <summary>
    /// Back to what <paramref name="built"/> held when its template had just made it: the firing,
    /// the marks, the owner and the caster of the last life go, and the cached parts are found
    /// again on waking.
    /// </summary>
    internal void ResetTo(Bullet built)
    {
        BulletSpeed = built.BulletSpeed;
        teamapapaku = built.teamapapaku;
        LifeTime = built.LifeTime;
        BulletDamage = built.BulletDamage;
        bukanpartikan = built.bukanpartikan;
        DestroyEffect = built.DestroyEffect;
        plim = built.plim;
        animdestroy = built.animdestroy;
        punyaquillon = built.punyaquillon;
        kearahatas = built.kearahatas;
        inipunyaoska = built.inipunyaoska;
        m_Body = null;
        m_Colider = null;
        m_animat = null;
        punyamonati = built.punyamonati;
        hancurkanini = built.hancurkanini;
        hancurkanlifetime = built.hancurkanlifetime;
        bukanpartikel = built.bukanpartikel;
        akuai = built.akuai;
        diserang = built.diserang;
        siapaaku = built.siapaaku;
        _owner = null;
        _caster = null;
    }

    public override void Awake()
    {
        m_Body = GetComponent<Rigidbody2D>();
        m_animat = GetComponent<Animator>();
        m_Colider = GetComponent<Collider2D>();
    }

    public void InitializeVersi2(float direction, NetPlayer? bulletOwner, string teamapapak)
    {
        if (hancurkanlifetime) Launch(direction, vertical: kearahatas);
        m_Owner = bulletOwner;
        if (hancurkanlifetime) GameObject.Destroy(GameObject, LifeTime);
        teamapapaku = teamapapak;
    }

    public void Initialize(float direction, NetPlayer? bulletOwner)
    {
        if (hancurkanlifetime) Launch(direction, vertical: false);
        m_Owner = bulletOwner;
        if (hancurkanlifetime) GameObject.Destroy(GameObject, LifeTime);
    }

    void Launch(float direction, bool vertical)
    {
        if (vertical)
        {
            if (m_Body is not null) m_Body.Velocity = new Vector2(0, BulletSpeed * direction);
            return;
        }
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X * direction, s.Y, 0);
        if (m_Body is not null) m_Body.Velocity = new Vector2(BulletSpeed * direction, 0);
    }

    public void goyow() => m_animat?.SetTrigger("go");

    public void quillondelay()
    {
        m_animat?.SetTrigger("go");
        View?.Rpc(nameof(goyow), RpcTarget.All);
    }

    public void hancurkandelay() => GameObject.Destroy(GameObject);

    public void Hentikanini()
    {
        if (m_Body is not null) m_Body.Constraints = RigidbodyConstraints2D.FreezeAll;
    }

    /// <summary>Whether the other object is the very fighter copy that made this one.</summary>
    bool IsCaster(GameObject other) => Caster is { } c && ReferenceEquals(other, c.GameObject);

    public void OnTriggerEnter2D(Collider2D other)
    {
        var go = other.GameObject;
        if (go.CompareTag("Bullet") || !go.CompareTag("Player")) return;
        // Its caster's own copy on another client carries "Player": ending there would make the
        // projectile vanish on every screen but the owner's.
        if (IsCaster(go)) return;
        var fighter = go.GetComponent<PlayerController>();
        if ((fighter is null || fighter.m_Player != m_Owner) && animdestroy && !punyaquillon)
        {
            m_animat?.SetTrigger("go");
            View?.Rpc(nameof(goyow), RpcTarget.All);
        }
        if (hancurkanini) GameObject.Destroy(GameObject);
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var go = collision.Collider.GameObject;
        if (IsCaster(go)) return;
        if (inipunyaoska && go.CompareTag("Player") && animdestroy)
        {
            if (punyaquillon) Invoke(nameof(quillondelay), 1f);
            else m_animat?.SetTrigger("go");
        }
        if (punyamonati)
        {
            if (go.CompareTag("Player")) Hentikanini();
            else if (go.CompareTag("LocalPlayer")) GameObject.Destroy(GameObject);
            else if (go.CompareTag("Bullet")) GameObject.Destroy(GameObject);
        }
        if (!(go.CompareTag("Bullet") || go.CompareTag("Supply") || go.CompareTag("Ground") || go.CompareTag("Platform"))) return;
        if (punyamonati) Hentikanini();
        if (plim) AudioManager.instance.PlaySound("duar");
        if (animdestroy)
        {
            if (punyaquillon) Invoke(nameof(quillondelay), 1f);
            else m_animat?.SetTrigger("go");
        }
        if (hancurkanini) GameObject.Destroy(GameObject);
    }

    public override void OnDestroy()
    {
        if (!hancurkanini || SceneEnding.IsEnding(Engine)) return;
        var effect = bukanpartikel ? bukanpartikan : DestroyEffect;
        if (effect is null) return;
        var p = Transform.Position;
        ProjectilePool.Instantiate(Engine, effect, new Vector3(p.X, p.Y, p.Z), Quaternion.Identity);
    }
}

/// <summary>The explosion effect: its animation switches it off when it ends.</summary>
public sealed class ledakanini : Component
{
    public void deaktiv() => GameObject.SetActive(false);
}

/// <summary>Knows when a scene is being torn down, so objects ending with it leave no effects behind.</summary>
internal static class SceneEnding
{
    sealed class Flag { public bool Ending; }
    static readonly ConditionalWeakTable<Engine.Engine, Flag> s_flags = new();

    public static void Watch(Engine.Engine engine)
    {
        if (s_flags.TryGetValue(engine, out _)) return;
        var flag = new Flag();
        s_flags.Add(engine, flag);
        engine.Scenes.SceneUnloading += _ => flag.Ending = true;
        engine.Scenes.SceneLoaded += _ => flag.Ending = false;
    }

    public static bool IsEnding(Engine.Engine engine) => s_flags.TryGetValue(engine, out var f) && f.Ending;
}
