using System.Collections;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;
using Tarung.Game.Lobby;
using Tarung.Net;

namespace Tarung.Game.Fighter;

/// <summary>
/// The networked fighter: every human player's and every arena bot's. Only the owning client (the
/// master for a room-owned bot) reads input, steers, runs timers and writes the stream; every other
/// copy follows the stream, the remote calls and the position sync. This file holds the shared
/// fields, start-up, the frame and physics steps, movement, jumps, the magazine, labels, chat and
/// the stream; the other concerns live in the partial files beside it.
/// </summary>
public sealed partial class PlayerController : NetworkBehaviour, INetworkObserved
{
    /// <summary>Longest chat line or name a copy shows or sends.</summary>
    public const int MaxChatLength = 64;
    public const int MaxNameLength = 32;

    static readonly PerEngine<PlayerController> s_local = new();

    /// <summary>The local player's own fighter (per engine); set when its owner's copy starts, never cleared.</summary>
    public static GameObject? LocalPlayerInstance
    {
        get => s_local.Get()?.GameObject;
        set { if (value?.GetComponent<PlayerController>() is { } pc) s_local.Set(pc); }
    }

    /// <summary>The local fighter's controller, when one exists in this engine.</summary>
    public static PlayerController? Local => s_local.Get();

    // ---- identity and team ----
    public bool iniai;
    public NetPlayer? m_Player;
    public string akujaditeamapayah = "";
    public bool wenlakichars;
    public bool propack;
    /// <summary>The roster key this fighter was built from.</summary>
    public string characterKey = "";

    // ---- body, animation, colliders ----
    public Rigidbody2D? m_Body;
    public Animator? m_Animator;
    public Renderer? m_Renderer;
    public CircleCollider2D? m_FootColider;
    public BoxCollider2D[] myColliders = [];
    public SpriteRenderer? srtubuh;
    public Transform? GroundCheck;
    public int WhatIsGround;

    // ---- life and control ----
    public bool isDead;
    public bool canFire;
    public bool canMove;
    public bool m_IsGrounded;
    public bool facingRight = true;

    // ---- health and shots ----
    public int MaxHealth = 5;
    public int CurrentHealth;
    public int MaxBullets = 5;
    public int CurrentBullets;
    public float chargeBtn;
    /// <summary>The three cooldown lengths a fighter starts with (the move-call rates are worked out from them).</summary>
    public const float DefaultFireRate = 0.5f, DefaultFireLima = 5f, DefaultFireSpuluh = 10f;

    public float FireRate = DefaultFireRate;
    public float firelima = DefaultFireLima;
    public float firespuluh = DefaultFireSpuluh;
    public float NextFire;

    // ---- movement ----
    public float Speed = 5f;
    public float JumpForce = 700f;
    public float JumpRate = 0.5f;
    public bool standartjump = true;
    public bool doublejump;
    public bool infinitejump;
    public bool jumpninja;
    public int jumped;

    // ---- character flags (template values; moves, panels and the match read them) ----
    public bool oska;
    public bool pirsol;
    public bool sorrik;
    public bool rhavo;
    public bool dromi;
    public bool kastribro;
    public bool porrel;
    public bool glboy;
    public bool blacktarn;
    public bool yellicthollup;

    // ---- wall and ceiling sticking, spin (set by the skills) ----
    public bool gravityleft;
    public bool nempeldikanan;
    public bool nempeldikiri;
    public bool nempeldiatas;
    public bool karnajump;
    public bool ForwardX;
    public bool ReverseZ;
    public float speedrotat;

    // ---- bot steering flags read by movement and jumps ----
    public bool kekanan;
    public bool kekiri;
    public bool autojump;

    // ---- constructor defaults the moves, skills and ladder use ----
    public float blinkTime = 1f;
    public bool canBlink = true;
    public float step = 0.02f;
    public float distance = 10f;
    public bool qrv = true;

    // ---- labels ----
    public RectTransform? PlayerNameRect;
    public RectTransform? PlayerHealthBarRect;
    public RectTransform? AmmoMagazineRect;
    public Text? PlayerName;
    public Text? playerLeveltxt;
    public Image? PlayerHealthBar;
    public Image? PlayerBulletBar;
    public Transform? AmmoMagazie;

    // ---- chat bubble ----
    public InputField? mainInputField;
    public GameObject? showinput;
    public GameObject? showbubblechat;
    public Text? inilah;
    public string inistring = "";
    public bool showed;

    // ---- grapple parts held at start-up (the skills use them) ----
    public ParticleSystem? grappleParticles;
    public DistanceJoint2D? grappleJoint;
    public LineRenderer? line;

