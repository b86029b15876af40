using System.Collections;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Net;
using Tarung.Net.Client;

namespace Tarung.Game.Match;

/// <summary>
/// A team base: hurt by the other team's bullets, it breaks when its health goes below 0. Every
/// client hurts its own copy for a quick bar; the master alone decides the fall and streams the
/// health, and each client then shows win or lose by its own team.
/// </summary>
public abstract class TeamBase : NetworkBehaviour, IContactHandler2D, INetworkObserved
{
    public const float BreakDelay = 0.8f;

    public bool inimerah;
    public bool inibiru;
    public Transform? pecahan;
    public NetPlayer? m_Player;
    public int MaxHealth = 5;
    public int CurrentHealth;
    public Image? PlayerHealthBar, PlayerHealthBar2;
    public string? PlayerHit;
    public SpriteRenderer? m_Renderer;
    public BoxCollider2D? col;
    public string? brokenbits;
    public Bullet? bullet;
    protected Animator? m_Animator;

    bool _broken;
    bool _fallSent;

    /// <summary>The team whose base this is ("Biru" or "Merah").</summary>
    public abstract string OwnTeam { get; }

    public bool Broken => _broken;

    public override void Awake()
    {
        if (!TakeControl())
        {
            // One base of each kind per scene.
            GameObject.Destroy(GameObject);
            return;
        }
        CurrentHealth = MaxHealth;
    }

    protected abstract bool TakeControl();

    public override void Start()
    {
        m_Animator ??= GameObject.GetComponentInChildren<Animator>();
        m_Renderer ??= GameObject.GetComponentInChildren<SpriteRenderer>();
        col ??= GameObject.GetComponent<BoxCollider2D>();
    }

    /// <summary>Whether a bullet of this team and owner hurts a base with these flags.</summary>
    public static bool Hurts(bool inimerah, bool inibiru, NetPlayer? mPlayer, NetPlayer? owner, string bulletTeam)
    {
        // The base's player is never set: a bullet without an owner passes as the base's own.
        if (Equals(owner, mPlayer)) return false;
        return (inimerah && bulletTeam == TeamNames.Blue) || (inibiru && bulletTeam == TeamNames.Red);
    }

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (_broken || !other.GameObject.CompareTag("Bullet")) return;
        if (other.GameObject.GetComponent<Bullet>() is not { } b) return;
        bullet = b;
        if (inimerah && Hurts(true, false, m_Player, b.m_Owner, b.teamapapaku)) TakeDamage(b.BulletDamage);
        if (inibiru && Hurts(false, true, m_Player, b.m_Owner, b.teamapapaku)) TakeDamage(b.BulletDamage);
    }

    public void TakeDamage(int damage)
    {
        if (_broken) return;
        m_Animator?.SetTrigger("IsHurting");
        CurrentHealth -= damage;
        // Each client shows its own hit; one effect per hit, not one per client.
        GetDamageEffect();
        SetBars(CurrentHealth);
        if (CurrentHealth >= 0) return;
        SendFall();
    }

    void SendFall()
    {
        // One authority: a room gets one fall, not one per client whose copy went below 0.
        if (_fallSent || !Net.IsMasterClient) return;
        _fallSent = true;
        View?.Rpc(nameof(Die), RpcTarget.All);
    }

    public void GetDamageEffect()
    {
        if (string.IsNullOrEmpty(PlayerHit) || Engine.Templates.Find(PlayerHit) is null) return;
        var fx = GameObject.Instantiate(PlayerHit, Transform.Position, Quaternion.Identity, Transform);
        GameObject.Destroy(fx, 1f);
    }

    public void Die()
    {
        if (_broken) return;
        _broken = true;
        CurrentHealth = 0;
        SetBars(0);
        if (m_Renderer is not null) m_Renderer.Enabled = false;
        AudioManager.instance.PlaySound("bombesar");
        if (!string.IsNullOrEmpty(brokenbits) && Engine.Templates.Find(brokenbits) is not null)
            GameObject.Instantiate(brokenbits, (pecahan ?? Transform).Position, Quaternion.Identity);
        if (col is not null) col.Enabled = false;
        StartCoroutine(AfterBreak());
    }

    IEnumerator AfterBreak()
    {
        yield return new WaitForSeconds(BreakDelay);
        // Each client by its own team: the team whose base fell loses.
        string mine = PlayerController.Local?.akujaditeamapayah ?? "";
        if (mine is TeamNames.Red or TeamNames.Blue) TeamResult.Show(Engine, won: mine != OwnTeam);
    }

    protected void SetBars(int health)
    {
        float fill = MaxHealth > 0 ? Math.Max(0, health) / (float)MaxHealth : 0;
        if (PlayerHealthBar is not null) PlayerHealthBar.FillAmount = fill;
        if (PlayerHealthBar2 is not null) PlayerHealthBar2.FillAmount = fill;
    }

    public void OnNetworkStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(m_Player);
            stream.Write(CurrentHealth);
            return;
        }
        m_Player = stream.ReadPlayer();
        int health = stream.ReadInt();
        if (_broken) return;
        int before = CurrentHealth;
        CurrentHealth = health;
        OnStreamedHealth(before, health);
    }

    protected virtual void OnStreamedHealth(int before, int now) { }
}

