/*
 * Runs the rules of one stage and the camera that trails its player. StageLevel needs its
 * references set before Awake, which collects the player's health and the enemies; Start then
 * records the restart point. Load schedules LoadDelay, which revives player and enemies without
 * reloading the scene. Winning freezes time through the engine-wide TimeScale, which ReStartGame
 * and OnDestroy set running again.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.Services;
using Tarung.Engine.UI;

namespace Halvance.Jorrowind;

/// <summary>Follows the player's body: eased during physics steps, moved after the frame.</summary>
public class StageCamera : Component
{
    public Vector2 m_LerpRate = new(10f, 1f);
    public Rigidbody2D? m_Player;
    public Vector3 AimPosition;

    /// <summary>
    /// Without this, a LateUpdate that came before the first physics step would move the rig to the
    /// zero vector.
    /// </summary>
    public override void Awake() => AimPosition = Transform.Position;

    public override void FixedUpdate()
    {
        if (!m_Player) return;
        float dt = Engine.Time.FixedDeltaTime;
        var cam = Transform.Position;
        var player = m_Player!.Transform.Position;
        // Each axis covers its own share of the gap, clamped to 1 so a long step cannot overshoot.
        // With a 0.02 second step and the default rates, X closes 0.2 of the gap and Y only 0.02.
        AimPosition = new Vector3(
            cam.X + (player.X - cam.X) * Math.Clamp(dt * m_LerpRate.X, 0f, 1f),
            cam.Y + (player.Y - cam.Y) * Math.Clamp(dt * m_LerpRate.Y, 0f, 1f),
            player.Z);
    }

    public override void LateUpdate() => Transform.Position = AimPosition;
}

/// <summary>
/// The stage: screen set-up, the restart point, revival after death (R), the restart panel (Escape),
/// coins and the win, the health bar.
/// </summary>
public class StageLevel : Component
{
    public const string SceneName = "Main";
    public const int CoinSound = 4;

    public Color m_HPColorGreen = new(0.2f, 0.85f, 0.3f, 1f);
    public Color m_HPColorRed = new(0.9f, 0.15f, 0.1f, 1f);
    public Transform? m_Stage;
    public Transform? m_Player;
    public StageSFX? m_SFX;
    public Image? m_HpBar;
    public Image[] m_CoinIcons = Array.Empty<Image>();
    public GameObject? m_RestartPanel;
    public GameObject? m_WinPanel;
    public GameObject? m_DiePanel;
    protected Health? m_PlayerHealth;
    protected Vector2 m_LastSavedPos;
    public readonly List<Health> Enemys = new();

    // What the stage changes for the whole app, put back when the stage is left.
    float _timeScaleBefore = 1f;
    bool _queriesBefore = true;

    public Vector2 LastSavedPos => m_LastSavedPos;
    public Health? PlayerHealth => m_PlayerHealth;

    public override void Awake()
    {
        _timeScaleBefore = Engine.Time.TimeScale;
        _queriesBefore = Physics2D.QueriesHitTriggers;

        Engine.Time.VSyncCount = 0;
        Physics2D.QueriesHitTriggers = true;
        // The player's window stays as it is: the camera and the canvas scale the stage into it.
        m_PlayerHealth = m_Player ? m_Player!.GetComponent<Health>() : null;
        if (m_Stage)
        {
            foreach (var mover in m_Stage!.GetComponentsInChildren<EnemyMovement>())
                if (mover.GetComponent<Health>() is { } hp) Enemys.Add(hp);
        }
    }

    public override void Start() => Save();

    public override void OnDestroy()
    {
        // A saved scale of 0 means time was frozen when the stage began; 1 is used then, so the
        // next scene is not left standing still.
        Engine.Time.TimeScale = _timeScaleBefore > 0f ? _timeScaleBefore : 1f;
        Physics2D.QueriesHitTriggers = _queriesBefore;
    }

    public override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.R)) Load(0f);
        if (Engine.Input.GetKeyDown(Key.Escape)) Expend.TrySetActive(m_RestartPanel, true);
    }

    public void Save()
    {
        if (m_Player) m_LastSavedPos = new Vector2(m_Player!.Position.X, m_Player.Position.Y);
    }

    public void Load(float delay)
    {
        // A pending revival is kept as it is: pressing R during the wait after a death neither
        // shortens it nor queues a second one.
        if (!IsInvoking(nameof(LoadDelay))) Invoke(nameof(LoadDelay), delay);
    }

    public void LoadDelay()
    {
        if (m_Player)
        {
            m_Player!.Position = new Vector3(m_LastSavedPos, 0f);
            m_PlayerHealth?.Rebirth();
            FreshPlayerHP();
            Expend.TrySetActive(m_Player, true);
        }
        foreach (var enemy in Enemys)
        {
            // Enemys is filled once in Awake, so an enemy destroyed since then is still listed and
            // has to be passed over.
            if (!enemy) continue;
            enemy.Rebirth();
            Expend.TrySetActive(enemy.GameObject, true);
        }
        Expend.TrySetActive(m_DiePanel, false);
    }

    public void ReStartGame()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Scenes.Load(SceneName);
    }

    public void Win()
    {
        Expend.TrySetActive(m_WinPanel, true);
        Engine.Time.TimeScale = 0f;
    }

    /// <summary>A coin's stay relay: the toucher first, the coin second.</summary>
    public void AddCoin(Transform player, Transform target)
    {
        if (!m_Player || player != m_Player) return;
        Expend.TrySetActive(target, false);
        int index = target.GetSiblingIndex();
        // Coins are hidden, not destroyed, so sibling numbers stay fixed and match the icons:
        // Coin3 has index 2 and lights m_CoinIcons[2]. The uint casts turn -1 into a huge number,
        // so one comparison rejects both ends.
        if ((uint)index < (uint)m_CoinIcons.Length && m_CoinIcons[index]) m_CoinIcons[index].Color = Color.White;
        // Kept: the last coin in its parent's order wins, whatever the others.
        if (target.Parent is { } parent && parent.ChildCount > 0 && parent.GetChild(parent.ChildCount - 1) == target)
        {
            Expend.TrySetActive(m_WinPanel, true);
            Engine.Time.TimeScale = 0f;
        }
        m_SFX?.PlaySound(CoinSound, 1f, 1f);
    }

    public void FreshPlayerHP()
    {
        if (m_PlayerHealth is not { } hp || !m_HpBar) return;
        // With 150 of 200 HP fill is 0.75: three quarters of the bar, coloured three quarters of
        // the way from red to green. A zero maximum gives an empty bar instead of a division by
        // zero.
        float fill = hp.MaxHP > 0f ? hp.HP / hp.MaxHP : 0f;
        m_HpBar!.FillAmount = fill;
        m_HpBar.Color = Color.Lerp(m_HPColorRed, m_HPColorGreen, fill);
    }

    public void OpenLink(string link)
    {
        if (!Platform.OpenUrl(link)) Engine.Log.Info("Link not opened: " + link);
    }
}
