using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Lobby;
using Tarung.Net;
using Tarung.Net.Client;

namespace Tarung.Game.Match;

/// <summary>
/// The match of an arena scene: spawns the local fighter, holds the spawn points, keeps every
/// player's kills and deaths in the room's player properties, shows the scoreboard and leaves the
/// room (leave button, match end, dropped connection, quit).
/// </summary>
public sealed partial class GameManager : NetworkBehaviour
{
    public const string DefaultCharacter = "Kastor";
    public const string PhysicsBoxTemplate = "Physics Box";
    public static readonly Vector3 PhysicsBoxAt = new(-4.5f, 5.5f, 0);

    static readonly PerEngine<GameManager> s_instance = new();

    public static GameManager? instance => s_instance.Get();

    // The fighter finds the match's spawn points only through the hooks: they are in place before any match manager wakes.
    static GameManager() => InstallHooks();

    /// <summary>Lends the match's spawn points to the fighter and the custom arena, and lets the arena know it is in a match.</summary>
    public static void InstallHooks()
    {
        SpawnHooks.Match = () => instance?.GetPlayerSpawnPoint();
        SpawnHooks.Team = team => team switch
        {
            TeamNames.Red => instance?.GetPlayerSpawnPointTeamRed(),
            TeamNames.Blue => instance?.GetPlayerSpawnPointTeamBlue(),
            _ => null,
        };
        SpawnHooks.PlaysCustomArena = () => UIManager.Instance is { adadicustomarena: true };
    }
    public static GameManager? Instance => s_instance.Get();

    // ---- scene data ----
    public bool kususcustomarena;
    public bool initeambattle;
    public bool satuvsatu, duavdua, tigavtiga;
    public Transform? SpawnPointsParents;
    public Transform? SpawnPointsParentsRed;
    public Transform? SpawnPointsParentsBlue;
    public Text? textnya;
    public Text? textdie;
    public GameObject? panelmenang;
    public GameObject? paneltunggu;
    public GameObject? btnoffline;
    public int MaxHealth = 30;

    // ---- state ----
    public float CurrentHealth;
    public float timeLeft = 300;
    public float time = 1200;
    public bool slese;
    public bool satu;
    public List<Vector2> PlayerSpawnPositions = new();
    public List<Vector2> PlayerSpawnPositionsRed = new();
    public List<Vector2> PlayerSpawnPositionsBlue = new();
    public NetPlayer? m_Player;
    public string characterName = "";
    /// <summary>The special-move button controller on this object, when it has one.</summary>
    public BtnController? inilahwah;

    bool _leaving;
    bool _leftHandled;
    bool _hearsFighters;
    bool _started;
    string _shownBoard = "";

    public override void Awake()
    {
        if (s_instance.Get() is { IsAlive: true } live && !ReferenceEquals(live, this))
        {
            // One match manager per scene: the first stays.
            GameObject.Destroy(this);
            return;
        }
        s_instance.Set(this);
        var events = FighterEvents.For(Engine);
        // The score first: the death panel reads it.
        events.Died.SubscribeFirst(CountDeath);
        events.Killed.Subscribe(CountKill);
        _hearsFighters = true;
    }

    public override void OnDestroy()
    {
        if (!_hearsFighters) return;
        _hearsFighters = false;
        var events = FighterEvents.For(Engine);
        events.Died.Unsubscribe(CountDeath);
        events.Killed.Unsubscribe(CountKill);
    }

    public override void OnEnable()
    {
        if (_started || !ReferenceEquals(s_instance.Get(), this)) return;
        _started = true;
        MatchStart();
    }

    void MatchStart()
    {
        if (kususcustomarena && (Net.OfflineMode || Net.IsMasterClient))
            Net.InstantiateRoomObject(PhysicsBoxTemplate, PhysicsBoxAt, Quaternion.Identity);
        CurrentHealth = MaxHealth;
        if (initeambattle) apakahbisapak();
        inilahwah = GetComponent<BtnController>();
        StartCoroutine(NeutralTeamSoon());
        GameControl.control?.Load();

        m_Player = Net.LocalPlayer;
        Fill(PlayerSpawnPositions, SpawnPointsParents);
        if (initeambattle)
        {
            Fill(PlayerSpawnPositionsRed, SpawnPointsParentsRed);
            Fill(PlayerSpawnPositionsBlue, SpawnPointsParentsBlue);
        }
        if (Net.InRoom) m_Player.SetProperties((PropKeys.Kills, 0), (PropKeys.Deaths, 0));
        if (initeambattle) TeamsStart();

        if (PlayerController.LocalPlayerInstance is null) SpawnLocalFighter();
    }

