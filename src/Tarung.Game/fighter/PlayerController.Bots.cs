using System.Collections;
using System.Numerics;
using Tarung.Engine;
using Tarung.Net;

namespace Tarung.Game.Fighter;

// Arena-bot steering: rays, turning, jumping, the bump rule and the attack flags.
public sealed partial class PlayerController
{
    /// <summary>Length of the ray that looks for the master player's fighter.</summary>
    public const float DetectorLength = 9f;

    // ---- steering state ----
    public bool udahngetrueapabelum;
    public bool dipanggilatautdk;
    public bool karnaberhentilama;
    public bool udahinvokepak;
    public Transform? backtran;
    public Transform? detectplayerbro;
    public float range = 0.75f;
    public Vector2 dir = Vector2.UnitX;
    public float distancenya;
    public int angkaattck;

    // The attack flags atck1rhavoyo..atck1rhavoyo6 and the next-allowed times NextTiga, Nextspuluh
    // and nextculun are shared with the move input and the skills, which declare them.

    // Every frame the front ray meets an obstacle arms one "allow turning again" 5 s later. They are
    // kept as due times in order, not as one waiting routine each, so pressing against a wall costs
    // nothing per frame.
    readonly Queue<float> _meetingsDue = new();

    /// <summary>The raised attack flag with the lowest number (1 to 6), 0 when none is raised.</summary>
    public int RaisedAttackFlag =>
        atck1rhavoyo ? 1 : atck1rhavoyo2 ? 2 : atck1rhavoyo3 ? 3 : atck1rhavoyo4 ? 4 : atck1rhavoyo5 ? 5 : atck1rhavoyo6 ? 6 : 0;

    /// <summary>
    /// The ray origins every fighter carries (only a bot looks along them), facing right; the body's
    /// mirroring turns them. The front ray starts where the dash does, at the fighter's middle; the
    /// front and back origins sit inside the fighter's own shapes, which a ray that starts inside
    /// does not report.
    /// </summary>
    internal static void BuildRayOrigins(GameObject go, FighterDef def)
    {
        if (go.GetComponent<PlayerController>() is not { } pc) return;
        pc.starttran ??= Point(go, "starttran", Vector3.Zero);
        pc.backtran = Point(go, "backtran", new Vector3(-0.1f, -0.55f, 0));
        pc.detectplayerbro = Point(go, "detectplayerbro", new Vector3(0.35f, 0.1f, 0));
        pc.range = 0.75f;
    }

    static Transform Point(GameObject parent, string name, Vector3 at)
    {
        var p = new GameObject(name);
        p.Transform.SetParent(parent.Transform, false);
        p.Transform.LocalPosition = at;
        return p.Transform;
    }

    void BotSteeringStep()
    {
        float now = Time.TimeSinceStart;
        RunDueMeetings(now);

        var at = Pos2(Transform.Position);
        // A scene without a follow marker measures 0, which never stops a bot.
        distancenya = UntukDIikuti.udidi is { } marker ? Vector2.Distance(Pos2(marker.Transform.Position), at) : 0f;
        dir = facingRight ? Vector2.UnitX : -Vector2.UnitX;

        var front = Ray(starttran, range);
        var back = Ray(backtran, range);

        if (udahngetrueapabelum && !kekanan && !kekiri)
        {
            if (facingRight) kekiri = true;
            else kekanan = true;
        }

        if (back is { } b && b.CompareTag("Platform"))
        {
            kekanan = facingRight;
            kekiri = !facingRight;
        }

        // What the detector sees matters only farther than 3 units from the marker: no ray nearer.
        if (distancenya > 3f && Ray(detectplayerbro, DetectorLength) is { } s && s.CompareTag("LocalPlayer"))
        {
            if (now > NextTiga)
            {
                NextTiga = now + 0.5f;
                StartCoroutine(mauatckygkeberapa());
            }
            if (CurrentBullets <= 0) atck1rhavoyo = true;
        }

        if (front is not { } f) return;
        if (f.CompareTag("Platform") || f.CompareTag("LocalPlayer"))
        {
            if (dipanggilatautdk)
            {
                dipanggilatautdk = false;
                kekiri = facingRight;
                kekanan = !facingRight;
            }
            _meetingsDue.Enqueue(now + 5f);
            if (karnaberhentilama)
            {
                if (facingRight)
                {
                    kekiri = true;
                    kekanan = false;
                }
                else kekiri = false;
                BotJump();
            }
        }
        else if (f.CompareTag("Player"))
        {
            // Each facing keeps its own next time for jumping over another player's fighter.
            ref float next = ref facingRight ? ref nextculun : ref Nextspuluh;
            if (now > next)
            {
                next = now + Engine.Random.Range(0f, 4f);
                BotJump();
            }
        }
    }

