/*
 * Runs an offline battle from the first spawn to the results screen. LevelManager.Start builds
 * fighters from the kept slot table; each FixedUpdate then respawns or removes those at zero
 * hitpoints and moves markers and bars along with the rest. A removal goes on to HandOverCamera,
 * which steers SmoothCamera2D, and to VictoryConditionCheck, which fills in the Stats record and
 * schedules the results scene. That record outlives the scene so that PostGameScreenScript can
 * read it. The slot index ties fighters, texts, markers, bars and out-of-lives flags together, and
 * the engine's time scale is the one pause switch both menus share.
 */
using System.Collections;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Offline;

/// <summary>
/// The battle in a level: creates the fighters of the open slots, puts them at spawn points, handles
/// deaths, lives and respawns, the revive and pause menus, the ads, the camera hand-over and the end.
/// </summary>
public sealed class LevelManager : Component
{
    /// <summary>
    /// Seconds a spawn point is passed over after it was handed out, as long as another one is
    /// free.
    /// </summary>
    public const float spawnPointCooldown = 3.0f;
    public const float ResultsDelay = 3f;
    public const string ResultsScene = "PostGameScreen";

    static readonly PerEngine<LevelManager> s_current = new();
    static readonly PerEngine<Stats> s_stats = new();
    /// <summary>
    /// Stands in for the fighters when no level is registered, so readers can index players without
    /// a null check. It is one shared array and must stay empty.
    /// </summary>
    static readonly GameObject?[] s_none = new GameObject?[ControlSlotsScript.SlotCount];

    /// <summary>The fighter of each slot; none for a closed slot or a removed fighter.</summary>
    public static GameObject?[] players => s_current.Get()?._players ?? s_none;

    /// <summary>The running battle's result record.</summary>
    public static Stats? stats => s_stats.Get();

    public static LevelManager? Current => s_current.Get();

    readonly GameObject?[] _players = new GameObject?[ControlSlotsScript.SlotCount];

    /// <summary>Out-of-lives flags of "P0" and "AI1" … "AI8", by slot.</summary>
    public readonly bool[] outOfLives = new bool[ControlSlotsScript.SlotCount];
    public bool P0ya => outOfLives[0];
    public bool AI1ya => outOfLives[1];
    public bool AI2ya => outOfLives[2];
    public bool AI3ya => outOfLives[3];
    public bool AI4ya => outOfLives[4];
    public bool AI5ya => outOfLives[5];
    public bool AI6ya => outOfLives[6];
    public bool AI7ya => outOfLives[7];
    public bool AI8ya => outOfLives[8];

    /// <summary>
    /// Switched off, and panelkalah switched on, once P0 has no lives left; either may be null.
    /// </summary>
    public GameObject? allbtn;
    public GameObject? panelkalah;
    /// <summary>
    /// P0's deaths, counted 1, 2 and then back to 0 in RespawnIfDead, so that every second death
    /// makes one more ad request.
    /// </summary>
    public int brapakalimati;
    public SmoothCamera2D? gogoho;
    public GameObject[] spawnPoints = [];
    /// <summary>
    /// Runs parallel to spawnPoints: the time from which the point at the same index is free again.
    /// Start fills it with zeros, so the points begin free.
    /// </summary>
    public float[] spawnPointAvailabilityTime = [];
    public readonly GameObject?[] indicators = new GameObject?[ControlSlotsScript.SlotCount];
    public readonly GameObject?[] hitbars = new GameObject?[ControlSlotsScript.SlotCount];
    public readonly Text?[] livesText = new Text?[ControlSlotsScript.SlotCount];
    public Canvas? pauseMenu;
    public Canvas? reviveMenu;

    /// <summary>
    /// Keeps a later VictoryConditionCheck that again finds one fighter left from scheduling the
    /// results scene twice.
    /// </summary>
    bool _resultsScheduled;

    IOfflineAds Ads => OfflineAds.For(Engine);

