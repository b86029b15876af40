using System.Collections;
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;
using Tarung.Net;

namespace Tarung.Game.Fighter;

/// <summary>The rope's fixed end, written by the grapple on every copy.</summary>
public sealed class roperatio : Component
{
    public Vector3 grabPos;
}

// Movement skills: wall and ceiling sticking, blinks, dash, grapple, intangible mode, guardian and the rest.
public sealed partial class PlayerController
{
    // ---- wall states and blinks ----
    public bool teleportright;
    public GameObject? plimglindingan;
    public float blinkDistance = 3f;
    public float blinkTimer;
    public float nextlainyawow;

    // ---- dash ----
    public Transform? starttran;
    public Transform? endtran;
    public string bbro6 = "";
    public string bbro7 = "";

    // ---- grapple ----
    public Vector3 targetPos;
    public RaycastHit2D hite;
    public int mask = Physics2D.DefaultRaycastLayers;
    public roperatio? rope;
    /// <summary>Whether this copy's rope is fixed to a point.</summary>
    public bool grappleAttached;

    // ---- intangible mode, guardian, charge pose ----
    public bool zorviked;
    public GameObject? ombrelaha;
    public Animator? wardrelanim;
    public bool berubahwrd;
    public float nextculun;
    public int fennchargefloat;

    public const float FloorGravity = 2.5f;


    // ---- wall states ----

    /// <summary>A wall button on the owner: enters the state and tells the other copies (no shot, no cooldown).</summary>
    public void EnterWallState(int state)
    {
        if (state is < 1 or > 4) return;
        ApplyWallState(state, owner: true);
        View?.Rpc(nameof(ubahgravity), RpcTarget.Others, state);
    }

    public void LeftG() => EnterWallState(1);
    public void RightG() => EnterWallState(2);
    public void UpG() => EnterWallState(3);
    public void DownG() => EnterWallState(4);

    /// <summary>The wall state a copy shows, 1 to 4.</summary>
    public int WallState => nempeldikanan ? 1 : nempeldikiri ? 2 : nempeldiatas ? 3 : 4;

    public void ubahgravity(int state)
    {
        if (state is < 1 or > 4) return;
        ApplyWallState(state, owner: false);
    }

    void ApplyWallState(int state, bool owner)
    {
        var row = WallRows.All[state - 1];
        var scale = Transform.LocalScale;
        float sy = MathF.Abs(scale.Y == 0 ? 1f : scale.Y) * (row.Mirrored ? -1f : 1f);
        Transform.LocalScale = new Vector3(row.Sideways ? MathF.Abs(scale.X) : scale.X, sy, scale.Z);
        Transform.LocalEulerAngles = new Vector3(0, 0, row.RotationZ);
        gravityleft = row.Sideways;
        yellicthollup = row.Sideways;
        nempeldikanan = row.Stuck == 1;
        nempeldikiri = row.Stuck == 2;
        nempeldiatas = row.Stuck == 3;
        plimglindingan?.SetActive(state == 4);
        if (srtubuh is not null) srtubuh.FlipX = false;
        if (m_Body is null) return;
        if (owner)
        {
            m_Body.GravityScale = state == 4 ? FloorGravity : 0f;
            if (state != 4) m_Body.Velocity = Vector2.Zero;
        }
        else if (m_Body.BodyType == RigidbodyType2D.Kinematic)
        {
            // A copy that follows its owner's position already neither falls nor is pushed: it stays a follower.
            m_Body.GravityScale = state == 4 ? FloorGravity : m_Body.GravityScale;
        }
        else if (state == 4)
        {
            m_Body.BodyType = RigidbodyType2D.Dynamic;
            m_Body.GravityScale = FloorGravity;
        }
        else
        {
            m_Body.BodyType = RigidbodyType2D.Static;
            if (state == 3) m_Body.Mass = 1f;
        }
    }

    /// <summary>The "Blink" press on the owner: the next "DoBlink" goes onto a wall unless the fighter already is sideways.</summary>
    public void BlinkPress()
    {
        teleportright = !gravityleft;
    }

    /// <summary>"DoBlink": free; flips between the floor, the walls and the ceiling.</summary>
    public void DoBlink()
    {
        if (teleportright)
        {
            m_Animator?.SetTrigger("doteleport");
            if (gravityleft) return;
            EnterWallState(facingRight ? 2 : 1);
        }
        else
        {
            m_Animator?.SetTrigger("doteleportup");
            EnterWallState(gravityleft && facingRight ? 4 : 3);
        }
    }

