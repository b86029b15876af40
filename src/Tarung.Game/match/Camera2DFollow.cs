using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Match;

/// <summary>
/// The arena camera: once the local fighter sets it up it follows the fighter with a look-ahead in
/// the direction of travel (along x only) and a damped catch-up, and it can shake for a moment.
/// </summary>
public sealed class Camera2DFollow : Component
{
    /// <summary>Seconds between two shake steps.</summary>
    public const float ShakeStep = 0.005f;

    static readonly PerEngine<Camera2DFollow> s_cafo = new();

    /// <summary>The scene's registered follow camera (per engine); the first live one.</summary>
    public static Camera2DFollow? cafo => s_cafo.Get();

    public Transform? target;
    /// <summary>Smoothing time of the catch-up in seconds.</summary>
    public float damping = 1f;
    /// <summary>Look-ahead distance in world units.</summary>
    public float lookAheadFactor = 3f;
    /// <summary>World units per second at which the look-ahead goes back to 0.</summary>
    public float lookAheadReturnSpeed = 0.5f;
    /// <summary>Horizontal target movement per frame above which the look-ahead is set.</summary>
    public float lookAheadMoveThreshold = 0.1f;
    // Side and top limit flags of the scene data; the follow keeps no limits.
    public bool sampingkiri, sampingkanan, atas;
    /// <summary>Where the shaken camera goes back to.</summary>
    public Vector3 cameraInitialPosition;
    /// <summary>Largest shake offset per step, in world units.</summary>
    public float shakeMagnetude = 0.05f;
    public float shakeTime = 0.5f;
    /// <summary>The camera that shakes.</summary>
    public Camera? mainCamera;
    /// <summary>Looked up at start; nothing plays on it.</summary>
    public Animator? animcam;

    float m_OffsetZ;
    Vector3 m_LastTargetPosition;
    Vector3 m_CurrentVelocity;
    Vector3 m_LookAheadPos;

    ShakeHome _home;
    bool _hearsFighters;
    float _shakeStarted;
    int _shakeSteps;

    /// <summary>The current look-ahead offset.</summary>
    public Vector3 LookAhead => m_LookAheadPos;

    public bool IsShaking => _home.Shaking;

    public override void Awake()
    {
        // A second follow camera runs unregistered, and follows nobody by itself.
        if (cafo is not null) return;
        s_cafo.Set(this);
        FighterEvents.For(Engine).WantsCamera.Subscribe(Follow);
        _hearsFighters = true;
    }

    public override void OnDestroy()
    {
        if (!_hearsFighters) return;
        _hearsFighters = false;
        FighterEvents.For(Engine).WantsCamera.Unsubscribe(Follow);
    }

    void Follow(PlayerController fighter) => Setup(fighter.Transform);

    public override void Start() => animcam = GetComponent<Animator>();

    /// <summary>Follows <paramref name="player"/> from where the camera is now, at its present depth offset, and leaves its parent.</summary>
    public void Setup(Transform player)
    {
        target = player;
        m_LastTargetPosition = player.Position;
        m_OffsetZ = Transform.Position.Z - player.Position.Z;
        if (Transform.Parent is not null) Transform.SetParent(null, true);
    }

    public override void Update()
    {
        if (target is null) return;
        // A removed target leaves the camera where it is.
        if (!target.IsAlive) { target = null; return; }
        float dt = Time.DeltaTime;
        var at = target.Position;
        float dx = at.X - m_LastTargetPosition.X;
        if (MathF.Abs(dx) > lookAheadMoveThreshold) m_LookAheadPos = new Vector3(lookAheadFactor * MathF.Sign(dx), 0, 0);
        else m_LookAheadPos = MathUtil.MoveTowards(m_LookAheadPos, Vector3.Zero, lookAheadReturnSpeed * dt);
        var aim = at + m_LookAheadPos + new Vector3(0, 0, m_OffsetZ);
        Transform.Position = MathUtil.SmoothDamp(Transform.Position, aim, ref m_CurrentVelocity, damping, dt);
        m_LastTargetPosition = at;
    }

    /// <summary>Shakes <see cref="mainCamera"/> for <see cref="shakeTime"/> seconds, then puts it back.</summary>
    public void ShakeIt()
    {
        if (mainCamera is null || !mainCamera.IsAlive) return;
        // A shake during a shake goes back to where the first one started, not to a shaken place.
        cameraInitialPosition = _home.Begin(mainCamera.Transform.Position);
        _shakeStarted = Time.TimeSinceStart;
        _shakeSteps = 0;
        CancelInvoke(nameof(StartCameraShaking));
        CancelInvoke(nameof(StopCameraShaking));
        StartCameraShaking();
        InvokeRepeating(nameof(StartCameraShaking), ShakeStep, ShakeStep);
        Invoke(nameof(StopCameraShaking), shakeTime);
    }

    /// <summary>
    /// Adds a random offset per shake step that is due. Delayed calls run at most once a frame, so a
    /// frame takes every step that fell due since the last one and the shake keeps its size.
    /// </summary>
    public void StartCameraShaking()
    {
        if (mainCamera is null || !mainCamera.IsAlive) return;
        int due = _home.Shaking ? StepsDue(Time.TimeSinceStart - _shakeStarted, shakeTime) : _shakeSteps + 1;
        var p = mainCamera.Transform.Position;
        for (; _shakeSteps < due; _shakeSteps++)
            p += new Vector3(Rand.Range(-shakeMagnetude, shakeMagnetude), Rand.Range(-shakeMagnetude, shakeMagnetude), 0);
        mainCamera.Transform.Position = p;
    }

    public void StopCameraShaking()
    {
        CancelInvoke(nameof(StartCameraShaking));
        CancelInvoke(nameof(StopCameraShaking));
        if (!_home.Shaking) return;
        cameraInitialPosition = _home.End();
        if (mainCamera is not null && mainCamera.IsAlive) mainCamera.Transform.Position = cameraInitialPosition;
    }

    /// <summary>Steps of a shake that has run <paramref name="elapsed"/> seconds: one at once, then one every step, none at or past its end.</summary>
    public static int StepsDue(float elapsed, float length)
    {
        int all = Math.Max(1, (int)MathF.Ceiling(length / ShakeStep - 1e-3f));
        int due = 1 + (int)MathF.Floor(Math.Max(0f, elapsed) / ShakeStep + 1e-3f);
        return Math.Min(due, all);
    }
}
