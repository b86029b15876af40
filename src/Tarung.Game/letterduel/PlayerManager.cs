/*
 * Drives one player object through the duel, on each client that holds a copy of it. Start draws
 * the letters through PlayerInfo and may open the waiting panel; Update then looks for a winner,
 * latches the start once two players are in, and from there tops up pickups on the master, runs
 * the clocks and listens for the wave key on the owner. A wave calls FadePlayers on all clients,
 * so each copy sets its own hiding flag and fades. PlayerMovementController reads game_started and
 * gameEnded to decide whether to move the player.
 */
using System.Collections;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Net;

namespace Tarung.Game.LetterDuel;

/// <summary>
/// Runs one player object on every client: the waiting and result panels, the master's pickup
/// top-up, the wave ability with its hiding and cooldown clocks, and the fades.
/// </summary>
public sealed class PlayerManager : Component
{
    public const string WaitingText = "Waiting for 2 Players...";

    public PlayerInfo? _player_info;
    public Text? _Nickname;
    public NetworkView? _view;
    public SpriteRenderer? m_sprite;
    public bool game_started;
    /// <summary>
    /// While this is set the cooldown stands still and no new wave can be sent; AdvanceClocks
    /// clears it after about a second.
    /// </summary>
    public bool hidding;
    public float hiddenTime;
    public float timeSinceLastAbilityUse;
    public float abilityCooldown = 3f;
    public bool gameEnded;

    /// <summary>Pickup and wave templates of each letter, in top-up order.</summary>
    public static readonly (string Letter, string Pickup, string Wave)[] Letters =
    [
        ("A", "ResourceA", "WaveA"),
        ("T", "ResourceT", "WaveT"),
        ("G", "ResourceG", "WaveG"),
        ("C", "ResourceC", "WaveC"),
    ];

    private IDuelNet Net => DuelNet.For(Engine);

    public override void Start()
    {
        _view = GetComponent<NetworkView>();
        m_sprite = GetComponentInParent<SpriteRenderer>();
        _player_info = GetComponent<PlayerInfo>();
        // Each copy draws letters of its own here; on other clients the owner's stream replaces
        // them through PlayerInfo.ApplyStreamed.
        _player_info?.SetUp();
        gameEnded = false;
        // With two players already present the panel opens too, and Update closes it again.
        if (Net.PlayerCount <= PlayerConsts.PLAYER_NUMBER && PanelChild(2) is { } waiting)
        {
            waiting.SetActive(true);
            if (waiting.GetComponentInChildren<Text>(includeInactive: true) is { } text) text.Content = WaitingText;
        }
    }

    public override void Update()
    {
        CheckWin();
        if (Net.PlayerCount >= PlayerConsts.PLAYER_NUMBER)
        {
            // Nothing in this class clears the flag, so play goes on when the count drops again.
            game_started = true;
            PanelChild(2)?.SetActive(false);
        }
        if (game_started)
        {
            // One client alone fills the shortage; otherwise each would add its own pickups for
            // the same gap.
            if (Net.IsMasterClient) TopUpPickups();
            AdvanceClocks(Engine.Time.DeltaTime);
            if (Net.IsMine(GameObject) && Engine.Input.GetKeyDown(Key.Space) && !hidding && timeSinceLastAbilityUse > abilityCooldown)
                WaveAbility();
        }
        if (_Nickname != null && _player_info != null) _Nickname.Content = _player_info._player_name;
    }

    /// <summary>Shows the win or lose panel for every completed target, every frame.</summary>
    public void CheckWin()
    {
        foreach (var player in GameObject.FindGameObjectsWithTag("Player"))
        {
            var info = player.GetComponent<PlayerInfo>();
            // Two empty strings are equal, so without the length test a player whose letters are
            // not drawn yet would count as the winner.
            if (info == null || info.Sequence.Length == 0 || info.Sequence != info.Stack) continue;
            if (Net.IsMine(player))
            {
                ShowResult(0, "You Win!");
                Engine.Log.Info("You Win!!!");
            }
            else
            {
                ShowResult(1, "You Lost! " + "\n" + " Player " + info._player_name + " won.");
                Engine.Log.Info("You Lose!!!");
            }
            gameEnded = true;
            // Once gameEnded is set, PlayerMovementController no longer steers or slows the body,
            // so its remaining speed is taken away here.
            if (Net.IsMine(GameObject) && GetComponent<Rigidbody2D>() is { } body) body.Velocity = System.Numerics.Vector2.Zero;
        }
    }