    /// <summary>
    /// A blink row ("Blink", "BlinkUp", "BlinkDown") on the owner: needs <see cref="canBlink"/>, a shot and its
    /// cooldown; the step itself comes from the clip's event. Returns whether it fired.
    /// </summary>
    public bool TryBlink(string trigger, bool up = false)
    {
        float now = Time.TimeSinceStart;
        if (!canBlink || CurrentBullets <= 0 || now <= nextlainyawow) return false;
        CurrentBullets -= 1;
        nextlainyawow = now + FireRate;
        m_Animator?.SetTrigger(trigger);
        if (up) teleportright = false;
        else if (trigger == "Teleport") teleportright = !gravityleft;
        canBlink = false;
        cekmagazine();
        View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
        return true;
    }

    /// <summary>One recharge pass of the blink (the move input runs two per frame).</summary>
    public void BlinkRecharge(float dt)
    {
        if (!canBlink) blinkTimer += dt;
        if (blinkTimer > blinkTime)
        {
            canBlink = true;
            blinkTimer = 0;
        }
    }

    // Clip events move only the owner's copy: its facing is the true one, and the position sync carries the rest.

    public void Blink()
    {
        if (!Owning) return;
        var d = facingRight
            ? (yellicthollup ? new Vector3(0, -blinkDistance, 0) : new Vector3(blinkDistance, 0, 0))
            : (yellicthollup ? new Vector3(0, blinkDistance, 0) : new Vector3(-blinkDistance, 0, 0));
        MoveBy(d);
    }

    public void BlinkUp()
    {
        if (Owning) MoveBy(new Vector3(0, porrel ? 10f : 6f, 0));
    }

    public void BlinkDown()
    {
        if (Owning) MoveBy(new Vector3(0, -3f, 0));
    }

    void MoveBy(Vector3 d) => Transform.Position += d;

    /// <summary>"YellicShuriken" after a wall jump: the spin off the wall.</summary>
    public void YellicShuriken()
    {
        if (!karnajump) return;
        if (nempeldikanan) ForwardX = true;
        else if (nempeldikiri || nempeldiatas) ReverseZ = true;
        else return;
        nempeldikanan = nempeldikiri = nempeldiatas = false;
        if (m_Body is not null) m_Body.GravityScale = 0f;
    }

    public void sudahirotasi()
    {
        bool was = karnajump;
        ForwardX = ReverseZ = karnajump = false;
        if (was) m_Animator?.SetTrigger("yelliroll");
    }

    /// <summary>End of the roll: back on the floor. Only the owner tells the others, once.</summary>
    public void abisdariroll()
    {
        if (m_Body is not null && Owning) m_Body.GravityScale = FloorGravity;
        Transform.LocalEulerAngles = Vector3.Zero;
        var s = Transform.LocalScale;
        Transform.LocalScale = new Vector3(s.X, MathF.Abs(s.Y), s.Z);
        gravityleft = false;
        if (srtubuh is not null) srtubuh.FlipX = false;
        plimglindingan?.SetActive(true);
        yellicthollup = false;
        nempeldikanan = nempeldikiri = nempeldiatas = false;
        karnajump = false;
        if (Owning) View?.Rpc(nameof(ubahgravity), RpcTarget.Others, 4);
    }

    // ---- kunai teleports and the dash ----

    /// <summary>Moves to this fighter's own thrown kunai; another player's kunai is never a target.</summary>
    public void shotyelliccast() => TeleportToOwnShot("kunaiy(Clone)");

    public void carikunaiyup() => TeleportToOwnShot("kunaiyup(Clone)");

    void TeleportToOwnShot(string name)
    {
        if (!Owning) return;
        var me = m_Player ?? Net.LocalPlayer;
        foreach (var shot in GameObject.FindObjectsOfType<Bullet>())
        {
            if (!shot.GameObject.ActiveInHierarchy || shot.GameObject.Name != name) continue;
            if (shot.m_Owner is not { } owner || !owner.Equals(me)) continue;
            var p = shot.Transform.Position;
            Transform.Position = new Vector3(p.X, p.Y, 0);
            return;
        }
    }