    IEnumerator NeutralTeamSoon()
    {
        yield return new WaitForSeconds(1f);
        // A team chosen in that first second stays.
        if (initeambattle && Net.LocalPlayer.Team != NetTeam.None) yield break;
        PlayerController.Local?.akujaditeamnetral();
    }

    void SpawnLocalFighter()
    {
        string key = Prefs.HasKey(PrefKeys.Character) ? Prefs.GetString(PrefKeys.Character) : "";
        if (key.Length > 0) characterName = key;
        // A stored key that names no fighter template spawns the default one.
        if (!FighterTable.IsPlayable(key) || Engine.Templates.Find(key) is null) key = DefaultCharacter;
        var at = GetPlayerSpawnPoint();
        var position = new Vector3(at.X, at.Y, 0);
        // Started straight into an arena (no room), the fighter is a local one so the arena can still be tried.
        var go = Net.InRoom ? Net.Instantiate(key, position, Quaternion.Identity)
            : GameObject.Instantiate(key, position, Quaternion.Identity);
        if (go?.GetComponent<PlayerController>() is { } pc) pc.iniai = false;
    }

    static void Fill(List<Vector2> into, Transform? parent)
    {
        into.Clear();
        if (parent is null) return;
        foreach (var child in parent.GetChildren())
        {
            var p = child.Position;
            into.Add(new Vector2(p.X, p.Y));
        }
    }

    // ---- spawn points ----

    public Vector2 GetPlayerSpawnPoint() => Pick(PlayerSpawnPositions, "free-for-all");

    public Vector2 GetPlayerSpawnPointTeamRed() => Pick(PlayerSpawnPositionsRed, "red");

    public Vector2 GetPlayerSpawnPointTeamBlue() => Pick(PlayerSpawnPositionsBlue, "blue");

    public Vector2 GetPlayerSpawnPointk()
    {
        int i = satu ? 0 : 5;
        return i < PlayerSpawnPositions.Count ? PlayerSpawnPositions[i] : GetPlayerSpawnPoint();
    }

    Vector2 Pick(List<Vector2> points, string kind)
    {
        if (points.Count == 0)
        {
            // An arena without points of this kind: the manager's own place rather than a crash.
            Engine.Log.Warning($"GameManager: no {kind} spawn point in this arena");
            var p = Transform.Position;
            return new Vector2(p.X, p.Y);
        }
        return points[Engine.Random.Range(0, points.Count)];
    }

    // ---- kills and deaths ----

    /// <summary>Adds on the server, so credits from several clients in one moment all count.</summary>
    public void AddKill(NetPlayer player, int killToAdd) => Add(player, PropKeys.Kills, killToAdd);

    public int GetKill(NetPlayer player) => player.GetInt(PropKeys.Kills);

    public void AddDeath(NetPlayer player, int deathToAdd) => Add(player, PropKeys.Deaths, deathToAdd);

    public int GetDeath(NetPlayer player) => player.GetInt(PropKeys.Deaths);

    void CountDeath(FighterNews news) => AddDeath(news.Player, 1);

    void CountKill(FighterNews news) => AddKill(news.Player, 1);

    void Add(NetPlayer? player, string key, int amount)
    {
        if (player is null) return;
        if (Net.InRoom && !Net.OfflineMode) player.IncrementProperty(key, amount);
        else player.SetProperty(key, player.GetInt(key) + amount);
    }

    // ---- scoreboard ----

    public override void OnGUI()
    {
        var room = Net.CurrentRoom;
        if (room is null || textnya is null) return;
        // The board is rebuilt only when a name, a kill or a death changed since it was last shown.
        var players = room.Players;
        bool same = players.Count == _boardRows.Count;
        for (int i = 0; same && i < players.Count; i++)
        {
            var p = players[i];
            same = ReferenceEquals(p.NickName, _boardRows[i].Nick) && Int(p, PropKeys.Kills) == _boardRows[i].Kills && Int(p, PropKeys.Deaths) == _boardRows[i].Deaths;
        }
        if (same) return;
        _boardRows.Clear();
        foreach (var p in players) _boardRows.Add((p.NickName, Int(p, PropKeys.Kills), Int(p, PropKeys.Deaths)));
        string board = Scoreboard(_boardRows);
        if (board == _shownBoard) return;
        _shownBoard = board;
        textnya.Content = board;
    }

    readonly List<(string Nick, int? Kills, int? Deaths)> _boardRows = new();

    /// <summary>The board of these players, in the room's order.</summary>
    public static string Scoreboard(IEnumerable<NetPlayer> players) =>
        Scoreboard(players.Select(p => (p.NickName, Int(p, PropKeys.Kills), Int(p, PropKeys.Deaths))));

