using Tarung.Engine;
using Tarung.Engine.Json;
using Tarung.Engine.Web;
using Tarung.Game.Core;

namespace Tarung.Game.CustomChar;

#pragma warning disable IDE1006 // field names are the document's keys

/// <summary>A custom character's document: thirteen frame lists of image URLs, and the library rows.</summary>
public sealed class jsonDataClass
{
    public string playerName = "";
    public List<ballList> super = new();
    public List<RunList> run = new();
    public List<JumpList> jump = new();
    public List<HurtList> hurt = new();
    public List<DieList> die = new();
    public List<LandList> land = new();
    public List<Atck1List> atck1 = new();
    public List<Atck2List> atck2 = new();
    public List<Atck3List> atck3 = new();
    public List<Atck4List> atck4 = new();
    public List<Hit1List> hit1 = new();
    public List<Hit2List> hit2 = new();
    public List<Hit3List> hit3 = new();
    public List<LiblList> libl = new();
}

public sealed class ballList { public string idle = ""; }
public sealed class RunList { public string run = ""; }
public sealed class JumpList { public string jump = ""; }
public sealed class HurtList { public string hurt = ""; }
public sealed class DieList { public string die = ""; }
public sealed class LandList { public string land = ""; }
public sealed class Atck1List { public string atck1 = ""; }
public sealed class Atck2List { public string atck2 = ""; }
public sealed class Atck3List { public string atck3 = ""; }
public sealed class Atck4List { public string atck4 = ""; }
public sealed class Hit1List { public string hit1 = ""; }
public sealed class Hit2List { public string hit2 = ""; }
public sealed class Hit3List { public string hit3 = ""; }

/// <summary>One row of the character library.</summary>
public sealed class LiblList
{
    public string imgurl = "";
    public string name = "";
    public string alal = "";
}

#pragma warning restore IDE1006

/// <summary>One animation of a document character: its list, how many frames it uses, where they go.</summary>
public sealed record FrameRow(string List, int Frames, int FirstSlot, string Group, int[] Clamped, bool FixedScale)
{
    public int LastSlot => FirstSlot + Frames - 1;
    public bool IsClamped(int frame) => Array.IndexOf(Clamped, frame) >= 0;
}

/// <summary>The thirteen animations in chain order; row K is built by component K of the chain.</summary>
public static class FrameTable
{
    public static readonly IReadOnlyList<FrameRow> Rows = Build();

    public const int TotalFrames = 67;

    /// <summary>Pixels per unit of the idle frames, and of the others when "pixelunit" holds no usable value.</summary>
    public const int DefaultPixelsPerUnit = 100;

    static FrameRow[] Build()
    {
        (string List, int N, string Group, int[] Clamped)[] rows =
        [
            ("super", 4, "idlet", [1, 2, 4]),
            ("run", 6, "runt", []),
            ("jump", 2, "jumpt", []),
            ("hurt", 2, "hurtt", []),
            ("die", 3, "diet", []),
            ("land", 1, "landt", []),
            ("atck1", 8, "atck1t", []),
            ("atck2", 10, "atck2t", []),
            ("atck3", 10, "atck3t", []),
            ("atck4", 3, "atck4t", [1, 2, 3]),
            ("hit1", 6, "hit1t", []),
            ("hit2", 7, "hit2t", []),
            ("hit3", 5, "hit3t", []),
        ];
        var result = new FrameRow[rows.Length];
        int slot = 1;
        for (int i = 0; i < rows.Length; i++)
        {
            result[i] = new FrameRow(rows[i].List, rows[i].N, slot, rows[i].Group, rows[i].Clamped, FixedScale: i == 0);
            slot += rows[i].N;
        }
        return result;
    }

    /// <summary>The frame URLs of one row's list, in document order (every element, also past the used ones).</summary>
    public static IReadOnlyList<string> Urls(jsonDataClass doc, int row) => row switch
    {
        0 => doc.super.Select(e => e?.idle ?? "").ToArray(),
        1 => doc.run.Select(e => e?.run ?? "").ToArray(),
        2 => doc.jump.Select(e => e?.jump ?? "").ToArray(),
        3 => doc.hurt.Select(e => e?.hurt ?? "").ToArray(),
        4 => doc.die.Select(e => e?.die ?? "").ToArray(),
        5 => doc.land.Select(e => e?.land ?? "").ToArray(),
        6 => doc.atck1.Select(e => e?.atck1 ?? "").ToArray(),
        7 => doc.atck2.Select(e => e?.atck2 ?? "").ToArray(),
        8 => doc.atck3.Select(e => e?.atck3 ?? "").ToArray(),
        9 => doc.atck4.Select(e => e?.atck4 ?? "").ToArray(),
        10 => doc.hit1.Select(e => e?.hit1 ?? "").ToArray(),
        11 => doc.hit2.Select(e => e?.hit2 ?? "").ToArray(),
        12 => doc.hit3.Select(e => e?.hit3 ?? "").ToArray(),
        _ => [],
    };