    /// <summary>The dash event: straight to the end of the dash line, or in two hops when a fighter stands in the way.</summary>
    public void shootraycast()
    {
        if (!Owning || starttran is null || endtran is null) return;
        var end = Pos2(endtran.Position);
        var hit = LinecastIgnoringSelf(Pos2(starttran.Position), end, LayerMask.GetMask("Player"));
        if (hit.Collider is not { } col)
        {
            Transform.Position = new Vector3(end.X, end.Y, 0);
            return;
        }
        foreach (var tag in new[] { "Platform", "Player" })
        {
            if (!col.CompareTag(tag)) continue;
            if (dromi) LeavePad(hit.Point);
            StartCoroutine(jajaja(hit.Point));
        }
        StartCoroutine(jajaja(end));
    }

    RaycastHit2D LinecastIgnoringSelf(Vector2 from, Vector2 to, int layers)
    {
        var dir = to - from;
        float len = dir.Length();
        if (len <= 0) return default;
        var hits = new RaycastHit2D[8];
        int n = Physics2D.Raycast(from, dir / len, hits, len, layers);
        for (int i = 0; i < n; i++)
            if (hits[i].GameObject is { } go && !ReferenceEquals(go, GameObject) && !go.Transform.IsChildOf(Transform)) return hits[i];
        return default;
    }

    void LeavePad(Vector2 at)
    {
        string template = facingRight ? bbro6 : bbro7;
        if (template.Length == 0 || Engine.Templates.Find(template) is null) return;
        var pad = GameObject.Instantiate(template, new Vector3(at.X, at.Y, 0), Quaternion.Identity);
        if (pad.GetComponent<IReturnPad>() is { } r) r.ReturnPoint = Pos2(Transform.Position);
        else Engine.Log.Warning($"{template} is no return pad");
    }

    public IEnumerator jajaja(Vector2 point)
    {
        yield return new WaitForSeconds(0.6f);
        Transform.Position = new Vector3(point.X, point.Y, 0);
    }

    // ---- grapple ----

    /// <summary>
    /// The grapple's pointer steps, for the move input to run every frame while <see cref="oska"/> is set:
    /// the rope reels in, then (not over the UI) a press casts, a hold keeps the rope on the fighter, a release lets go.
    /// </summary>
    public void GrappleInput()
    {
        if (!oska) return;
        GrappleReel();
        if (IsPointerOverUIObject()) return;
        if (Engine.Input.GetMouseButtonDown(0) && Camera.Main is { } cam)
        {
            var m = Engine.Input.MousePosition;
            var world = cam.ScreenToWorldPoint(new Vector3(m.X, m.Y, 0));
            GrapplePress(new Vector2(world.X, world.Y));
        }
        if (Engine.Input.GetMouseButton(0)) GrappleHold();
        if (Engine.Input.GetMouseButtonUp(0)) GrappleRelease();
    }

    /// <summary>Reels the rope in; the move input runs it every frame while the grapple is available.</summary>
    public void GrappleReel()
    {
        if (grappleJoint is { Enabled: true } j && j.Distance > 1f) j.Distance -= step;
    }

    /// <summary>The pointer went down at a world point: cast toward it and, on a body, fix the rope there.</summary>
    public void GrapplePress(Vector2 worldPoint)
    {
        if (!oska || m_Body is null) return;
        targetPos = new Vector3(worldPoint.X, worldPoint.Y, 0);
        var from = Pos2(Transform.Position);
        var dir = worldPoint - from;
        if (dir.LengthSquared() <= 0) return;
        hite = RaycastIgnoringSelf(from, Vector2.Normalize(dir), distance, mask);
        if (hite.Collider is null || hite.Rigidbody is not { } hitBody) return;

        var point = hite.Point;
        if (grappleJoint is { } joint)
        {
            joint.ConnectedBody = hitBody;
            joint.ConnectedAnchor = LocalAnchor(hitBody.Transform, point);
            joint.Distance = Vector2.Distance(from, point);
            joint.Enabled = true;
        }
        m_Animator?.SetTrigger("sling");
        PlaySound("mido");
        ShowRope(new Vector3(point.X, point.Y, 0));
        View?.Rpc(nameof(getmousebtndown), RpcTarget.Others, new Vector3(point.X, point.Y, 0));
    }