    /// <summary>Most kills first; players without a value last; equal values keep the given order.</summary>
    public static string Scoreboard(IEnumerable<(string Nick, int? Kills, int? Deaths)> players)
    {
        // OrderBy is stable: ties keep the room's order.
        var ordered = players.OrderBy(p => p.Kills.HasValue ? 0 : 1).ThenByDescending(p => p.Kills ?? 0);
        var sb = new StringBuilder();
        foreach (var p in ordered) sb.Append(ScoreLine(p.Nick, p.Kills, p.Deaths));
        return sb.ToString();
    }

    /// <summary>One player's line; a missing value shows as nothing and the name as one plain line.</summary>
    public static string ScoreLine(string nick, int? kills, int? deaths) =>
        LobbyText.Clean(nick, PlayerController.MaxNameLength) + KillsLabel + Shown(kills) + " Deaths : " + Shown(deaths) + "\n";

    /// <summary>What stands between a name and its figures on a score line.</summary>
    public const string KillsLabel = " Kills : ";

    static string Shown(int? v) => v?.ToString(CultureInfo.InvariantCulture) ?? "";

    static int? Int(NetPlayer p, string key) => p.TryGetProperty(key, out var v) && v is int i ? i : null;

    /// <summary>The local player's line on the death panel.</summary>
    public void CobaTayangkan()
    {
        var me = Net.LocalPlayer;
        if (textdie is not null) textdie.Content = ScoreLine(me.NickName, Int(me, PropKeys.Kills), Int(me, PropKeys.Deaths));
    }

    // ---- leaving ----

    /// <summary>Back to the lobby: the leave button, the in-match menu, a dropped connection and quitting all come here.</summary>
    public void LeaveRoom()
    {
        // The disconnect that ends offline mode, a quit during a leave, a second press: one leave.
        if (_leaving) return;
        _leaving = true;
        var record = GameControl.control;
        if (record is not null)
        {
            record.sudahdibeli = false;
            if (!record.sudahdirequest)
            {
                interbisa.control?.RequestInterstitial();
                record.sudahdirequest = true;
            }
        }
        LeaveSteps();
    }

    /// <summary>The end of a match: no interstitial here, the room-left step clears the bought mark.</summary>
    public void pertandinganberakhir()
    {
        slese = true;
        if (_leaving) return;
        _leaving = true;
        LeaveSteps();
    }

    void LeaveSteps()
    {
        var net = Net;
        bool inRoom = net.InRoom, offline = net.OfflineMode;
        if (inRoom) net.DestroyPlayerObjects(net.LocalPlayer);
        if (inRoom) net.LeaveRoom();
        if (offline) net.Disconnect();
        if (GameControl.control is { } record)
        {
            record.propackwenl = false;
            record.Save();
            // In memory only until the next save.
            record.btncharge = false;
            record.btntov = true;
        }
        // No room-left call will come: no room (an arena started on its own), or the local room is gone.
        if (!inRoom || offline) BackToLobby();
    }

    public override void OnLeftRoom() => BackToLobby();

    void BackToLobby()
    {
        if (_leftHandled) return;
        _leftHandled = true;
        if (GameControl.control is { } record)
        {
            record.sudahdibeli = false;
            record.Save();
        }
        Net.LoadScene(SceneNames.Lobby);
    }

    public override void OnDisconnected(DisconnectCause cause)
    {
        LeaveRoom();
        // A dropped connection brings no room-left call.
        BackToLobby();
    }

    public override void OnApplicationQuit()
    {
        LeaveRoom();
        // The kept services may have cleared the one-run flags before this leave set one again.
        if (GameControl.control is { } record)
        {
            record.ClearOneRunFlags();
            record.Save();
        }
    }

    public override void OnPlayerLeftRoom(NetPlayer player) =>
        Engine.Log.Info("Player Disconnected " + LobbyText.Clean(player.NickName, PlayerController.MaxNameLength));

    // ---- small operations kept for scene bindings ----

    public void youwonbro() => panelmenang?.SetActive(true);

    public void pilihygmana() { }

    /// <summary>Only waits; nothing starts it.</summary>
    public IEnumerator kembali()
    {
        yield return new WaitForSeconds(3f);
    }

    public IEnumerator ayolah()
    {
        yield return new WaitForSeconds(2f);
        paneltunggu?.SetActive(false);
    }

    public IEnumerator btnofflinya()
    {
        yield return new WaitForSeconds(7f);
        btnoffline?.SetActive(true);
    }

    public void cekakujaditimapa()
    {
        byte team = Net.LocalPlayer.Team;
        if (team == NetTeam.Red) Engine.Log.Info("aku tim merah !");
        else if (team == NetTeam.Blue) Engine.Log.Info("aku tim biru !");
    }
}