    public override void Awake() => s_current.Set(this);

    /// <summary>
    /// Works in two passes: the first creates and names the fighters, the second gives each a spawn
    /// point, a marker and a bar. PlaceAll comes last, so that markers and bars have their offsets
    /// at once and do not sit on the fighter's centre until the first physics step.
    /// </summary>
    public override void Start()
    {
        gogoho = GameObject.Find("Camera")?.GetComponent<SmoothCamera2D>();
        spawnPoints = GameObject.FindGameObjectsWithTag("Respawn");
        spawnPointAvailabilityTime = new float[spawnPoints.Length];

        // The overlay holds the lives texts, so it has to exist before they are looked up by name
        // below.
        Create("LivesOverlay", Vector3.Zero);
        for (int i = 0; i < livesText.Length; i++)
        {
            livesText[i] = GameObject.Find("Player" + i + "Lives")?.GetComponent<Text>();
            if (livesText[i] is { } t) t.Enabled = false;
        }

        // With no kept table the slot list is empty, and the level starts without fighters.
        var table = ControlSlotsScript.Kept;
        var slots = table?.slots ?? [];
        int lives = table?.playerLives ?? 3;
        for (int i = 0; i < slots.Length && i < _players.Length; i++)
        {
            if (slots[i].controlType == ControlType.Closed) continue;
            var fighter = Create("CharacterPrefabs/" + slots[i].chosenCharacter, Vector3.Zero);
            if (fighter is null) continue;
            bool human = slots[i].controlType == ControlType.Player;
            // Later code goes by this name: the ads and the loss panel by "P0", the camera by "AI"
            // and the slot. A bot in slot 3 becomes "AI3".
            fighter.Name = (human ? "P" : "AI") + i;
            if (human) fighter.AddComponent<PlayerMovement>();
            else fighter.AddComponent<Ai>();
            if (fighter.GetComponent<CharacterBase>() is { } character) character.lives = lives;
            _players[i] = fighter;
            if (livesText[i] is { } text)
            {
                text.Enabled = true;
                text.Content = "Player " + i + " lives: " + lives;
            }
        }

        for (int i = 0; i < _players.Length; i++)
        {
            if (_players[i] is not { } fighter) continue;
            // In a scene without spawn points the fighter stays at the origin, where it was
            // created.
            if (PickSpawnpoint() is { } point) fighter.Transform.Position = point.Transform.Position;
            var indicator = Create("PlayerIndicators/Player" + i + "Indicator", fighter.Transform.Position);
            if (indicator is not null)
            {
                indicator.Name = "Indicator" + i;
                indicator.Transform.LocalScale = Vector3.One;
            }
            indicators[i] = indicator;
            var bar = Create("PlayerIndicators/HealthBar", fighter.Transform.Position);
            if (bar is not null) bar.Name = "HealthBar" + i;
            hitbars[i] = bar;
        }

        var statsObject = new GameObject("Stats");
        var record = statsObject.AddComponent<Stats>();
        record.matchStartTime = Time.TimeSinceStart;
        // The results screen reads the record after the level's scene is gone. The buttons that
        // lead back to the select screen destroy it.
        GameObject.DontDestroyOnLoad(statsObject);
        s_stats.Set(record);

        pauseMenu = Create("PauseMenu", Vector3.Zero)?.GetComponent<Canvas>();
        reviveMenu = Create("ReviveMenu", Vector3.Zero)?.GetComponent<Canvas>();
        GameObject.AddComponent<PowerupManager>();
        PlaceAll();
    }

    /// <summary>
    /// A missing template is logged and gives null, so the level goes on without that piece;
    /// callers have to test the result.
    /// </summary>
    GameObject? Create(string path, Vector3 position)
    {
        var template = Engine.Templates.Load(path);
        if (template is null)
        {
            Engine.Log.Error("No template at " + path);
            return null;
        }
        return GameObject.Instantiate(template, position, Quaternion.Identity);
    }