    // The rays look past the bot's own shapes (its body and its swing hitboxes ride along in front of it).
    readonly RaycastHit2D[] _rayHits = new RaycastHit2D[8];

    Collider2D? Ray(Transform? from, float length)
    {
        if (from is null) return null;
        int n = Physics2D.Raycast(Pos2(from.Position), dir, _rayHits, length);
        for (int i = 0; i < n; i++)
        {
            var c = _rayHits[i].Collider;
            if (c is not null && !c.Transform.IsChildOf(Transform)) return c;
        }
        return null;
    }

    void RunDueMeetings(float now)
    {
        bool due = false;
        while (_meetingsDue.Count > 0 && _meetingsDue.Peek() <= now)
        {
            _meetingsDue.Dequeue();
            due = true;
        }
        if (!due) return;
        dipanggilatautdk = true;
        karnaberhentilama = true;
    }

    void BotJump()
    {
        autojump = true;
        StartCoroutine(autojumpfalse());
    }

    /// <summary>The first walking direction, 3 s after a bot starts: left or right by a coin toss.</summary>
    public void ngetrue()
    {
        if (Engine.Random.Range(0, 2) == 1) kekiri = true;
        else kekanan = true;
        udahngetrueapabelum = true;
        dipanggilatautdk = true;
    }

    /// <summary>One attack step: the next of the flags 2 to 6 rises and the others fall.</summary>
    public IEnumerator mauatckygkeberapa()
    {
        angkaattck += 1;
        yield return null;
        int k = angkaattck;
        if (k is < 1 or > 5)
        {
            angkaattck = 0;
            yield break;
        }
        RaiseOnly(k + 1);
        if (distancenya > 0f && distancenya < 3f) kekanan = kekiri = false;
        autojump = false;
        Invoke(nameof(dostufff), 3f);
        if (k == 5) angkaattck = 0;
    }

    void RaiseOnly(int flag)
    {
        atck1rhavoyo = flag == 1;
        atck1rhavoyo2 = flag == 2;
        atck1rhavoyo3 = flag == 3;
        atck1rhavoyo4 = flag == 4;
        atck1rhavoyo5 = flag == 5;
        atck1rhavoyo6 = flag == 6;
    }

    public IEnumerator autojumpfalse()
    {
        yield return new WaitForSeconds(0.001f);
        autojump = false;
    }

    public void dostufff()
    {
        if (facingRight) kekiri = true;
    }

    public void setan()
    {
        if (facingRight) kekiri = true;
        BotJump();
    }

    /// <summary>Turn around; the bot's clips call it by name.</summary>
    public void doitnowbrow()
    {
        kekiri = facingRight;
        kekanan = !facingRight;
        dipanggilatautdk = false;
    }

    /// <summary>Allow turning again; the bot's clips call it by name.</summary>
    public void huuh()
    {
        dipanggilatautdk = true;
        karnaberhentilama = false;
    }

    bool WalksRight => kekanan;
    bool WalksLeft => !kekanan && kekiri;

    /// <summary>Two fighters that bump: walking towards each other jumps 2 s later, walking the same way 1 s later.</summary>
    void BumpRule(PlayerController other)
    {
        if ((other.WalksRight && WalksLeft) || (other.WalksLeft && WalksRight)) Invoke(nameof(setan), 2f);
        else if ((other.WalksRight && WalksRight) || (other.WalksLeft && WalksLeft)) Invoke(nameof(setan), 1f);
    }

    // A new master takes its bots over where the old one left them: the copy stood still while it
    // followed, so it walks on the way it faces (the stream mirrored its scale) and a dead bot still
    // comes back.
    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (!iniai || !IsMine) return;
        facingRight = Transform.LocalScale.X >= 0f;
        if (udahngetrueapabelum)
        {
            kekanan = facingRight;
            kekiri = !facingRight;
        }
        if (isDead)
        {
            CancelInvoke(nameof(autorespawn));
            Invoke(nameof(autorespawn), 5f);
        }
    }
}
