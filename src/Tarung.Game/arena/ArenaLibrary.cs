using System.Collections;
using Tarung.Engine.Json;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Game.Lobby;

namespace Tarung.Game.Arena;

/// <summary>The published-arena list: {"alib": [{"judul": title, "code": level string}, ...]}.</summary>
public sealed class ArenaClass
{
    public List<ArenaList> alib = new();
}

public sealed class ArenaList
{
    public string judul = "";
    public string code = "";
}

/// <summary>
/// The arena-list screen: downloads the published arenas and makes one row per arena. The list comes
/// from the web, so it is bounded: its size, its rows, its titles as short plain text, and only
/// arenas that read in full.
/// </summary>
public sealed class ArenaLibrary : Component
{
    public const string ListPath = "/slkdfjlsd.json";
    public const string HostName = "arenas";
    public const string RowTemplate = "ArbuBuar";
    public const int MaxBytes = 1024 * 1024;
    public const int MaxRows = 100;
    public const int MaxTitle = 40;

    public Transform? RoomListHolder;
    public GameObject? panelloadtxt;

    public const string NoListText = "No arena list: the setting host.arenas is not set.";
    public const string FailedText = "Could not load the arenas.";

    public override void Start() => StartCoroutine(GetData());

    IEnumerator GetData()
    {
        var url = Web.Settings.Url(HostName, ListPath);
        var get = Web.Get(url);
        if (get == null)
        {
            LoadingNotice.Say(panelloadtxt, url.Length == 0 ? NoListText : FailedText);
            yield break;
        }
        yield return get;
        if (!get.Succeeded)
        {
            LoadingNotice.Say(panelloadtxt, FailedText);
            yield break;
        }
        Engine.Log.Info("satukalilll");
        StartCoroutine(MakeRows(get.Bytes.Length > MaxBytes ? null : get.Text));
        if (panelloadtxt != null) panelloadtxt.SetActive(false);
    }

    IEnumerator MakeRows(string? text)
    {
        yield return new WaitForSeconds(1f);
        if (text == null)
        {
            Engine.Log.Warning($"The arena list is over {MaxBytes} bytes; no rows.");
            yield break;
        }
        var list = JsonMapper.FromJson<ArenaClass>(text);
        Engine.Log.Info("satukalilllddd");
        if (list == null) yield break;
        foreach (var row in Rows(list, s_tileNames))
        {
            var go = GameObject.Instantiate(Engine.Templates.Get(RowTemplate), RoomListHolder);
            var texts = go.Transform.ChildCount >= 2
                ? (go.Transform.GetChild(0).GameObject.GetComponentInChildren<Text>(true), go.Transform.GetChild(1).GameObject.GetComponentInChildren<Text>(true))
                : (null, null);
            if (texts.Item1 != null) texts.Item1.Content = row.judul;
            if (texts.Item2 != null) texts.Item2.Content = row.code;
            var apply = go.GetComponentInChildren<CodeToApply>(true);
            if (apply != null)
            {
                apply.CodeName = row.code;
                apply.judul = row.judul;
            }
            Engine.Log.Info("disini kok duakali wak");
        }
    }

    /// <summary>The rows a list makes: at most <see cref="MaxRows"/>, titles cleaned, unreadable arenas and holes left out.</summary>
    public static IEnumerable<ArenaList> Rows(ArenaClass list, IReadOnlyList<string> tileNames)
    {
        int made = 0;
        foreach (var entry in list.alib)
        {
            if (made >= MaxRows) yield break;
            // A hole in the list (null) is no entry; an entry with neither title nor arena is still a row.
            if (entry == null) continue;
            if (LevelString.Read(entry.code, TileIdentificationMethod.Index, tileNames, (_, _, _, _) => { }) != LevelReadOutcome.Complete) continue;
            made++;
            yield return new ArenaList { judul = LobbyText.Clean(entry.judul, MaxTitle), code = entry.code ?? "" };
        }
    }

    static readonly string[] s_tileNames = ArenaTiles.Names().ToArray();
}

/// <summary>One row of the arena list: applying makes its arena the player's current one and opens the lobby for it.</summary>
public sealed class CodeToApply : Component
{
    public string CodeName = "";
    public string judul = "";

    public void ApplyCode()
    {
        var record = GameControl.control;
        if (record != null)
        {
            record.levelnya = CodeName;
            Engine.Prefs.SetString("namapembuat", judul);
            record.Save();
        }
        else Engine.Prefs.SetString("namapembuat", judul);
        Engine.Prefs.SetString("inimiliku", "bukan");
        Engine.Prefs.SetString("codetoapply", "iya");
        Engine.Prefs.SetString("Home1", "CustomArena");
        Engine.Scenes.Load("Home1");
    }
}