    // Looked at every frame, so an ad closed this frame is still known when its key arrives.
    public override void Update() => _ = Ads.HoldsKeys;

    // Leaving a paused level must not carry a stopped clock into the next scene.
    public override void OnDestroy() => Engine.Time.TimeScale = 1f;

    /// <summary>
    /// Draws at random among the points off cooldown, or takes the one that frees up first, the
    /// lowest index on a tie. Every pick restarts that point's cooldown, so a call is a reservation
    /// and not a mere query. With two free points and three picks at time 10, the first two take
    /// both points until 13; the third finds none free, and the tie at 13 gives it index 0.
    /// </summary>
    public GameObject? PickSpawnpoint()
    {
        if (spawnPoints.Length == 0) return null;
        float now = Time.TimeSinceStart;
        var free = new List<int>();
        for (int i = 0; i < spawnPoints.Length; i++) if (spawnPointAvailabilityTime[i] <= now) free.Add(i);
        int chosen;
        if (free.Count > 0) chosen = free[Engine.Random.Range(0, free.Count)];
        else
        {
            chosen = 0;
            for (int i = 1; i < spawnPoints.Length; i++)
                if (spawnPointAvailabilityTime[i] < spawnPointAvailabilityTime[chosen]) chosen = i;
            Engine.Log.Info("No spawn points off cooldown, using " + spawnPoints[chosen].Name);
        }
        spawnPointAvailabilityTime[chosen] = now + spawnPointCooldown;
        return spawnPoints[chosen];
    }

    public override void FixedUpdate()
    {
        for (int i = 0; i < _players.Length; i++)
        {
            if (!_players[i]) continue;
            RespawnIfDead(_players[i]!);
            // Asked again because RespawnIfDead empties the entry of a fighter that has lost its
            // last life.
            if (_players[i]) Place(i);
        }
    }

    void PlaceAll()
    {
        for (int i = 0; i < _players.Length; i++) if (_players[i]) Place(i);
    }

    void Place(int i)
    {
        var fighter = _players[i]!;
        var p = fighter.Transform.Position;
        if (indicators[i] is { } indicator && indicator) indicator.Transform.Position = p + new Vector3(0, 1.6f, 0);
        if (hitbars[i] is { } bar && bar)
        {
            // The bar is 80 pixels at 50 per unit, so 1.6 units wide, and its pivot is its left
            // end: starting 0.8 to the left centres it over the fighter.
            bar.Transform.Position = p + new Vector3(-0.8f, 0.9f, 0);
            if (fighter.GetComponent<CharacterBase>() is { } c && bar.Transform.Find("RemainingHealthBar") is { } remaining)
            {
                // 25 of 100 hitpoints give 0.25. A maximum of zero, or hitpoints below zero, gives
                // an empty bar and not a division by zero or a mirrored one.
                float fraction = c.maxHitpoints > 0 ? Math.Max(0f, c.currentHitpoints / (float)c.maxHitpoints) : 0f;
                remaining.LocalScale = new Vector3(fraction, 0.6f, 1);
            }
        }
    }

