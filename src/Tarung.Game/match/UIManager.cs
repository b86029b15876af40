using System.Collections;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

#pragma warning disable CS8981 // lower-case names: scene data binds these methods by name

namespace Tarung.Game.Match;

/// <summary>
/// The match HUD (one per match scene, per engine): the death panel and its countdown, the revive,
/// the win, lose and idle sequences that end the match, the custom-arena start-up move and the pro
/// pack. Nothing of it travels over the network.
/// </summary>
public sealed class UIManager : Component
{
    // The keys of the revive and purchase buttons; the buttons answer them only while they can be pressed.
    public const string ReviveButton = "Match.Revive";
    public const string BuyButton = "Match.BuyPropack";

    public const int PropackPrice = 1500;
    public const int PropackSeconds = PlayerController.ProPackSeconds;
    public const string Revive = "Revive";

    /// <summary>The character keys (roster spelling, exact) whose fighters get the in-match purchase button.</summary>
    public static IReadOnlyList<string> PropackCharacters => PlayerController.ProPackKeys;

    static readonly PerEngine<UIManager> s_instance = new();

    public static UIManager? instance => s_instance.Get();
    public static UIManager? Instance => s_instance.Get();

    public bool autorevive;
    public bool adadicustomarena;
    public List<GameObject> kunais = new();
    public GameObject? selancarbtn;
    public GameObject? pemmickpropackbtn;
    public GameObject? respawnPanel;
    public GameObject? controlPanel;
    public GameObject? textrevive;
    public GameObject? btnbuypropack;
    public GameObject? notenough;
    public GameObject? propackadded;
    public Button? respawnButton;
    public bool sudahdibeli;
    public GameObject? INIPROPACK;
    public Text? txt;
    public Text? limadetikklah;
    public Text? limadetikmenang;
    /// <summary>The pro-pack countdown's number; the end sequences keep their own.</summary>
    public int cooldown;
    public Text? respawnText;
    public float fadeTimeDuration = 0.5f;
    public int deadDuration = 60;
    public bool matidankalah;
    public GameObject? afk;
    public GameObject? win;
    public GameObject? los;
    public bool udahexpnya;
    /// <summary>Which revive the revive button runs.</summary>
    public bool teamBattle;

    // A second start while one runs would show two countdowns in one text.
    float _deathEndsAt = float.NegativeInfinity;
    bool _winRunning, _loseRunning, _idleRunning;
    bool _hearsFighters;