    /// <summary>The pointer is held: the rope's loose end stays on the fighter, here and on every copy.</summary>
    public void GrappleHold()
    {
        FollowRope();
        // Every frame while held, rope or not: the copies keep their rope's end on their own fighter.
        View?.Rpc(nameof(getmousebtn), RpcTarget.Others);
    }

    /// <summary>The pointer went up: the rope lets go on every copy.</summary>
    public void GrappleRelease()
    {
        bool was = grappleAttached || grappleJoint is { Enabled: true };
        DropRope();
        if (was) View?.Rpc(nameof(getmousebtnup), RpcTarget.Others);
    }

    /// <summary>Lets go of the rope (a jump and some moves do this).</summary>
    public void touchOska() => GrappleRelease();

    static Vector2 LocalAnchor(Transform body, Vector2 world)
    {
        var s = body.LocalScale;
        var d = world - Pos2(body.Position);
        // A zero scale would divide by zero; such a body is anchored at its centre offset as is.
        return new Vector2(s.X != 0 ? d.X / s.X : d.X, s.Y != 0 ? d.Y / s.Y : d.Y);
    }

    RaycastHit2D RaycastIgnoringSelf(Vector2 from, Vector2 dir, float length, int layers)
    {
        var hits = new RaycastHit2D[8];
        int n = Physics2D.Raycast(from, dir, hits, length, layers);
        for (int i = 0; i < n; i++)
            if (hits[i].GameObject is { } go && !ReferenceEquals(go, GameObject) && !go.Transform.IsChildOf(Transform)) return hits[i];
        return default;
    }

    /// <summary>The other copies draw the owner's rope to the owner's attach point; only the owner's body hangs on a joint.</summary>
    public void getmousebtndown(Vector3 attachPoint)
    {
        if (!float.IsFinite(attachPoint.X) || !float.IsFinite(attachPoint.Y)) return;
        m_Animator?.SetTrigger("sling");
        PlaySound("mido");
        ShowRope(new Vector3(attachPoint.X, attachPoint.Y, 0));
    }

    /// <summary>The owner still holds the grapple: the rope starts at this copy's fighter.</summary>
    public void getmousebtn()
    {
        if (line is { Enabled: true }) line.SetPosition(0, Transform.Position);
    }

    public void getmousebtnup() => DropRope();

    void ShowRope(Vector3 point)
    {
        grappleAttached = true;
        if (rope is not null) rope.grabPos = point;
        if (line is not null)
        {
            line.PositionCount = 2;
            line.SetPosition(0, Transform.Position);
            line.SetPosition(1, point);
            line.Enabled = true;
        }
        if (grappleParticles is not null) grappleParticles.EmissionEnabled = true;
    }

    void FollowRope()
    {
        if (!grappleAttached || line is null) return;
        line.SetPosition(0, Transform.Position);
        if (rope is not null) line.SetPosition(1, rope.grabPos);
    }

    void DropRope()
    {
        grappleAttached = false;
        if (grappleJoint is not null) grappleJoint.Enabled = false;
        if (line is not null) line.Enabled = false;
        if (grappleParticles is not null) grappleParticles.EmissionEnabled = false;
    }

    public override void LateUpdate() => FollowRope();

    // ---- intangible mode ----

    /// <summary>The "zorvik" button on the owner: enters or leaves the intangible mode.</summary>
    public void ZorvikPress()
    {
        float now = Time.TimeSinceStart;
        if (now <= NextFire) return;
        NextFire = now + FireRate;
        if (!zorviked)
        {
            if (GameControl.control is { } gc) gc.zorvik = true;
            // Entering costs a shot even at none (the stock may stand at -1; the refill starts as for 0).
            CurrentBullets -= 1;
            m_Animator?.SetTrigger("zorvik");
            zorviked = true;
            View?.Rpc(nameof(zorvik), RpcTarget.All, true);
            cekmagazine();
        }
        else
        {
            if (GameControl.control is { } gc) gc.zorvik = false;
            ZorvikTerpanggilkembali();
            m_Animator?.SetTrigger("zorvikback");
            zorviked = false;
            View?.Rpc(nameof(zorvik), RpcTarget.All, false);
        }
        View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
    }

    public void zorvik(bool on) => m_Animator?.SetTrigger(on ? "zorvik" : "zorvikback");

    public void ZorvikTerpanggil()
    {
        if (m_Body is not null) m_Body.GravityScale = 0.05f;
        ombrelaha?.SetActive(false);
        SetBodyColliders(false);
        infinitejump = true;
        JumpForce = 75f;
    }