    /// <summary>
    /// Does nothing while hitpoints are above zero or when the fighter has no slot. Lives are read
    /// after Die, so the branches see the count it leaves behind; this method itself changes
    /// neither lives nor hitpoints. With no lives left the fighter is removed and the victory check
    /// runs, otherwise it goes to a spawn point.
    /// </summary>
    public void RespawnIfDead(GameObject player)
    {
        var character = player.GetComponent<CharacterBase>();
        if (character is null || character.currentHitpoints > 0) return;
        int d = Stats.SlotOf(player);
        if (d < 0) return;
        string name = player.Name;
        character.Die();

        if (name == "P0")
        {
            if (character.lives <= 0)
            {
                Ads.ShowInterstitial();
                Ads.RequestInterstitial();
            }
            else
            {
                // The respawn does not wait for this menu: the code below moves the fighter in the
                // same call, and the menu only holds the clock until Revive is pressed.
                revivemenuyah();
                Ads.ShowInterstitial();
            }
            brapakalimati++;
            if (brapakalimati == 2)
            {
                Ads.RequestInterstitial();
                brapakalimati = 0;
            }
        }

        if (livesText[d] is { } text) text.Content = "Player " + d + " lives: " + character.lives;

        if (character.lives <= 0)
        {
            Engine.Log.Info(name + " is out of lives");
            HandOverCamera(name);
            if (name == "P0")
            {
                allbtn?.SetActive(false);
                panelkalah?.SetActive(true);
                Engine.Log.Info(" aku gak tau apakah bisaa ");
            }
            // Cleared now, so a second physics step in this frame does not count this fighter again.
            _players[d] = null;
            GameObject.Destroy(player);
            GameObject.Destroy(GameObject.Find("Indicator" + d));
            GameObject.Destroy(GameObject.Find("HealthBar" + d));
            VictoryConditionCheck();
            return;
        }

        if (PickSpawnpoint() is { } point) player.Transform.Position = point.Transform.Position;
        // Otherwise the fighter would arrive with the speed it died at, such as that of a fall.
        if (player.GetComponent<Rigidbody2D>() is { } body) body.Velocity = Vector2.Zero;
    }

    /// <summary>
    /// Flags the fighter as out of lives and chooses whom the camera follows next. When P0 is out,
    /// that is the lowest bot slot whose flag is still off. If AI1 is out first and P0 second, the
    /// camera goes to slot 2; when AI2 then goes out, it moves to slot 3. While P0 is still in, a
    /// bot's loss only sets its flag.
    /// </summary>
    void HandOverCamera(string name)
    {
        if (name == "P0")
        {
            outOfLives[0] = true;
            for (int k = 1; k <= 8; k++)
                if (!outOfLives[k])
                {
                    gogoho?.Follow(k);
                    return;
                }
            gogoho?.StopFollowing();
            return;
        }
        // Exactly three characters means one digit after "AI", so the subtraction below gives the
        // whole slot number.
        if (name.Length != 3 || !name.StartsWith("AI", StringComparison.Ordinal)) return;
        int slot = name[2] - '0';
        if (slot is < 1 or > 8) return;
        outOfLives[slot] = true;
        // The camera goes to the next slot up, closed or not: skipping slots would change whom it follows.
        if (slot <= 7 && outOfLives[0] && !outOfLives[slot + 1]) gogoho?.Follow(slot + 1);
    }

    /// <summary>
    /// Counts fighters that are present and have lives left; with two or more nothing changes. If
    /// the last two fall in the same physics step, the first removal names the other one winner and
    /// schedules the results, then the second removal blanks the winner. The scheduled load still
    /// goes ahead, and the results screen reports no winner.
    /// </summary>
    public void VictoryConditionCheck()
    {
        int left = 0, last = -1;
        for (int i = 0; i < _players.Length; i++)
        {
            if (_players[i] is { } p && p && p.GetComponent<CharacterBase>() is { lives: > 0 })
            {
                left++;
                last = i;
            }
        }
        var record = stats;
        if (left == 0)
        {
            Ads.ShowInterstitial();
            Engine.Log.Info(" show intertitial hahahah huhuhuh ");
            if (record is not null)
            {
                record.winner = "";
                record.matchEndTime = Time.TimeSinceStart;
            }
        }
        else if (left == 1)
        {
            if (record is not null) record.winner = "Player " + last;
            Ads.ShowInterstitial();
            Engine.Log.Info(" showintertitial ya pak mas");
            if (record is not null) record.matchEndTime = Time.TimeSinceStart;
            if (!_resultsScheduled)
            {
                _resultsScheduled = true;
                Invoke(nameof(delaypostgamescreen), ResultsDelay);
            }
        }
    }

