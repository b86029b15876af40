using System.Globalization;
using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Net;
using Tarung.Net.Client;

namespace Tarung.Game.Arena;

/// <summary>
/// Builds a custom arena into the match scene and shares it with the room. One arena per room, the
/// master's: the master builds the arena it brings and sends it to the others, buffered, so later
/// joiners get it too; everyone else builds the first arena the master sends and ignores the rest.
/// </summary>
public sealed class LevelBuilder : NetworkBehaviour
{
    public const string SendCall = "cobakirimkode";
    public const string GuestCall = "kirimlevel";

    /// <summary>
    /// The most tiles one text builds: one and a half full editor grids, so every arena the editor
    /// draws is built whole. The build grows faster than the tiles (its garbage grows with them):
    /// 2,240 tiles built in 15-16 ms, 3,360 in 48-58 ms (p95 84-86 ms), 4,480 in 79-103 ms (p95 115-167 ms)
    /// and 8,000 in 113 ms, so at this cap the one-off build stays under 100 ms.
    /// </summary>
    public const int MaxTiles = 3_360;

    static readonly PerEngine<LevelBuilder> s_lebui = new();

    public static LevelBuilder? lebui => s_lebui.Get();

    /// <summary>The spawner container: parent of every spawner tile.</summary>
    public GameObject? gagasew;
    public Tileset? _tileset;
    /// <summary>The level string this client built from its own save record.</summary>
    public string ahaha = "";
    public TileIdentificationMethod _loadMethod = TileIdentificationMethod.Index;
    public int _empty = -1;
    public bool dapetdari;
    /// <summary>Its child text shows the level string this client brought.</summary>
    public GameObject? activeObject;
    /// <summary>Spawner tiles are spawn points in a match, not scenery.</summary>
    public bool HideSpawners = true;

    List<Template> _tiles = new();
    IReadOnlyList<string> _names = [];
    Transform? _tileLevelParent;
    readonly Dictionary<int, GameObject> _layerParents = new();
    int _spawnersThisArena, _tilesThisArena;
    readonly Dictionary<(int X, int Y, int Z), GameObject> _cells = new();
    string? _roomArena;

    /// <summary>The room's arena as this client built it; null until one is built.</summary>
    public string? RoomArena => _roomArena;

    /// <summary>Tile objects this builder made and that are still there, spawners included.</summary>
    public int BuiltTiles { get; private set; }

    bool IsMaster => !Net.InRoom || Net.OfflineMode || Net.IsMasterClient;

    public override void Awake()
    {
        s_lebui.Set(this);
        _tileLevelParent = (GameObject.Find("TileLevel") ?? new GameObject("TileLevel")).Transform;
        if (_tileset != null)
        {
            _tiles = _tileset.Tiles;
            _names = _tileset.Names;
        }
    }

    public override void Start()
    {
        var prefs = Engine.Prefs;
        if (prefs.GetString(PrefKeys.OwnArena).Contains("iya", StringComparison.Ordinal)) BringOwnArena();
        if (!prefs.GetString(PrefKeys.OwnArena).Contains("bukan", StringComparison.Ordinal)) return;
        if (prefs.GetString(PrefKeys.ApplyArenaCode).Contains("iya", StringComparison.Ordinal))
        {
            BringOwnArena();
            Engine.Log.Info("codetoapply ya");
            Engine.Log.Info(ahaha);
            return;
        }
        if (prefs.GetString(PrefKeys.TakeRoomArena).Contains("iya", StringComparison.Ordinal))
            SendToOthers(GuestCall, prefs.GetString(PrefKeys.ReceivedArena), replacing: false);
    }

    /// <summary>Shows the save record's arena; the master builds it and sends it to the room.</summary>
    void BringOwnArena()
    {
        string level = GameControl.control?.levelnya ?? "";
        ahaha = level;
        var shown = activeObject?.GetComponentInChildren<Text>(true);
        if (shown != null) shown.Content = level;
        if (!IsMaster) return;
        // A master that already holds the room's arena keeps it: arenas never stack.
        if (_roomArena == null && TryBuild(level)) _roomArena = level;
        if (_roomArena != null) SendToOthers(SendCall, _roomArena, replacing: true);
    }

    void SendToOthers(string call, string level, bool replacing)
    {
        if (!Net.InRoom || Net.OfflineMode || View is not { IsNetworked: true } view) return;
        if (replacing) view.RpcReplacing(call, RpcTarget.OthersBuffered, level);
        else view.Rpc(call, RpcTarget.OthersBuffered, level);
    }

    /// <summary>The room's arena, from the master only; the first readable one is built, later ones ignored.</summary>
    public void cobakirimkode(string apanya)
    {
        if (_roomArena != null) return;
        if (!TryBuild(apanya))
        {
            Engine.Log.Warning("An arena from the room could not be read; nothing was built.");
            return;
        }
        _roomArena = apanya;
        Engine.Prefs.SetString(PrefKeys.ReceivedArena, apanya);
    }

    /// <summary>A guest's last arena: taken as the last arena received, but never built; the room's arena is the master's.</summary>
    public void kirimlevel(string apanya)
    {
        if (Readable(apanya)) Engine.Prefs.SetString(PrefKeys.ReceivedArena, apanya);
    }

