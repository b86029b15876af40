using System.Collections;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;
using Tarung.Game.Lobby;
using Tarung.Net;
using Tarung.Net.Client;

namespace Tarung.Game.Fighter;

/// <summary>What a projectile or hitbox brings to the fighter it touches.</summary>
/// <param name="Owner">The player that fired it (for a bot's shot, the room's master).</param>
/// <param name="Team">The shooter's team string.</param>
/// <param name="BotFired">Fired by an arena bot (<c>akuai</c>).</param>
/// <param name="PlayerFired">A player's shot that may hurt bots (<c>diserang</c>).</param>
/// <param name="BotName">The bot's name when <paramref name="BotFired"/> (<c>siapaaku</c>).</param>
public readonly record struct HitInfo(NetPlayer? Owner, string Team, bool BotFired, bool PlayerFired, string BotName, int Damage);

/// <summary>An object tagged "Bullet" that can tell what its hit does.</summary>
public interface IHitSource
{
    HitInfo Hit { get; }
}

// Damage, death, respawn, kill credit, pick-ups and the team calls.
public sealed partial class PlayerController : IContactHandler2D
{
    public const string CoinTemplate = "coin";
    public const string NameTagTemplate = "NameTag";
    public const string HitEffectTemplate = "PlayerHit";
    public const string HealthEffectTemplate = "PlayerGetHealth";
    public const string AmmoEffectTemplate = "PlayerGetAmmo";
    public const string SameTeamLog = "koe batirku coegz";

    public GameObject? inipanahnyahead;
    public Template? coinya;
    public Template? kususpengecek;
    public Transform? spawncoin;
    public Template? PlayerHit;
    public Template? PlayerGetHealth;
    public Template? PlayerGetAmmo;

    public int matinya;
    public bool terpanggilmati;
    public bool udahmembunuh;
    public bool terblinkan;

    // The hazards the fighter's body touches now and has been hit by.
    readonly HashSet<GameObject> _hazardsTouching = new();
    Supply? _lastSupply;

    static readonly Color Blue = new(0f, 0f, 1f, 1f);
    static readonly Color Red = new(1f, 0f, 0f, 1f);

    /// <summary>The one place a "Bullet"-tagged object becomes a hit description.</summary>
    static HitInfo? HitFrom(GameObject go) =>
        go.GetComponent<Bullet>() is { } b ? new HitInfo(b.m_Owner, b.teamapapaku, b.akuai, b.diserang, b.siapaaku, b.BulletDamage)
        : go.GetComponent<IHitSource>()?.Hit;

