using System.Reflection;
using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>
/// The live save record. The first copy survives scene loads and is <see cref="control"/>;
/// every subsystem reads and writes its fields directly. <see cref="Save"/> and
/// <see cref="Load"/> move the whole record to and from the save file.
/// </summary>
public sealed class GameControl : Component
{
    static readonly PerEngine<GameControl> s_control = new();

    /// <summary>The kept copy; empty until the first copy is created, or once it is destroyed.</summary>
    public static GameControl? control => s_control.Get();

    public bool udahtampil;
    public string? usernameku;
    public int hitung;
    public string? wwwurl;
    public bool sudahdibeli;
    public bool udahjoin;
    public bool udahlike;
    public bool udahsubs;
    public bool udahjdis;
    public bool rewarrequest;
    public int totalkill;
    public bool sudahdirequest;
    public bool iamcheater;
    public bool telahtercapai100;
    public bool propackpellar;
    public int currentDie;
    public bool propackwenl;
    public bool tarn;
    public bool pellar;
    public bool pirsol;
    public bool Noffa;
    public bool Quillon;
    public bool Fenn;
    public bool sorriko;
    public bool wenlaki;
    public bool Tulb;
    public bool Umbrak;
    public bool Ulvast;
    public bool Hit;
    public bool Ombrel;
    public bool Oska;
    public bool Velmo;
    public bool Dromi;
    public int swipecount;
    public bool btntov;
    public int CurrentHealth;
    public bool notigagal;
    public int currentScore;
    public bool btnfenn;
    public string? levelnya;
    public bool zorvik;
    public bool awalan;
    public bool udahenam;
    public bool btncharge;
    public string? cobascore;
    public bool guider;
    public bool setcontrol;
    public bool howizerbtn;
    public bool flymode;
    public int playerLevel;
    public bool showed;
    public bool controlbtn;

    // Spare flags: stored, unused.
    public bool b1, b2, b3, b4, b5, b6, b7, b8, b9, b10;
    public bool b11, b12, b13, b14, b15, b16, b17, b18, b19, b20;
    public bool b21, b22, b23, b24, b25, b26, b27, b28, b29, b30;
    public bool b31, b32, b33, b34, b35, b36, b37, b38, b39, b40;
    public bool b41, b42, b43, b44, b45, b46, b47, b48, b49, b50;
    public bool b51, b52, b53, b54, b55, b56, b57, b58, b59, b60;
    public bool b61, b62, b63, b64, b65, b66, b67, b68, b69, b70;
    public bool b71, b72, b73, b74, b75, b76, b77, b78, b79, b80;
    public bool b81, b82, b83, b84, b85, b86, b87, b88, b89, b90;
    public bool b91, b92, b93, b94, b95, b96, b97, b98, b99, b100;

    /// <summary>Flags that mean "already done in this run"; cleared when the app quits.</summary>
    internal static readonly string[] OneRunFlags =
        ["awalan", "udahjoin", "udahlike", "udahsubs", "udahjdis", "rewarrequest", "sudahdirequest", "telahtercapai100"];

    static readonly FieldPair[] s_stored = MapStoredFields();
    static readonly FieldInfo[] s_oneRun = OneRunFlags.Select(n => typeof(GameControl).GetField(n)!).ToArray();

    readonly record struct FieldPair(FieldInfo File, FieldInfo Live);

    static FieldPair[] MapStoredFields()
    {
        const BindingFlags Own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var pairs = new List<FieldPair>();
        foreach (var m in PlayerDataFile.Members)
        {
            if (m.Name is "firsttimeplaying" or "akuteamapa") continue;
            string live = m.Name == "btnFenn" ? "btnfenn" : m.Name;
            var field = typeof(GameControl).GetField(live, Own);
            if (field is null || field.FieldType != m.Field.FieldType)
                throw new InvalidOperationException($"GameControl.{live} does not match the save file's {m.Name}");
            pairs.Add(new FieldPair(m.Field, field));
        }
        if (pairs.Count != typeof(GameControl).GetFields(Own).Length)
            throw new InvalidOperationException("GameControl has a public field the save file does not hold");
        return pairs.ToArray();
    }

    bool _firstLoadDone;

    public override void Awake()
    {
        // A later copy stays where it is, unused; the first one lives for the whole run.
        if (s_control.Get(Engine) != null) return;
        GameObject.DontDestroyOnLoad(GameObject);
        s_control.Set(this);
    }

    public override void Start()
    {
        Load();
        if (_firstLoadDone || s_control.Get(Engine) != this) return;
        _firstLoadDone = true;
        // A killed app never ran its quit-time reset; do it now, so no flag of the last
        // run leaks into this one, and keep the file in step for later reloads.
        if (s_oneRun.Any(f => (bool)f.GetValue(this)!))
        {
            ClearOneRunFlags();
            Save();
        }
    }

    /// <summary>Whether the save file exists (a fresh install has none until the first save).</summary>
    public bool HasSaveFile => TryGetPath(out string path) && File.Exists(path);

    /// <summary>Raised at every save, written or not (tests count them).</summary>
    internal event Action? Saving;

    /// <summary>
    /// A save failed (a full disk, a folder that cannot be written) after the last one that was
    /// written, and the player has not read so yet. Set once per run of failures.
    /// </summary>
    public bool SaveFailedUnread { get; set; }

    int _failedSaves;

    /// <summary>
    /// Writes the whole record to the save file, replacing it. A failed write leaves the file as the
    /// last save wrote it; the next save writes the whole record again.
    /// </summary>
    public void Save()
    {
        Saving?.Invoke();
        if (!TryGetPath(out string path)) return;
        var data = new PlayerData();
        foreach (var p in s_stored) p.File.SetValue(data, p.Live.GetValue(this));
        try
        {
            SaveFile.Write(path, data);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // One log line and one notice while saves keep failing, not one per save.
            if (_failedSaves++ == 0)
            {
                Engine.Log.Error($"GameControl: could not save {path}: {e.Message}");
                SaveFailedUnread = true;
            }
            return;
        }
        if (_failedSaves == 0) return;
        Engine.Log.Info($"GameControl: saved again after {_failedSaves} failed {(_failedSaves == 1 ? "save" : "saves")}");
        _failedSaves = 0;
    }

    /// <summary>Overwrites every stored field from the save file; does nothing when there is no file or it cannot be read.</summary>
    public void Load()
    {
        if (!TryGetPath(out string path)) return;
        PlayerData? data;
        try
        {
            data = SaveFile.Read(path);
        }
        catch (InvalidDataException e)
        {
            KeepAside(path, e.Message);
            return;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"GameControl: could not read {path}: {e.Message}");
            return;
        }
        if (data is null) return;
        foreach (var p in s_stored) p.Live.SetValue(this, p.File.GetValue(data));
    }

    internal void ClearOneRunFlags()
    {
        foreach (var f in s_oneRun) f.SetValue(this, false);
    }

    // The next save would replace a file we could not read; move it out of the way first.
    void KeepAside(string path, string reason)
    {
        try
        {
            string kept = SaveFile.KeepAside(path);
            Engine.Log.Error($"GameControl: {reason}; kept it as {kept}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Engine.Log.Error($"GameControl: {reason}; could not move it aside: {e.Message}");
        }
    }

    bool TryGetPath(out string path)
    {
        path = "";
        try
        {
            path = SaveFile.PathIn(Engine.Storage?.DataPath ?? "");
            return true;
        }
        catch (IOException e)
        {
            Engine.Log.Error($"GameControl: {e.Message}");
            return false;
        }
    }
}