    public static void Bind(InputBindings bindings)
    {
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }

    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (ReviveButton, [Key.Enter]);
        yield return (BuyButton, [Key.E]);
    }

    public override void Awake()
    {
        // One live HUD: a second one removes itself.
        if (s_instance.Get(Engine) is { } live && live != this)
        {
            GameObject.Destroy(this);
            return;
        }
        s_instance.Set(this);
        var events = FighterEvents.For(Engine);
        events.Died.Subscribe(ShowDeath);
        events.BuysProPack.Subscribe(BuyFor);
        _hearsFighters = true;
    }

    public override void OnDestroy()
    {
        if (!_hearsFighters) return;
        _hearsFighters = false;
        var events = FighterEvents.For(Engine);
        events.Died.Unsubscribe(ShowDeath);
        events.BuysProPack.Unsubscribe(BuyFor);
    }

    // The sequence runs on the dying fighter, so it ends with that fighter.
    void ShowDeath(FighterNews news) => news.Fighter.StartCoroutine(OnPlayerDie());

    void BuyFor(PlayerController fighter) => BuyPropack();

    public override void Start()
    {
        if (adadicustomarena)
        {
            Engine.Prefs.SetString(PrefKeys.InCustomArena, "iya");
            Invoke(nameof(jedapakkuk), 3f);
        }
        deadDuration = autorevive ? 5 : 6;
        btnbuypropack?.SetActive(ShowsBuyButton(Engine.Prefs.GetString(PrefKeys.Character)));
    }

    public static bool ShowsBuyButton(string? character) => character is not null && PropackCharacters.Contains(character, StringComparer.Ordinal);

    public void jedapakkuk()
    {
        if (Engine.Prefs.GetString(PrefKeys.InCustomArena).Contains("iya", StringComparison.Ordinal)) PlayerController.Local?.CustomRespawn();
    }

    /// <summary>Whether a death countdown is on the panel now.</summary>
    public bool DeathSequenceRunning => Engine.Time.TimeSinceStart < _deathEndsAt;

    // ---- death and revive ----

    /// <summary>The death sequence; the dying fighter runs it on its owner's client.</summary>
    public IEnumerator OnPlayerDie()
    {
        if (DeathSequenceRunning) yield break;
        int steps = deadDuration;
        _deathEndsAt = Engine.Time.TimeSinceStart + steps;

        if (interbisa.control is { } ads)
        {
            bool loaded = ads.interstitial is { } ad && ad.IsLoaded();
            ads.ShowInterstitial();
            // Only a shown interstitial frees the next leave to request one.
            if (loaded && GameControl.control is { } record) record.sudahdirequest = false;
        }
        GameManager.Instance?.CobaTayangkan();
        respawnPanel?.SetActive(true);
        textrevive?.SetActive(true);
        controlPanel?.SetActive(false);
        if (respawnButton is not null) respawnButton.Interactable = false;

        float start = Now;
        for (int n = steps; n >= 1; n--)
        {
            SetText(respawnText, n);
            yield return Second(start, steps - n + 1);
        }

        if (autorevive && matidankalah)
        {
            if (respawnText is not null) respawnText.Content = "";
            textrevive?.SetActive(false);
        }
        else if (autorevive) respawnPanel?.SetActive(false);
        else
        {
            if (respawnText is not null) respawnText.Content = Revive;
            if (respawnButton is not null) respawnButton.Interactable = true;
        }
        _deathEndsAt = float.NegativeInfinity;
    }

    public void OnPlayerRespawn()
    {
        if (PlayerController.Local is not { } pc) return;
        RequestNextInterstitial();
        if (adadicustomarena) pc.CustomRespawn();
        else pc.Respawn();
        ClosePanel();
    }

    public void OnPlayerRespawnTeamBattle()
    {
        if (PlayerController.Local is not { } pc) return;
        RequestNextInterstitial();
        // Before the team start a fighter has no team point: it comes back where it first spawned, not where it fell.
        if (pc.akujaditeamapayah is TeamNames.Red or TeamNames.Blue) pc.RespawnTeam();
        else pc.Respawn();
        ClosePanel();
    }

    /// <summary>The revive button's action for this scene.</summary>
    public void ReviveHere()
    {
        if (teamBattle) OnPlayerRespawnTeamBattle();
        else OnPlayerRespawn();
    }

    static void RequestNextInterstitial()
    {
        interbisa.control?.RequestInterstitial();
        if (GameControl.control is { } record) record.sudahdirequest = true;
    }

    void ClosePanel()
    {
        respawnPanel?.SetActive(false);
        controlPanel?.SetActive(true);
        if (respawnButton is not null) respawnButton.Interactable = false;
    }

    // ---- end sequences ----

    /// <summary>The win sequence: a team battle's fallen base and the idle sequence end the match here.</summary>
    public void OnPlayerWin()
    {
        // The match ends once, however many times a base reports its fall.
        if (_winRunning || _loseRunning) return;
        _winRunning = true;
        win?.SetActive(true);
        controlPanel?.SetActive(false);
        respawnPanel?.SetActive(false);
        matidankalah = true;
        StartCoroutine(EndCountdown(5, limadetikmenang, () => GameManager.Instance?.pertandinganberakhir()));
    }

    public void OnPlayerLose()
    {
        if (_winRunning || _loseRunning) return;
        _loseRunning = true;
        los?.SetActive(true);
        controlPanel?.SetActive(false);
        respawnPanel?.SetActive(false);
        matidankalah = true;
        StartCoroutine(EndCountdown(5, limadetikklah, () => GameManager.Instance?.pertandinganberakhir()));
    }

    public void OnPlayerAFK()
    {
        if (_idleRunning || _winRunning || _loseRunning) return;
        _idleRunning = true;
        afk?.SetActive(true);
        respawnPanel?.SetActive(false);
        matidankalah = true;
        StartCoroutine(EndCountdown(3, limadetikklah, () =>
        {
            afk?.SetActive(false);
            OnPlayerWin();
        }));
    }

    // Each countdown counts its own number, so two sequences never take each other's steps.
    IEnumerator EndCountdown(int steps, Text? text, Action end)
    {
        float start = Now;
        for (int n = steps; n >= 1; n--)
        {
            SetText(text, n);
            yield return Second(start, steps - n + 1);
        }
        if (text is not null) text.Content = "";
        end();
    }

    float Now => Engine.Time.TimeSinceStart;

    // Waits counted from the countdown's start: a frame late on one second is not carried into the next.
    WaitUntil Second(float start, int k) => new(() => Now >= start + k - 0.0001f);

    static void SetText(Text? text, int n)
    {
        if (text is not null) text.Content = n.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    // ---- pro pack ----

    /// <summary>The in-match purchase: 1500 coins for 60 s of pro moves, once per room.</summary>
    public void BuyPropack()
    {
        if (PlayerController.Local is not { } pc) return;
        var record = GameControl.control;
        if (Coins.Balance < PropackPrice || record is null || record.sudahdibeli)
        {
            notenough?.SetActive(true);
            propackadded?.SetActive(false);
            Invoke(nameof(tutuplagi), 5f);
            return;
        }
        record.sudahdibeli = true;
        Coins.Add(-PropackPrice);

        pc.propack = true;
        Invoke(nameof(ayolahmak), PropackSeconds);
        propackadded?.SetActive(true);
        notenough?.SetActive(false);
        INIPROPACK?.SetActive(true);
        selancarbtn?.SetActive(true);
        pemmickpropackbtn?.SetActive(true);
        StartCoroutine(PropackCountdown());
        Invoke(nameof(tutuplagi), 5f);
    }

    IEnumerator PropackCountdown()
    {
        float start = Now;
        for (cooldown = PropackSeconds; cooldown >= 1; cooldown--)
        {
            SetText(txt, cooldown);
            yield return Second(start, PropackSeconds - cooldown + 1);
        }
        cooldown = 0;
        if (txt is not null) txt.Content = "";
        INIPROPACK?.SetActive(false);
        selancarbtn?.SetActive(false);
        pemmickpropackbtn?.SetActive(false);
        sudahdibeli = false;
    }

    public void tutuplagi()
    {
        notenough?.SetActive(false);
        propackadded?.SetActive(false);
    }

    public void ayolahmak()
    {
        if (PlayerController.Local is { } pc) pc.propack = false;
    }

    // ---- sound buttons and inert bindings ----

    public void PlaySoundClick() => AudioManager.instance.PlaySound("click");
    public void PlaySoundShot() => AudioManager.instance.PlaySound("shot");
    public void PlaySoundwus() => AudioManager.instance.PlaySound("wus");
    public void autofalseyo() => udahexpnya = false;
    public void doemapayah() { }
    public void pak() { }
}