    private void ShowResult(int child, string message)
    {
        if (PanelChild(child) is not { } panel) return;
        panel.SetActive(true);
        if (panel.Transform.ChildCount > 0 && panel.Transform.GetChild(0).GameObject.GetComponent<Text>() is { } text) text.Content = message;
    }

    private static GameObject? PanelChild(int index)
    {
        var panel = GameObject.FindWithTag("WinPanel");
        return panel != null && index < panel.Transform.ChildCount ? panel.Transform.GetChild(index).GameObject : null;
    }

    /// <summary>Keeps two carriers of every letter: players holding it plus pickups lying about.</summary>
    public void TopUpPickups()
    {
        var players = GameObject.FindGameObjectsWithTag("Player");
        foreach (var (letter, pickup, _) in Letters)
        {
            // With one player holding "A" and no such pickup on the field the count is 1, and one
            // is created. Taking a pickup moves its letter to the player, so it is the player's
            // previous letter that may run short. A surplus is left alone.
            int count = GameObject.FindGameObjectsWithTag(pickup).Length;
            foreach (var p in players)
                if (p.GetComponent<PlayerInfo>() is { } info && info.CurrentState == letter) count++;
            if (count > 1) continue;
            for (int i = 0; i < 2 - count; i++)
            {
                var at = new System.Numerics.Vector3(Engine.Random.Range(-16f, 16f), Engine.Random.Range(-13f, 13.4f), 0f);
                Net.Instantiate(pickup, at);
            }
        }
    }

    private void AdvanceClocks(float dt)
    {
        if (hidding)
        {
            hiddenTime += dt;
            // The cooldown grows only while the player is visible, so two waves are a little over
            // 1 + 3 = 4 seconds apart. The first needs more than 3 seconds of started play.
            if (hiddenTime > 1f)
            {
                hiddenTime = 0f;
                hidding = false;
                if (GetComponent<CircleCollider2D>() is { } shape) shape.Enabled = true;
                StartCoroutine(FadeTo(1f, 0.5f));
            }
        }
        else
        {
            timeSinceLastAbilityUse += dt;
        }
    }

    private void WaveAbility()
    {
        var state = _player_info?.CurrentState;
        var pos = Transform.Position;
        foreach (var (letter, _, wave) in Letters)
            if (letter == state) Net.Instantiate(wave, pos);
        timeSinceLastAbilityUse = 0f;
        hidding = true;
        // This runs on the owner's client only, where waves are applied to the player, so none can
        // reach it while it hides; AdvanceClocks enables the shape again.
        if (GetComponent<CircleCollider2D>() is { } shape) shape.Enabled = false;
        Net.Instantiate("WaveSound1", pos);
        Net.CallAll(GameObject, nameof(FadePlayers));
    }

    /// <summary>Hides this player for the others as it sends a wave; only its owner may ask.</summary>
    public void FadePlayers()
    {
        // Set here as well because the other clients never run WaveAbility; their AdvanceClocks
        // needs the flag to time the return fade.
        hidding = true;
        StartCoroutine(FadeTo(0.1f, 0.5f));
    }

    /// <summary>Fades the sprite toward an alpha; it stops once its time is up, short of the last step.</summary>
    public IEnumerator FadeTo(float targetAlpha, float seconds)
    {
        if (m_sprite == null) yield break;
        float start = m_sprite.Color.A;
        float t = 0f;
        while (t < 1f)
        {
            // Fading from 1 to 0.1, halfway through gives 0.55. The start is the sprite's present
            // alpha, so the fade back continues from wherever the fade out ended.
            float a = start + (targetAlpha - start) * Math.Clamp(t, 0f, 1f);
            m_sprite.Color = new Color(1f, 1f, 1f, a);
            yield return null;
            t += Engine.Time.DeltaTime / seconds;
        }
    }
}