    // ---- contacts (every client, for its own copy) ----

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!FirstTouch(other)) return;
        var go = other.GameObject;
        if (go.CompareTag("Bullet"))
        {
            if (HitFrom(go) is { } hit) ApplyHit(hit);
        }
        else if (FighterHazards.ByTag.ContainsKey(go.Tag)) TouchHazard(other);
        else if (go.CompareTag("blinktoright") || go.CompareTag("blinktoleft"))
        {
            // The owner's copy alone sends its fighter through the pad; the others follow its call.
            if (go.GetComponent<kususblinker>() is not { } pad || !Owning) return;
            Hentikanini();
            View?.Rpc(go.CompareTag("blinktoright") ? nameof(doblinkrpc) : nameof(doblinkleftrpc), RpcTarget.All, pad.jaja);
        }
    }

    // Something the fighter already touches can turn into a hazard (a crate arms under its feet):
    // that counts as the touch.
    public void OnTriggerStay2D(Collider2D other)
    {
        if (FighterHazards.ByTag.ContainsKey(other.GameObject.Tag)) TouchHazard(other);
    }

    public void OnTriggerExit2D(Collider2D other)
    {
        LeaveTouch(other);
        if (_hazardsTouching.Count == 0) return;
        var go = other.GameObject;
        if (_hazardsTouching.Contains(go) && !BodyTouches(go)) _hazardsTouching.Remove(go);
    }

    /// <summary>
    /// Hazards hit once per touch of the fighter, however many of its shapes meet them; only the
    /// body counts (a swing's hitbox reaching into spikes is not the fighter touching them).
    /// </summary>
    void TouchHazard(Collider2D other)
    {
        var go = other.GameObject;
        if (isDead || _hazardsTouching.Contains(go) || !BodyTouches(other)) return;
        if (!FighterHazards.ByTag.TryGetValue(go.Tag, out var hazard)) return;
        // Hazards that went away without a goodbye (a removed missile) must not pile up.
        if (_hazardsTouching.Count > 8) _hazardsTouching.RemoveWhere(h => !h.IsAlive);
        _hazardsTouching.Add(go);
        ApplyHazard(hazard.Damage, hazard.Cause);
    }

    bool BodyTouches(Collider2D other)
    {
        foreach (var c in myColliders) if (c is { IsAlive: true, Enabled: true } && c.IsTouching(other)) return true;
        return m_FootColider is { IsAlive: true, Enabled: true } f && f.IsTouching(other);
    }

    bool BodyTouches(GameObject hazard)
    {
        foreach (var c in hazard.GetComponents<Collider2D>()) if (BodyTouches(c)) return true;
        return false;
    }

    public void OnCollisionEnter2D(Collision2D collision)
    {
        var go = collision.Collider.GameObject;
        // A coin pays for itself (only the local player's own fighter earns): paying here too would pay twice.
        if (go.CompareTag("Supply") && go.GetComponent<Supply>() is { } supply) TakeSupply(supply);
        else if (go.CompareTag("Player") && go.GetComponent<PlayerController>() is { } other) BumpRule(other);
    }

    /// <summary>The bullet rules: owner, bot marks and team strings decide whether and how it hurts.</summary>
    public void ApplyHit(HitInfo hit)
    {
        if (isDead) return;
        bool own = hit.Owner is not null && hit.Owner == m_Player;
        if (own && !hit.BotFired && !hit.PlayerFired) return;

        string team = akujaditeamapayah;
        string shooter = hit.Team ?? "";
        if (team == TeamNames.None)
        {
            m_Animator?.SetTrigger("IsHurting");
            if (!iniai)
            {
                if (hit.BotFired) TakeDamagebyAi(hit.Damage, hit.BotName);
                else if (!own) TakeDamage(hit.Damage, hit.Owner);
            }
            else if (hit.PlayerFired) TakeDamage(hit.Damage, hit.Owner);
        }
        else if ((team == TeamNames.Red && shooter == TeamNames.Red) || (team == TeamNames.Blue && shooter == TeamNames.Blue))
            Engine.Log.Info(SameTeamLog);
        else if ((team == TeamNames.Blue && shooter == TeamNames.Red) || (team == TeamNames.Red && shooter == TeamNames.Blue))
        {
            m_Animator?.SetTrigger("IsHurting");
            TakeDamage(hit.Damage, hit.Owner);
        }
    }

    void ApplyHazard(int damage, string cause)
    {
        if (isDead) return;
        m_Animator?.SetTrigger("IsHurting");
        CurrentHealth -= damage;
        AfterHit(cause, null);
    }

    /// <summary>A hit with kill credit to the bullet's owner.</summary>
    public void TakeDamage(int damage, NetPlayer? bulletOwner)
    {
        if (isDead || damage < 0) return;
        CurrentHealth -= damage;
        Knockup();
        string name = bulletOwner is null ? "" : LobbyName(bulletOwner);
        AfterHit(name, bulletOwner);
    }

    /// <summary>A bot's hit on a human fighter: the death names the bot and credits nobody.</summary>
    public void TakeDamagebyAi(int damage, string bulletOwner)
    {
        if (isDead || damage < 0 || iniai) return;
        CurrentHealth -= damage;
        Knockup();
        AfterHit(bulletOwner ?? "", null);
    }

    void Knockup()
    {
        if (m_Body is not null && !m_Body.IsKinematic) m_Body.Velocity = new Vector2(0, 3);
    }

    // Every copy takes the hit on its own health; only the owner's copy decides a death and tells
    // the others (the owner's streamed health wins on the other copies anyway).
    void AfterHit(string cause, NetPlayer? killer)
    {
        SetHealthFill();
        if (Owning) View?.Rpc(nameof(GetDamageEffect), RpcTarget.All);
        if (CurrentHealth > 0) return;
        if (iniai)
        {
            // A bot dies on each copy that sees it reach zero.
            PlayDeath();
            BotDeath(cause);
            return;
        }
        if (!Owning) return;
        PlayDeath();
        View?.Rpc(nameof(Die), RpcTarget.All, cause, killer?.ActorNumber ?? 0);
    }

    // ---- death ----

    /// <summary>
    /// The death of a human fighter, from its owner (the call table lets nobody else send it): the
    /// cause (killer's name, bot name or hazard) and the killer's actor number (0 when nobody earns
    /// the kill). Each player counts only its own numbers: the victim's owner its death, the named
    /// killer's client its kill, once per life of the victim, so no client changes another's.
    /// </summary>
    public void Die(string bulletOwner, int killerActor)
    {
        if (iniai) return;
        // Every client saves at every death call it takes; beyond that, once per life: a repeat changes nothing.
        GameControl.control?.Save();
        if (matinya > 0) return;
        matinya = 1;
        PlayDeath();
        StartCoroutine(Dying());
        DropCoinAndTag(LobbyText.Clean(bulletOwner ?? "", MaxNameLength));
        if (!Owning)
        {
            CreditKill(killerActor);
            return;
        }
        if (terpanggilmati) return;
        terpanggilmati = true;
        View?.RpcReplacing(nameof(sudahmati), RpcTarget.OthersBuffered);
        udahmembunuh = true;
        // The match counts the death, then the HUD runs its death sequence on this fighter.
        FighterEvents.For(Engine).Died.Raise(new FighterNews(this, Net.LocalPlayer));
    }

    /// <summary>
    /// The killer's own client credits itself for a death that names it, and only a client other than
    /// the victim's runs this: so a fighter killed by its own shot (one still carrying an old team)
    /// earns its player nothing, and a killer who has left the room has no client here to credit.
    /// </summary>
    void CreditKill(int killerActor)
    {
        var local = Net.LocalPlayer;
        if (udahmembunuh || killerActor <= 0 || killerActor != local.ActorNumber) return;
        udahmembunuh = true;
        FighterEvents.For(Engine).Killed.Raise(new FighterNews(this, local));
    }

    IEnumerator Dying()
    {
        EnterDead();
        yield return new WaitForSeconds(0.8f);
        if (!Owning || !isDead) yield break;
        m_Animator?.SetBool("Live", false);
        // The pose is already dead, so this one stays waiting until the revive clears it.
        m_Animator?.SetTrigger("IsDead");
        zorviked = false;
    }

    // The death and revive triggers wait in the animator until a transition takes them, and each is
    // taken only from its own side (a death from a living pose, a revive from the dead one). One left
    // from the other side would undo the next change a frame later: a revive call on a living fighter
    // (the team start's) would stand the next dead body up, and the owner's second death trigger
    // would lay the revived fighter down again. Each change clears what is left of the other.
    void PlayDeath()
    {
        m_Animator?.ResetTrigger("HeLive");
        m_Animator?.SetTrigger("IsDead");
    }

    void PlayRevive()
    {
        m_Animator?.ResetTrigger("IsDead");
        // Nor does the hit that killed it make the revived fighter flinch.
        m_Animator?.ResetTrigger("IsHurting");
        m_Animator?.SetTrigger("HeLive");
    }

    void EnterDead()
    {
        isDead = true;
        canFire = canMove = false;
        CurrentHealth = 0;
        if (PlayerHealthBar is not null) PlayerHealthBar.FillAmount = 0;
        if (m_Body is not null)
        {
            m_Body.Velocity = Vector2.Zero;
            m_Body.IsKinematic = true;
        }
        SetColliders(false);
    }

    void SetColliders(bool on)
    {
        foreach (var c in myColliders) if (c is { IsAlive: true }) c.Enabled = on;
        if (m_FootColider is { IsAlive: true } f) f.Enabled = on;
    }

    /// <summary>A bot dies on every copy by itself and every copy brings it back 5 s later.</summary>
    void BotDeath(string name)
    {
        if (isDead) return;
        EnterDead();
        DropCoinAndTag(name);
        // Hits are judged on each screen, so a copy can die where the master's bot lives on.
        Invoke(nameof(autorespawn), 5f);
        if (!Owning) return;
        // Copies that missed the hit, and joiners, see it dead too.
        View?.RpcReplacing(nameof(sudahmati), RpcTarget.OthersBuffered);
    }

    /// <summary>
    /// The master speaks for the bot with the respawn call; any other copy comes back by itself and
    /// sends nothing, where it is (the master's stream keeps placing it).
    /// </summary>
    public void autorespawn()
    {
        if (Owning) Respawn();
        else if (isDead) Revive(null);
    }

    void DropCoinAndTag(string text)
    {
        var at = spawncoin?.Position ?? Transform.Position;
        if (coinya is not null) GameObject.Instantiate(coinya, at, Quaternion.Identity);
        if (kususpengecek is not null)
        {
            var tag = GameObject.Instantiate(kususpengecek, at, Quaternion.Identity);
            if (tag.Transform.ChildCount > 0 && tag.Transform.GetChild(0).GameObject.GetComponentInChildren<Text>() is { } label)
                label.Content = text;
        }
    }

    /// <summary>
    /// Kept for joiners: it replaces its earlier copy and lands after the last respawn call only while
    /// the fighter is dead, so a player who joins later sees a dead fighter dead.
    /// </summary>
    public void sudahmati()
    {
        if (!isDead) EnterDead();
    }

    // ---- respawn ----

    public void Respawn() => SendRespawn(nameof(DoRespawn));

    public void CustomRespawn() => SendRespawn(nameof(DoCustomRespawn));

    public void RespawnTeam() => SendRespawn(nameof(DoRespawnTeam));

    void SendRespawn(string call)
    {
        // Only the owner (the master for a bot) speaks for the fighter.
        if (!Owning) return;
        terpanggilmati = udahmembunuh = false;
        PlayRevive();
        m_Animator?.SetBool("Live", true);
        // A joiner needs only the last respawn of each kind.
        View?.RpcReplacing(call, RpcTarget.AllBuffered);
    }

    public void DoRespawn() => Revive(SpawnHooks.Match?.Invoke());

    public void DoCustomRespawn() => Revive(SpawnHooks.CustomArena?.Invoke() ?? SpawnHooks.Match?.Invoke());

    /// <summary>A fighter without a red or blue team string stays where it is.</summary>
    public void DoRespawnTeam() => Revive(SpawnHooks.Team?.Invoke(akujaditeamapayah));

    void Revive(Vector2? at)
    {
        // A copy revived by the master's call has no own return left waiting for a later death.
        if (iniai) CancelInvoke(nameof(autorespawn));
        if (at is { } p) Transform.Position = new Vector3(p.X, p.Y, 0);
        matinya = 0;
        _hazardsTouching.Clear();
        CurrentHealth = MaxHealth;
        if (PlayerHealthBar is not null) PlayerHealthBar.FillAmount = 1;
        terpanggilmati = udahmembunuh = false;
        CurrentBullets = MaxBullets;
        UpdateMagazineLocal();
        if (Owning) View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
        PlayRevive();
        isDead = false;
        canFire = canMove = true;
        SetColliders(true);
        if (m_Body is not null)
        {
            m_Body.IsKinematic = false;
            m_Body.Velocity = Vector2.Zero;
        }
        if (Owning) PlayRevive();
        FighterEvents.For(Engine).Revived.Raise(this);
    }

    // ---- blink pads ----

    public void doblinkrpc(Vector2 mama) => Blink(mama);

    public void doblinkleftrpc(Vector2 mama) => Blink(mama);

    void Blink(Vector2 mama)
    {
        // The owner's copy sends it on touching a pad; a repeat within half a second changes nothing.
        // A point off the map would break the physics step. A copy is put there and glides on from it.
        if (terblinkan || !float.IsFinite(mama.X) || !float.IsFinite(mama.Y)) return;
        var to = new Vector3(mama.X, mama.Y, 0);
        if (!Owning && GetComponent<NetworkPositionSync>() is { } sync) sync.Place(to);
        else Transform.Position = to;
        terblinkan = true;
        Invoke(nameof(kembalifalse), 0.5f);
    }

    public void kembalifalse()
    {
        terblinkan = false;
        JanganHentikan();
    }

    // ---- pick-ups ----

    void TakeSupply(Supply supply)
    {
        // The box and the foot both meet the drop: it gives once.
        if (ReferenceEquals(_lastSupply, supply)) return;
        _lastSupply = supply;
        int amount = Math.Max(0, supply.IncreaseAmount);
        if (supply.type == SupplyType.Potion)
        {
            CurrentHealth = Math.Max(CurrentHealth, Math.Min(MaxHealth, CurrentHealth + amount));
            SetHealthFill();
            if (Owning) View?.Rpc(nameof(GetHealthEffect), RpcTarget.All);
        }
        else
        {
            // Never below what the fighter holds: a full refill of 10 stays 10.
            CurrentBullets = Math.Max(CurrentBullets, Math.Min(MaxBullets, CurrentBullets + amount));
            UpdateMagazineLocal();
            if (PlayerBulletBar is not null) PlayerBulletBar.FillAmount = 0;
            chargeBtn = 0;
            if (Owning)
            {
                View?.Rpc(nameof(GetAmmoEffect), RpcTarget.All);
                View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
            }
        }
    }

    // ---- effects ----

    public void GetDamageEffect() => ShowEffect(PlayerHit);

    public void GetHealthEffect() => ShowEffect(PlayerGetHealth);

    public void GetAmmoEffect() => ShowEffect(PlayerGetAmmo);

    void ShowEffect(Template? effect)
    {
        if (effect is null) return;
        var go = GameObject.Instantiate(effect, Transform.Position, Quaternion.Identity, Transform);
        GameObject.Destroy(go, 1f);
    }

    // ---- teams ----

    /// <summary>Team "None" for every copy, a joiner too.</summary>
    public void akujaditeamnetral()
    {
        if (!Owning) return;
        View?.RpcReplacing(nameof(akujaditeamnetralpak), RpcTarget.AllBuffered);
        // A fighter not created over the network has no view call to run it.
        if (View is not { IsNetworked: true }) akujaditeamnetralpak();
    }

    public void akujaditeambirubro()
    {
        if (!Owning) return;
        View?.RpcReplacing(nameof(akujaditeambiru), RpcTarget.AllBuffered);
        if (View is not { IsNetworked: true }) akujaditeambiru();
    }

    public void akujaditeammerahbro()
    {
        if (!Owning) return;
        View?.RpcReplacing(nameof(akujaditeammerah), RpcTarget.AllBuffered);
        if (View is not { IsNetworked: true }) akujaditeammerah();
    }

    public void akujaditeamnetralpak()
    {
        NoteTeamChange(TeamNames.None);
        akujaditeamapayah = TeamNames.None;
    }

    public void akujaditeambiru() => SetTeam(TeamNames.Blue, Blue);

    public void akujaditeammerah() => SetTeam(TeamNames.Red, Red);

    void SetTeam(string team, Color color)
    {
        NoteTeamChange(team);
        akujaditeamapayah = team;
        if (inipanahnyahead is null) return;
        inipanahnyahead.SetActive(true);
        if (inipanahnyahead.GetComponent<SpriteRenderer>() is { } sr) sr.Color = color;
    }

    static string LobbyName(NetPlayer p) => LobbyText.Clean(p.NickName, MaxNameLength);
}