    public void delaypostgamescreen() => Engine.Scenes.Load(ResultsScene);

    public bool Paused => Engine.Time.TimeScale == 0f;

    public void pauseyapak()
    {
        // Nothing while the revive menu holds the game, nor on the Escape that closes an ad.
        if (reviveMenu is { Enabled: true } || Ads.HoldsKeys) return;
        Toggle(pauseMenu);
    }

    /// <summary>
    /// Opens the menu when called from RespawnIfDead and closes it when called by the Revive
    /// button, because Toggle goes by the clock and not by the caller. The pause menu is hidden
    /// first, so the two do not overlap.
    /// </summary>
    public void revivemenuyah()
    {
        if (pauseMenu is { Enabled: true }) pauseMenu.Enabled = false;
        Toggle(reviveMenu);
    }

    /// <summary>
    /// The clock alone sets the direction: a running game is stopped and the canvas shown, a
    /// stopped one runs again and the canvas is hidden. With a null canvas the clock still
    /// switches.
    /// </summary>
    void Toggle(Canvas? canvas)
    {
        if (Engine.Time.TimeScale != 0f)
        {
            Engine.Time.TimeScale = 0f;
            if (canvas is not null) canvas.Enabled = true;
        }
        else
        {
            Engine.Time.TimeScale = 1f;
            if (canvas is not null) canvas.Enabled = false;
        }
    }
}

/// <summary>The level camera: follows "P0" after a moment, eases toward its target every physics step.</summary>
public sealed class SmoothCamera2D : Component
{
    public float interpVelocity;
    public Transform? target;
    // The camera settles ten offsets from its target (its easing gains a tenth of the gap per step).
    public Vector3 offset = new(0, 0.15f, 0);
    public GameObject? go;
    public Vector3 targetPos;

    static readonly string[] s_words =
    [
        "ikutiplayersatu", "ikutiplayerduapak", "ikutiplayertiga", "ikutiplayerempat",
        "ikutiplayerlima", "ikutiplayerenam", "ikutiplayertuju", "ikutiplayerlapan",
    ];

    public override void Start()
    {
        targetPos = Transform.Position;
        StartCoroutine(nameof(apakah));
    }

    /// <summary>
    /// The wait makes the lookup independent of whether the camera's Start runs before or after the
    /// one that creates P0. Without a P0 the target stays null and the camera rests.
    /// </summary>
    IEnumerator apakah()
    {
        yield return new WaitForSeconds(0.5f);
        go = GameObject.Find("P0");
        target = go?.Transform;
    }

    public override void FixedUpdate()
    {
        if (target is null || !target) return;
        var pos = Transform.Position;
        var t = target.Position;
        // Using the target's own Z on both sides leaves a gap in X and Y only, so the camera keeps
        // its depth.
        var v = t - new Vector3(pos.X, pos.Y, t.Z);
        interpVelocity = v.Length() * 5f;
        // Normalizing a zero vector would give NaN, which would then stay in the camera's
        // position.
        var direction = v.LengthSquared() > 1e-12f ? Vector3.Normalize(v) : Vector3.Zero;
        // With a gap of 4 units in X and a step of 0.02 seconds, the speed is 20, targetPos lies
        // 0.4 ahead, and the quarter taken below moves the camera 0.1.
        targetPos = pos + direction * interpVelocity * Time.DeltaTime;
        Transform.Position = Vector3.Lerp(pos, targetPos + offset, 0.25f);
    }

    public void ikutiplayer1() => Follow(1);
    public void ikutiplayer2() => Follow(2);
    public void ikutiplayer3() => Follow(3);
    public void ikutiplayer4() => Follow(4);
    public void ikutiplayer5() => Follow(5);
    public void ikutiplayer6() => Follow(6);
    public void ikutiplayer7() => Follow(7);
    public void ikutiplayer8() => Follow(8);