    // Last shown state sent to the others, so "inisendbool" goes out only on a change.
    bool? _sentShown;

    static readonly Color ChatBlack = new(0f, 0f, 0f, 1f);
    static readonly Color ChatGray = new(0.5f, 0.5f, 0.5f, 1f);

    bool Owning => IsMine;
    bool IsLocalTagged => CompareTag("LocalPlayer");

    public override void Awake()
    {
        if (mainInputField is { } field)
        {
            field.OnEndEdit.AddListener(acceptstringnya);
            field.OnValueChanged.AddListener(acceptstringcoba);
        }
        m_Animator = GetComponent<Animator>();
        m_Renderer = GetComponent<Renderer>();
        m_Body = GetComponent<Rigidbody2D>();
        myColliders = GetComponents<BoxCollider2D>();
        m_FootColider = GetComponent<CircleCollider2D>();
        CurrentHealth = MaxHealth;
        CurrentBullets = MaxBullets;
        canFire = true;
        canMove = true;
    }

    public override void Start()
    {
        // A bot is a bot because the room created it: every client agrees, whatever the template says.
        if (View is { IsNetworked: true } view) iniai = view.IsRoomObject;

        if (iniai)
        {
            akujaditeamnetral();
            int id = View?.ViewId ?? 0;
            if (id is >= 1 and <= 9)
            {
                // Every client names its own copy of a bot the same way; copies of that call from
                // the others would only be refused on arrival (only the master speaks for a bot).
                SetupPlayerName(BotRoster.Names[id - 1]);
                JumpForce = BotRoster.JumpForces[id - 1];
            }
        }
        else if (Owning)
        {
            LocalPlayerInstance = GameObject;
            Tag = "LocalPlayer";
            int layer = LayerMask.NameToLayer("LocalPlayer");
            if (layer >= 0) GameObject.Layer = layer;
            m_Player ??= Net.LocalPlayer;
            // The name restates state: a joiner needs only the latest one.
            View?.RpcReplacing(nameof(SetupPlayerName), RpcTarget.AllBuffered, m_Player.NickName);
            View?.Rpc(nameof(iniapa), RpcTarget.All, inistring);
            showed = false;
            SendShown(false);
            if (characterKey.Length > 0) Engine.Input.Bindings.SetActive(FighterTemplates.BindingSet(characterKey), true);
        }

        if (iniai) Invoke(nameof(ngetrue), 3f);
        else if (Owning)
        {
            FighterEvents.For(Engine).WantsCamera.Raise(this);
            srtubuh = GetComponent<SpriteRenderer>();
        }

        // A kept stage call can arrive before the first frame: the base stage only when no other is on.
        if (Stage == 1) qrv = true;
        if (oska)
        {
            grappleParticles = GetComponentInChildren<ParticleSystem>();
            grappleJoint = GetComponent<DistanceJoint2D>();
            if (grappleJoint is not null) grappleJoint.Enabled = false;
            line = GetComponentInChildren<LineRenderer>();
            if (line is not null) line.Enabled = false;
        }

        if (infinitejump) JumpAnimation();

        if (IsLocalTagged) showinput?.SetActive(true);
        else if (CompareTag("Player"))
        {
            showinput?.SetActive(false);
            showbubblechat?.SetActive(false);
        }

        // Only the owner's own human fighter buys, and only for the local fighter that exists.
        if (wenlakichars && Owning && !iniai && GameControl.control is { propackwenl: true })
            StartCoroutine(cobabelipak());

        UpdateMagazineLocal();
        SetHealthFill();
    }

    public override void OnDestroy()
    {
        if (Owning && !iniai && characterKey.Length > 0 && ReferenceEquals(Local, this))
            Engine.Input.Bindings.SetActive(FighterTemplates.BindingSet(characterKey), false);
    }

    // ---- per frame, owner only ----

    public override void Update()
    {
        if (!Owning) return;
        if (iniai) BotSteeringStep();

        m_IsGrounded = GroundCheck is not null && Physics2D.Linecast(Pos2(GroundCheck.Position), Pos2(GroundCheck.Position), WhatIsGround).Collider is not null;
        if (m_IsGrounded)
        {
            m_Animator?.SetBool("Grounded", true);
            if (sorrik)
            {
                if (GameControl.control is { } gc) gc.howizerbtn = false;
                jumped = 0;
            }
        }
        else if (!infinitejump) JumpAnimation();

        UpdateIsRunning();
        UpdateFacingDirection();
        UpdateFiring();
        UpdateJumping();

        if (IsLocalTagged)
        {
            if (showbubblechat is not null && showbubblechat.ActiveSelf != showed) showbubblechat.SetActive(showed);
            if (!iniai && Engine.Input.GetButtonDown("Chat") && mainInputField is { } field) field.ActivateInputField();
        }
        else if (CompareTag("Player") && showed) showbubblechat?.SetActive(false);

        if (IsLocalTagged && m_Body is not null && m_Body.Velocity != Vector2.Zero)
        {
            showbubblechat?.SetActive(false);
            showed = false;
            heavypros();
        }
    }