    /// <summary>The new master sends the room's arena again: the server dropped the old master's calls.</summary>
    public override void OnMasterClientSwitched(NetPlayer newMaster)
    {
        if (newMaster.IsLocal && _roomArena != null) SendToOthers(SendCall, _roomArena, replacing: true);
    }

    /// <summary>True when the whole text reads without a stop and within the length limit.</summary>
    public bool Readable(string? text) =>
        text != null && LevelString.Read(text, _loadMethod, _names, (_, _, _, _) => { }) == LevelReadOutcome.Complete;

    /// <summary>Builds a text that reads in full; a text that does not builds nothing.</summary>
    public bool TryBuild(string? text)
    {
        if (!Readable(text)) return false;
        LoadLevelFromStringLayers(text!);
        return true;
    }

    // The cells a text names, as read, before they are built.
    readonly List<(int Value, int X, int Y, int Z)> _read = new();

    /// <summary>
    /// Reads a level string and builds its cells, wherever they are: one tile a cell (a cell named again
    /// takes the later tile), at most six spawners and <see cref="MaxTiles"/> tiles.
    /// </summary>
    public void LoadLevelFromStringLayers(string text)
    {
        _spawnersThisArena = 0;
        _tilesThisArena = 0;
        _cells.Clear();
        // A text lists its highest layer first, and tiles of one cell draw in the order they are
        // built: they are built a layer at a time from the bottom, so a higher layer draws over a
        // lower one, as in the editor. Within a layer the text's order stands (a cell named again
        // takes the later tile).
        _read.Clear();
        LevelString.Read(text, _loadMethod, _names, (v, x, y, z) => _read.Add((v, x, y, z)), line => Engine.Log.Warning(line));
        foreach (var (v, x, y, z) in _read.OrderBy(c => c.Z)) CreateBlock(v, x, y, z);
        _read.Clear();
        if (_tilesThisArena > MaxTiles) Engine.Log.Warning($"The arena names {_tilesThisArena:N0} tiles; the first {MaxTiles:N0} were built.");
    }

    /// <summary>One layer block's rows, read as part of a whole text.</summary>
    public void LoadLevelFromString(int layer, string rows) =>
        LoadLevelFromStringLayers("a" + layer.ToString(CultureInfo.InvariantCulture) + rows);

    public int TileStringRepresentationToInt(string token) =>
        LevelString.TryTokenToValue(token, _loadMethod, _names, null, out int value) ? value : _empty;

    /// <summary>Reads an arena file as the editor writes it and builds it.</summary>
    public void LoadLevelUsingPath(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Engine.Log.Info("Invalid path given");
            return;
        }
        if (!LevelFile.TryRead(path, out var text, out var error))
        {
            Engine.Log.Warning("The arena file could not be read: " + error);
            return;
        }
        if (!TryBuild(text)) Engine.Log.Warning("The arena file is not a readable arena.");
    }

    public void coba() { }

    public void CreateBlock(int value, int x, int y, int z)
    {
        if (value == _empty || value < 0 || value >= _tiles.Count) return;
        var template = _tiles[value];
        bool spawner = template.Name == ArenaTiles.SpawnerName;
        bool replacesSpawner = _cells.TryGetValue((x, y, z), out var earlier) && earlier.IsAlive && earlier.Name == ArenaTiles.SpawnerName;
        if (spawner && !replacesSpawner && _spawnersThisArena >= CobaCobaDoankPak.MaxSpawners) return;
        bool replaces = earlier != null && earlier.IsAlive;
        if (!replaces && ++_tilesThisArena > MaxTiles) return;
        if (replaces)
        {
            GameObject.DestroyImmediate(earlier!);
            BuiltTiles--;
            if (replacesSpawner) _spawnersThisArena--;
        }
        if (spawner) _spawnersThisArena++;
        var go = BuildBlock(template, x, y, GetLayerParent(z));
        _cells[(x, y, z)] = go;
        if (spawner && HideSpawners)
            foreach (var r in go.GetComponentsInChildren<SpriteRenderer>(true)) r.Enabled = false;
    }

    public GameObject BuildBlock(Template template, int x, int y, Transform parent)
    {
        var go = GameObject.Instantiate(template, new Vector2(x, y));
        go.Name = template.Name;
        go.Transform.SetParent(go.Name == ArenaTiles.SpawnerName && gagasew != null ? gagasew.Transform : parent, true);
        BuiltTiles++;
        return go;
    }

    public Transform GetLayerParent(int layer)
    {
        if (_layerParents.TryGetValue(layer, out var known) && known != null && known.IsAlive) return known.Transform;
        var go = new GameObject("Layer " + layer.ToString(CultureInfo.InvariantCulture));
        go.Transform.SetParent(_tileLevelParent, false);
        _layerParents[layer] = go;
        return go.Transform;
    }
}

/// <summary>Sits beside the builder; looks it up when it starts and does nothing else.</summary>
public sealed class LevelBuilderDemoCaller : Component
{
    public string apayah = "";
    public Text? text;
    public LevelBuilder? _levelBuilder;

    public override void Start() => _levelBuilder = GetComponent<LevelBuilder>();
}

/// <summary>Shows the player's current level string.</summary>
public sealed class pengambilstring : Component
{
    public Text? textnya;

    public override void Start()
    {
        if (textnya != null) textnya.Content = GameControl.control?.levelnya ?? "";
    }
}