    /// <summary>Follows the bot of slot k (1 to 8); a bot that is not there leaves the camera where it is.</summary>
    public void Follow(int k)
    {
        if (k is < 1 or > 8) return;
        Engine.Log.Info(s_words[k - 1]);
        targetPos = Transform.Position;
        go = GameObject.Find("AI" + k);
        target = go?.Transform;
    }

    public void StopFollowing()
    {
        go = null;
        target = null;
    }
}

/// <summary>The pause menu: back to the game, back to the select screen, or quit.</summary>
public sealed class PauseMenuScript : Component
{
    /// <summary>
    /// Sets clock and canvas outright instead of toggling them, so a second click cannot pause the
    /// game again.
    /// </summary>
    public void ReturnToGameButtonClicked()
    {
        Engine.Time.TimeScale = 1f;
        if (GetComponent<Canvas>() is { } canvas) canvas.Enabled = false;
    }

    public void ExitToCharacterSelectButtonClicked()
    {
        Engine.Time.TimeScale = 1f;
        Engine.Scenes.Load("CharacterSelectMenu");
        // The record is marked to survive scene loads, so it has to be removed by hand when a
        // battle is abandoned.
        GameObject.Destroy(LevelManager.stats?.GameObject);
    }

    public void ExitGameButtonClicked() => Engine.Quit();
}

/// <summary>The revive menu's way back into the game.</summary>
public sealed class ReviveMenuScript : Component
{
    public void Revive() => LevelManager.Current?.revivemenuyah();
}

/// <summary>The results: the winner and the game's length, then each open slot's kills and falls.</summary>
public sealed class PostGameScreenScript : Component
{
    public override void Start()
    {
        OfflineAds.For(Engine).RequestInterstitial();
        if (GameControl.control is { } save) save.sudahdirequest = true;

        var record = LevelManager.stats;
        var winnerText = GameObject.Find("WinnerText")?.GetComponent<Text>();
        var statsText1 = GameObject.Find("StatsText1")?.GetComponent<Text>();
        var statsText2 = GameObject.Find("StatsText2")?.GetComponent<Text>();
        if (record is null) return;

        var heading = !string.IsNullOrEmpty(record.winner) ? "Winner is " + record.winner + "!" : "No winner... :(";
        heading += " - Game duration: " + FormatTime(record.matchEndTime - record.matchStartTime);
        if (winnerText is not null) winnerText.Content = heading;

        var slots = CharacterSelectMenuScript.controlSlots ?? [];
        var first = new System.Text.StringBuilder();
        var second = new System.Text.StringBuilder();
        for (int i = 0; i < slots.Length; i++)
        {
            if (slots[i].controlType == ControlType.Closed) continue;
            var into = i <= 3 ? first : second;
            into.Append("Player " + i + " (" + slots[i].chosenCharacter + ")\n");
            into.Append("Kills: " + record.kills[i] + "\n");
            into.Append("Falls: " + record.falls[i] + "\n");
            into.Append('\n');
        }
        if (statsText1 is not null) statsText1.Content = first.ToString();
        if (statsText2 is not null) statsText2.Content = second.ToString();
    }

    /// <summary>
    /// Drops the fraction and does not roll minutes over into hours: 125.9 gives "2:05" and 3725
    /// gives "62:05".
    /// </summary>
    public static string FormatTime(float duration)
    {
        int s = (int)duration;
        return string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0}:{1:00}", s / 60, s % 60);
    }

    /// <summary>
    /// Clears the old slot table and record before the load is asked for, so that the select screen
    /// starts afresh.
    /// </summary>
    public void NewGameButtonClicked()
    {
        GameObject.DestroyImmediate(ControlSlotsScript.Kept?.GameObject);
        GameObject.DestroyImmediate(LevelManager.stats?.GameObject);
        Engine.Scenes.Load("CharacterSelectMenu");
    }

    public void ExitButtonClicked()
    {
        Engine.Log.Info("Closing program");
        Engine.Quit();
    }
}