    /// <summary>Pixels per unit of a frame made now: 100 for idle, else "pixelunit" (below 1 means 100).</summary>
    public static int PixelsPerUnit(FrameRow row)
    {
        if (row.FixedScale) return DefaultPixelsPerUnit;
        int stored = Prefs.GetInt(PrefKeys.PixelsPerUnit);
        return stored >= 1 ? stored : DefaultPixelsPerUnit;
    }
}

/// <summary>
/// Caps on what comes from the web or from peers. Documents travel in a remote call and every client
/// reads them thirteen times; the room server drops messages over 64 KB.
/// </summary>
public static class CustomLimits
{
    public const int MaxDocumentBytes = 32 * 1024;
    public const int MaxLibraryBytes = 256 * 1024;
    public const int MaxLibraryRows = 100;
    public const int MaxUrlLength = 1024;
    public const int MaxImageSize = 512;
    public const long MaxImageBytes = 4 * 1024 * 1024;
    public const int MaxNameLength = 40;
    public const int MaxLoggedUrl = 200;

    /// <summary>Size of a text as it travels (UTF-8 bytes).</summary>
    public static int Bytes(string text) => System.Text.Encoding.UTF8.GetByteCount(text);

    /// <summary>Reads a character document within the cap; null (and one log line) otherwise.</summary>
    public static jsonDataClass? ReadDocument(string? text, string who)
    {
        if (text is null || text.Length == 0) { Log.Warning(who + ": empty character document"); return null; }
        if (text.Length > MaxDocumentBytes || Bytes(text) > MaxDocumentBytes)
        {
            Log.Warning($"{who}: character document over {MaxDocumentBytes / 1024} KB ignored");
            return null;
        }
        if (!JsonMapper.TryFromJson<jsonDataClass>(text, out var doc))
        {
            Log.Warning(who + ": not a character document");
            return null;
        }
        return doc;
    }

    /// <summary>Whether a URL may be requested: short enough and allowed by the web client's rules.</summary>
    public static bool UrlAllowed(string? url, out string reason)
    {
        if (string.IsNullOrEmpty(url)) { reason = "empty URL"; return false; }
        if (url.Length > MaxUrlLength) { reason = $"URL over {MaxUrlLength} characters"; return false; }
        return UrlPolicy.TryAccept(url, Web.Settings, out _, out reason);
    }

    /// <summary>Starts the GET of the character document the player saved; null when none is saved or it may not be requested.</summary>
    public static WebGet? GetSavedDocument()
    {
        string url = Prefs.GetString(PrefKeys.CharacterDocument);
        if (url.Length == 0) return null;
        return UrlAllowed(url, out _) ? Web.Get(url) : null;
    }

    /// <summary>
    /// Starts an image download refused from its header over 512 x 512, or as it arrives past 4 MB, and
    /// otherwise decoded off the main loop.
    /// </summary>
    public static WebGet? GetImage(string? url) => Web.GetImage(url, Math.Min(MaxImageSize, Web.Settings.MaxImageDimension), MaxImageBytes);

    /// <summary>A download that gave a usable image: no error, decoded, within the size caps.</summary>
    public static bool ImageOk(WebGet get, out string why)
    {
        why = "";
        if (!get.Succeeded) { why = get.Error.Length > 0 ? get.Error : "failed"; return false; }
        if (get.Bytes.LongLength > Math.Min(MaxImageBytes, Web.Settings.MaxBodyBytes)) { why = "image body too big"; return false; }
        var t = get.Texture;
        if (t is null || t.IsPlaceholder) { why = "not an image"; return false; }
        int cap = Math.Min(MaxImageSize, Web.Settings.MaxImageDimension);
        if (t.Width > cap || t.Height > cap) { why = $"image over {cap} x {cap}"; return false; }
        return true;
    }

    /// <summary>A URL as it may appear in the log: plain text, capped.</summary>
    public static string ForLog(string? url) => Lobby.LobbyText.Clean(url, MaxLoggedUrl);

    /// <summary>A library row's label: plain text of at most 40 characters.</summary>
    public static string CleanName(string? name) => Lobby.LobbyText.Clean(name, MaxNameLength);
}