    public override void FixedUpdate()
    {
        if (!Owning) return;
        UpdateMovement();
        if (m_Body is not null)
        {
            if (nempeldikanan) m_Body.AddForce(new Vector2(-9.8f, 0));
            if (nempeldikiri) m_Body.AddForce(new Vector2(9.8f, 0));
            if (nempeldiatas) m_Body.AddForce(new Vector2(0, 9.81f));
        }
        float dt = Time.FixedDeltaTime;
        if (ForwardX) Transform.Rotate(0, 0, -(speedrotat * dt));
        if (ReverseZ) Transform.Rotate(0, 0, speedrotat * dt);
    }

    public void UpdateIsRunning()
    {
        if (m_Body is null || m_Animator is null) return;
        var v = m_Body.Velocity;
        m_Animator.SetBool("IsRunning", gravityleft ? MathF.Abs(v.Y) > 0.1f : MathF.Abs(v.X) > 0.1f);
    }

    public void UpdateFacingDirection()
    {
        if (gravityleft)
        {
            SetScaleX(Transform, 1f);
            if (PlayerNameRect is not null) SetScaleX(PlayerNameRect.Transform, 0.35f);
            if (PlayerHealthBarRect is not null) SetScaleX(PlayerHealthBarRect.Transform, 1f);
            if (AmmoMagazineRect is not null) SetScaleX(AmmoMagazineRect.Transform, 1f);
            return;
        }
        float vx = m_Body?.Velocity.X ?? 0f;
        if (vx > 0) facingRight = true;
        else if (vx < 0) facingRight = false;
        float sx = Transform.LocalScale.X;
        if ((facingRight && sx < 0) || (!facingRight && sx > 0))
        {
            Negate(Transform);
            if (PlayerNameRect is not null) Negate(PlayerNameRect.Transform);
            if (PlayerHealthBarRect is not null) Negate(PlayerHealthBarRect.Transform);
            if (AmmoMagazineRect is not null) Negate(AmmoMagazineRect.Transform);
        }
    }

    public void UpdateJumping()
    {
        if (!canMove || m_Body is null) return;
        bool press = iniai ? autojump : Engine.Input.GetButtonDown("Jump");
        if (!press) return;

        if (nempeldikanan && m_IsGrounded) WallJump(new Vector2(450, 0), zeroVertical: true);
        else if (nempeldikiri && m_IsGrounded) WallJump(new Vector2(-450, 0), zeroVertical: true);
        else if (nempeldiatas && m_IsGrounded) WallJump(new Vector2(0, -400), zeroVertical: false);
        else if (standartjump && m_IsGrounded)
        {
            ZeroVertical();
            m_Body.AddForce(new Vector2(0, JumpForce));
            JumpAnimation();
        }

        if (jumpninja) PlaySound("jump");
        else if (!iniai) PlaySound("jumpbiasa");

        if (oska)
        {
            m_Animator?.SetTrigger("JumpOska");
            View?.Rpc(nameof(JumpOska), RpcTarget.All);
            PlaySound("jumpcap");
            touchOska();
        }

        if (pirsol && GameControl.control is { } pc) pc.howizerbtn = true;

        if (doublejump && m_IsGrounded)
        {
            JumpAnimation();
            PlaySound("jump");
            ZeroVertical();
            m_Body.AddForce(new Vector2(0, JumpForce));
        }

        float now = Time.TimeSinceStart;
        if (infinitejump && now > NextFire)
        {
            if (sorrik)
            {
                jumped += 1;
                if (GameControl.control is { } g)
                {
                    if (jumped == 5) g.howizerbtn = true;
                    if (jumped >= 8) g.howizerbtn = false;
                }
            }
            NextFire = now + JumpRate;
            JumpAnimation();
            View?.Rpc(nameof(jumpsana), RpcTarget.All);
            ZeroVertical();
            m_Body.AddForce(new Vector2(0, JumpForce));
        }
    }

    void WallJump(Vector2 force, bool zeroVertical)
    {
        if (zeroVertical) ZeroVertical();
        m_Body!.AddForce(force);
        m_Animator?.SetTrigger("yelliroll");
        karnajump = true;
    }

