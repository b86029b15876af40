using System.Globalization;
using System.Text;
using System.Text.Json;

namespace Tarung.Net.Web;

/// <summary>
/// Writes a sample published-arena list, "slkdfjlsd.json", into a content folder: a few arenas drawn
/// on the editor's 16 x 14 grid, each with its spawners.
/// </summary>
public static class ArenaSamples
{
    public const string FileName = "slkdfjlsd.json";
    public const int Width = 16, Height = 14;

    /// <summary>Tile index of each drawing character: spawner, blocks, a spike, a decoration.</summary>
    static readonly Dictionary<char, int> s_tiles = new()
    {
        ['S'] = 0, ['#'] = 3, ['='] = 12, ['%'] = 24, ['^'] = 63, ['*'] = 80,
    };

    /// <summary>Title and rows, top row first; '.' is empty.</summary>
    public static readonly (string Title, string[] Rows)[] Arenas =
    [
        ("Twin Towers",
        [
            "................",
            "................",
            "..S..........S..",
            "..##........##..",
            "..##........##..",
            "..##...S....##..",
            "..##..====..##..",
            "..##........##..",
            "..##........##..",
            "..##..*..*..##..",
            "##############..",
            "##############..",
            "................",
            "................",
        ]),
        ("Long Bridge",
        [
            "................",
            "................",
            "................",
            "....S......S....",
            "...====..====...",
            "................",
            "................",
            ".S............S.",
            "================",
            "................",
            "...*........*...",
            "..%%%......%%%..",
            "..%%%^^^^^^%%%..",
            "................",
        ]),
        ("Spike Pit",
        [
            "................",
            "................",
            "S..............S",
            "###..........###",
            "................",
            "......####......",
            "................",
            "..S..........S..",
            "=====......=====",
            "................",
            "................",
            "................",
            "#^^^^^^^^^^^^^^#",
            "################",
        ]),
    ];

    /// <summary>The level string of a drawing, as the editor writes it (layer 0 only).</summary>
    public static string LevelOf(string[] rows)
    {
        if (rows.Length != Height || rows.Any(r => r.Length != Width)) throw new ArgumentException("a drawing is 16 x 14");
        var sb = new StringBuilder("a0");
        for (int i = 0; i < Height; i++)
        {
            foreach (char c in rows[i])
                sb.Append(s_tiles.TryGetValue(c, out int t) ? t.ToString(CultureInfo.InvariantCulture) : "-1").Append(',');
            if (i < Height - 1) sb.Append('b');
        }
        return sb.ToString();
    }

    /// <summary>The list document: {"alib": [{"judul": ..., "code": ...}, ...]}.</summary>
    public static string Json()
    {
        var alib = Arenas.Select(a => new Dictionary<string, string> { ["judul"] = a.Title, ["code"] = LevelOf(a.Rows) }).ToList();
        return JsonSerializer.Serialize(new Dictionary<string, object> { ["alib"] = alib });
    }

    public static void Write(string folder)
    {
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, FileName), Json());
    }
}