    public void ZorvikTerpanggilkembali()
    {
        if (m_Body is not null) m_Body.GravityScale = 3f;
        SetBodyColliders(true);
        infinitejump = false;
        JumpForce = 850f;
    }

    public void anunyatruelah() => ombrelaha?.SetActive(true);

    void SetBodyColliders(bool on)
    {
        foreach (var c in myColliders) c.Enabled = on;
        if (m_FootColider is not null) m_FootColider.Enabled = on;
    }

    // ---- guardian ----

    /// <summary>The guardian button on the owner: summons it, or makes it strike while it is out. Returns whether it fired.</summary>
    public bool WardrelPress()
    {
        float now = Time.TimeSinceStart;
        if (now <= nextculun || CurrentBullets <= 0) return false;
        CurrentBullets -= 1;
        nextculun = now + 4f;
        if (berubahwrd)
        {
            wardrelanim?.SetTrigger("dowrdatck");
            StartCoroutine(Akasdua());
        }
        else
        {
            wardrelanim?.SetTrigger("dowardrel");
            View?.Rpc(nameof(dowardrelrpc), RpcTarget.All, true);
            Invoke(nameof(kembalikewardrgone), 20f);
            berubahwrd = true;
        }
        cekmagazine();
        View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
        return true;
    }

    public void kembalikewardrgone()
    {
        wardrelanim?.SetTrigger("unwardrel");
        berubahwrd = false;
        View?.Rpc(nameof(dowardrelrpc), RpcTarget.All, false);
    }

    public void dowardrelrpc(bool summoned)
    {
        wardrelanim?.SetTrigger(summoned ? "dowardrel" : "unwardrel");
        berubahwrd = summoned;
    }

    // ---- rolling form ----

    public void PlimGlinding()
    {
        plimglindingan?.SetActive(true);
        Speed = 7f;
        JumpForce = 900f;
    }

    public void berhentilahplimEvent() => StartCoroutine(berhentilahplim());

    public IEnumerator berhentilahplim()
    {
        yield return new WaitForSeconds(3f);
        m_Animator?.SetTrigger("Plimc");
        cekmagazine();
        plimglindingan?.SetActive(false);
        if (m_Body is not null) m_Body.GravityScale = 3f;
        Speed = 3.5f;
        JumpForce = 700f;
    }

    // ---- charge pose ----

    /// <summary>The charge button on the owner: every press holds the pose, the tenth lets it go.</summary>
    public void FennChargePress()
    {
        if (Time.TimeSinceStart <= NextFire) return;
        m_Animator?.SetBool("FennCharge", true);
        View?.Rpc(nameof(FennCharge), RpcTarget.All, true);
        fennchargefloat += 1;
        if (fennchargefloat < 10) return;
        m_Animator?.SetBool("FennCharge", false);
        View?.Rpc(nameof(FennCharge), RpcTarget.All, false);
        fennchargefloat = 0;
        Speed = 7f;
    }

    public void FennCharge(bool on) => m_Animator?.SetBool("FennCharge", on);

    // ---- jump and gravity impulses fired by clips ----

    void Impulse(float up, bool sound)
    {
        if (sound) PlaySound("jump");
        if (m_Body is null) return;
        ZeroVertical();
        m_Body.AddForce(new Vector2(0, up));
    }

    public void PirsolJumpyotengah() => Impulse(650f, true);
    public void PirsolJumpyo() => Impulse(850f, true);
    public void FennJumpyo() => Impulse(1300f, true);
    public void noffaJumpyo() => Impulse(200f, false);
    public void pirsolgravity() => SetGravity(2.5f);
    public void pirsolgravitynormal() { SetGravity(2.5f); Speed = 3.5f; }
    public void noffagravity() { SetGravity(0.01f); Speed = 7f; }
    public void noffagravityroda() { PlaySound("jump"); Speed = 10f; }
    public void noffagravitynormal() { SetGravity(2f); Speed = 3.5f; }

    void SetGravity(float g)
    {
        if (m_Body is not null) m_Body.GravityScale = g;
    }
}

/// <summary>A blink pad left by the dash; it sends whoever steps on it back to where the dash began.</summary>
public interface IReturnPad
{
    Vector2 ReturnPoint { get; set; }
}