    public void UpdateMovement()
    {
        if (!canMove || m_Body is null) return;
        var v = m_Body.Velocity;
        float drive;
        if (iniai) drive = gravityleft ? 0f : kekanan ? Speed : kekiri ? -Speed : 0f;
        else
        {
            float axis = Engine.Input.GetAxisRaw("Horizontal");
            drive = axis > 0.5f ? Speed : axis < -0.5f ? -Speed : 0f;
        }
        m_Body.Velocity = gravityleft ? new Vector2(v.X, drive) : new Vector2(drive, v.Y);
    }

    void ZeroVertical()
    {
        var v = m_Body!.Velocity;
        m_Body.Velocity = new Vector2(v.X, 0);
    }

    void JumpAnimation()
    {
        m_Animator?.SetTrigger("Jump");
        m_Animator?.SetBool("Grounded", false);
    }

    public void Hentikanini()
    {
        if (m_Body is not null) m_Body.Constraints = RigidbodyConstraints2D.FreezeAll;
    }

    public void JanganHentikan()
    {
        if (m_Body is not null) m_Body.Constraints = RigidbodyConstraints2D.FreezeRotation;
    }

    public bool IsPointerOverUIObject() => UIState.PointerHitCount > 0;

    // ---- shot magazine ----

    public void cekmagazine()
    {
        if (CurrentBullets <= 0) InvokeRepeating(nameof(apanyamas), 0f, 1.5f);
    }

    public void apanyamas()
    {
        chargeBtn += 1;
        if (PlayerBulletBar is not null) PlayerBulletBar.FillAmount = chargeBtn / 10f;
        if (chargeBtn >= 10)
        {
            chargeBtn = 0;
            CancelInvoke(nameof(apanyamas));
            CurrentBullets = 10;
            View?.Rpc(nameof(UpdateMagazine), RpcTarget.All);
            if (PlayerBulletBar is not null) PlayerBulletBar.FillAmount = 0;
        }
    }

    public void UpdateMagazine() => UpdateMagazineLocal();

    /// <summary>Shows one pip per shot and hides every other child, whatever the count or the pip count.</summary>
    void UpdateMagazineLocal()
    {
        if (AmmoMagazie is null) return;
        int n = AmmoMagazie.ChildCount;
        int shown = Math.Clamp(CurrentBullets, 0, n);
        for (int i = 0; i < n; i++)
        {
            var pip = AmmoMagazie.GetChild(i).GameObject;
            bool on = i < shown;
            if (pip.ActiveSelf != on) pip.SetActive(on);
        }
    }

    void SetHealthFill()
    {
        if (PlayerHealthBar is not null)
            PlayerHealthBar.FillAmount = MaxHealth > 0 ? Math.Clamp((float)CurrentHealth / MaxHealth, 0f, 1f) : 0f;
    }

    // ---- names and chat ----

    public void SetupPlayerName(string name)
    {
        if (PlayerName is not null) PlayerName.Content = LobbyText.Clean(name, MaxNameLength);
    }