/// <summary>The blue team's base: red bullets bring it down.</summary>
public sealed class basebiru : TeamBase
{
    static readonly PerEngine<basebiru> s_control = new();

    public static basebiru? control => s_control.Get() is { IsAlive: true } b ? b : null;

    public override string OwnTeam => TeamNames.Blue;

    protected override bool TakeControl()
    {
        if (control is { } live && !ReferenceEquals(live, this)) return false;
        s_control.Set(this);
        return true;
    }
}

/// <summary>The red team's base: blue bullets bring it down.</summary>
public sealed class baseyow : TeamBase
{
    static readonly PerEngine<baseyow> s_control = new();

    public static baseyow? control => s_control.Get() is { IsAlive: true } b ? b : null;

    public override string OwnTeam => TeamNames.Red;

    protected override bool TakeControl()
    {
        if (control is { } live && !ReferenceEquals(live, this)) return false;
        s_control.Set(this);
        return true;
    }

    protected override void OnStreamedHealth(int before, int now)
    {
        if (before != now && PlayerHealthBar is not null) PlayerHealthBar.FillAmount = MaxHealth > 0 ? Math.Max(0, now) / (float)MaxHealth : 0;
    }
}

/// <summary>A team crystal: any bullet takes 1; empty, it shows its lose notice and the match goes on.</summary>
public sealed class healtcrystal : NetworkBehaviour, IContactHandler2D, INetworkObserved
{
    public int MaxHealth = 1000;
    public int CurrentHealth;
    public Image? PlayerHealthBar;
    public bool inipunyateammerah, inipunyateambiru;
    public GameObject? youwon, youlose;

    public override void Start() => CurrentHealth = MaxHealth;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.GameObject.CompareTag("Bullet")) return;
        CurrentHealth -= 1;
        Show();
    }

    void Show()
    {
        if (PlayerHealthBar is not null) PlayerHealthBar.FillAmount = MaxHealth > 0 ? Math.Max(0, CurrentHealth) / (float)MaxHealth : 0;
        if (CurrentHealth <= 0)
        {
            youlose?.SetActive(true);
            youwon?.SetActive(false);
        }
    }

    public void OnNetworkStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(CurrentHealth);
            return;
        }
        int health = stream.ReadInt();
        if (health == CurrentHealth) return;
        CurrentHealth = health;
        Show();
    }
}

/// <summary>Where a team battle's result goes: the match HUD's win or lose sequence, once per client.</summary>
public sealed class TeamResult : Component
{
    static readonly PerEngine<TeamResult> s_instance = new();

    public GameObject? win, lose;
    public int Shown { get; private set; }

    public override void Awake() => s_instance.Set(this);

    public static void Show(Engine.Engine engine, bool won)
    {
        var r = s_instance.Get();
        if (r is not null)
        {
            if (r.Shown > 0) return;
            r.Shown++;
        }
        engine.Log.Info(won ? "team battle won" : "team battle lost");
        if (UIManager.Instance is { } hud)
        {
            if (won) hud.OnPlayerWin();
            else hud.OnPlayerLose();
        }
        else (won ? r?.win : r?.lose)?.SetActive(true);
    }
}