    public void ApaSihWoy(int levelnya)
    {
        if (playerLeveltxt is not null) playerLeveltxt.Content = levelnya.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    public void iniapa(string apanya) => ShowBubbleText(apanya, ChatBlack);

    public void inistringcyan(string apanya) => ShowBubbleText(apanya, ChatGray);

    public void inisendbool(bool apanya) => showbubblechat?.SetActive(apanya);

    public void jumpsana() => JumpAnimation();

    void ShowBubbleText(string text, Color color)
    {
        if (inilah is null) return;
        inilah.Content = LobbyText.Clean(text, MaxChatLength);
        inilah.Color = color;
    }

    /// <summary>Hides the bubble everywhere; tells the others only when that changes what they show.</summary>
    public void heavypros()
    {
        showed = false;
        SendShown(false);
    }

    void SendShown(bool shown)
    {
        if (_sentShown == shown) return;
        _sentShown = shown;
        View?.Rpc(nameof(inisendbool), RpcTarget.All, shown);
    }

    public void acceptstringnya(string accep)
    {
        var text = LobbyText.Clean(accep, MaxChatLength).ToLowerInvariant();
        if (text.Length == 0) return;
        ShowBubbleText(text, ChatBlack);
        showed = true;
        inistring = text;
        View?.Rpc(nameof(iniapa), RpcTarget.All, inistring);
        SendShown(true);
        mainInputField?.SetTextWithoutNotify("");
    }

    public void acceptstringcoba(string accepa)
    {
        // Clearing the field after a send is not typing.
        if (accepa.Length == 0) return;
        ShowBubbleText("Typing...", ChatGray);
        showed = true;
        inistring = "Typing...";
        View?.Rpc(nameof(inistringcyan), RpcTarget.All, inistring);
        SendShown(true);
    }

    // ---- automatic pro-pack purchase ----

    public IEnumerator cobabelipak()
    {
        yield return new WaitForSeconds(0.3f);
        Engine.Log.Info("coba beli pak");
        if (LocalPlayerInstance is not null) FighterEvents.For(Engine).BuysProPack.Raise(this);
    }

    // ---- streamed state ----

    public void OnNetworkStream(NetStream stream)
    {
        if (stream.IsWriting)
        {
            stream.Write(m_Player);
            stream.Write(CurrentHealth);
            stream.Write(CurrentBullets);
            stream.Write(PlayerNameRect?.Transform.LocalScale ?? Vector3.One);
            stream.Write(PlayerHealthBarRect?.Transform.LocalScale ?? Vector3.One);
            stream.Write(AmmoMagazineRect?.Transform.LocalScale ?? Vector3.One);
            // After the six: the pose the owner's animator runs on, so every copy plays the same clip.
            stream.Write(PoseBits());
            return;
        }

        // Read everything first: a short, mistyped or non-finite update stops the reads (the client logs it) and changes nothing.
        var player = stream.ReadPlayer();
        int health = stream.ReadInt();
        int bullets = stream.ReadInt();
        var nameScale = stream.ReadVector3();
        var healthScale = stream.ReadVector3();
        var ammoScale = stream.ReadVector3();
        int pose = stream.ReadInt();

        int oldHealth = CurrentHealth, oldBullets = CurrentBullets;
        // Each value an honest owner cannot send keeps the last good one; the client logs the first per sender.
        if (FighterStreamLimits.PlayerFits(player, View)) m_Player = player;
        else stream.Refused($"player reference {player?.ActorNumber ?? 0} on {Name}");
        // A death overshoots below 0 (a hazard takes 100): that reads as dead, not as a fault.
        if (health <= MaxHealth && health >= FighterStreamLimits.MinHealth) CurrentHealth = Math.Max(0, health);
        else stream.Refused($"health {health} on {Name} (from {FighterStreamLimits.MinHealth} to {MaxHealth})");
        if (bullets is >= FighterStreamLimits.MinShots and <= FighterStreamLimits.MaxShots) CurrentBullets = bullets;
        else stream.Refused($"shots {bullets} on {Name}");
        TakeLabelScale(stream, PlayerNameRect, nameScale);
        TakeLabelScale(stream, PlayerHealthBarRect, healthScale);
        TakeLabelScale(stream, AmmoMagazineRect, ammoScale);
        if (health != oldHealth) SetHealthFill();
        // Each reader redraws its own pips; a buffered call per reader would only grow the room's buffer.
        if (bullets != oldBullets) UpdateMagazineLocal();
        ApplyPose(pose);
    }

    static void TakeLabelScale(NetStream stream, RectTransform? rect, Vector3 scale)
    {
        if (rect is null) return;
        if (FighterStreamLimits.ScaleFits(scale)) rect.Transform.LocalScale = scale;
        else stream.Refused($"label scale {scale} on {rect.Name}");
    }

    const int PoseGrounded = 1, PoseRunning = 2;

    int PoseBits()
    {
        if (m_Animator is null) return PoseGrounded;
        return (m_Animator.GetBool("Grounded") ? PoseGrounded : 0) | (m_Animator.GetBool("IsRunning") ? PoseRunning : 0);
    }

    /// <summary>A copy takes the owner's pose: grounded or in the air (where the owner fires "Jump" each frame), running or not.</summary>
    void ApplyPose(int pose)
    {
        if (m_Animator is null) return;
        bool grounded = (pose & PoseGrounded) != 0;
        m_Animator.SetBool("IsRunning", (pose & PoseRunning) != 0);
        if (grounded) m_Animator.SetBool("Grounded", true);
        else if (!infinitejump) JumpAnimation();
        else m_Animator.SetBool("Grounded", false);
    }

    // ---- helpers ----

    void PlaySound(string name) => AudioManager.instance.PlaySound(name);

    static Vector2 Pos2(Vector3 p) => new(p.X, p.Y);

    static void SetScaleX(Transform t, float x)
    {
        var s = t.LocalScale;
        if (s.X != x) t.LocalScale = new Vector3(x, s.Y, s.Z);
    }

    static void Negate(Transform t)
    {
        var s = t.LocalScale;
        t.LocalScale = new Vector3(-s.X, s.Y, s.Z);
    }
}
