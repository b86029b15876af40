using System.Globalization;
using System.Text;

namespace Tarung.Game.Arena;

/// <summary>How a cell is written in the level string.</summary>
public enum TileIdentificationMethod
{
    Index = 0,
    Name = 1,
}

/// <summary>How a reading of a level string ended.</summary>
public enum LevelReadOutcome
{
    /// <summary>The whole text was read.</summary>
    Complete,
    /// <summary>A bad layer character or a number beyond 32 bits ended the reading; what came before stays placed.</summary>
    Stopped,
    /// <summary>Too long: nothing was read or placed.</summary>
    Refused,
}

/// <summary>
/// The arena as one text: layer blocks "a" + layer digit, rows top down split by "b", every cell
/// followed by ",". The reader is shared by the editor, the match and anything that receives an arena
/// from a peer or the web, so it never throws and refuses what it cannot read safely.
/// </summary>
public static class LevelString
{
    public const int Empty = -1;

    /// <summary>Longer texts are refused whole; the largest arena the editor writes is about 9 KB.</summary>
    public const int MaxLength = 16_384;

    public const string IndexError = "Error: Trying to load a Name based level using Index loading";
    public const string EmptyName = "EMPTY";

    /// <summary>
    /// Writes the layers of <paramref name="grid"/> [x, y, layer] that hold a tile, highest layer first,
    /// rows from the top. An empty grid gives "".
    /// </summary>
    public static string Write(int[,,] grid, TileIdentificationMethod method, IReadOnlyList<string>? tileNames = null)
    {
        int width = grid.GetLength(0), height = grid.GetLength(1), layers = grid.GetLength(2);
        var parts = new List<string>();
        for (int z = 0; z < layers; z++)
        {
            if (EmptyLayer(grid, width, height, z, Empty)) continue;
            for (int y = 0; y < height; y++)
            {
                var row = new StringBuilder();
                for (int x = 0; x < width; x++) row.Append(Token(grid[x, y, z], method, tileNames)).Append(',');
                if (y != 0) row.Append('b');
                parts.Add(row.ToString());
            }
            parts.Add("a" + z.ToString(CultureInfo.InvariantCulture));
        }
        parts.Reverse();
        return string.Concat(parts);
    }

    /// <summary>True when every cell of the layer equals <paramref name="empty"/>.</summary>
    public static bool EmptyLayer(int[,,] grid, int width, int height, int layer, int empty)
    {
        for (int x = 0; x < width; x++)
            for (int y = 0; y < height; y++)
                if (grid[x, y, layer] != empty) return false;
        return true;
    }

    /// <summary>The token of one cell value.</summary>
    public static string Token(int value, TileIdentificationMethod method, IReadOnlyList<string>? tileNames)
    {
        switch (method)
        {
            case TileIdentificationMethod.Index:
                return value == Empty ? "-1" : value.ToString(CultureInfo.InvariantCulture);
            case TileIdentificationMethod.Name:
                if (value == Empty) return EmptyName;
                return tileNames is not null && value >= 0 && value < tileNames.Count ? tileNames[value] : EmptyName;
            default:
                return "-1";
        }
    }

    /// <summary>
    /// Reads a level string and hands every cell to <paramref name="place"/> as (value, x, y, layer).
    /// A value is -1 or a tile index below <paramref name="tileCount"/>; anything else reaches
    /// <paramref name="place"/> as -1 with a log line. Never throws.
    /// </summary>
    public static LevelReadOutcome Read(string? text, TileIdentificationMethod method, IReadOnlyList<string> tileNames,
        Action<int, int, int, int> place, Action<string>? log = null, Action<int>? layerDone = null)
    {
        if (string.IsNullOrEmpty(text)) return LevelReadOutcome.Complete;
        if (text.Length > MaxLength)
        {
            log?.Invoke($"Level refused: {text.Length} characters is more than {MaxLength}");
            return LevelReadOutcome.Refused;
        }
        foreach (var piece in text.Split('a'))
        {
            if (string.IsNullOrWhiteSpace(piece)) continue;
            char first = piece[0];
            if (first is < '0' or > '9')
            {
                log?.Invoke($"Level reading stopped: a layer must start with a digit, not '{first}'");
                return LevelReadOutcome.Stopped;
            }
            int z = first - '0';
            if (!ReadLayer(z, piece.AsSpan(1).ToString(), method, tileNames, place, log)) return LevelReadOutcome.Stopped;
            layerDone?.Invoke(z);
        }
        return LevelReadOutcome.Complete;
    }

    public static bool ReadLayer(int z, string rows, TileIdentificationMethod method, IReadOnlyList<string> tileNames,
        Action<int, int, int, int> place, Action<string>? log)
    {
        var rowPieces = rows.Split('b');
        int n = rowPieces.Length;
        for (int i = 0; i < n; i++)
        {
            int y = n - 1 - i;
            var cells = rowPieces[i].Split(',');
            // The part after the last "," is not a cell.
            for (int x = 0; x < cells.Length - 1; x++)
            {
                if (!TryTokenToValue(cells[x], method, tileNames, log, out int value)) return false;
                place(value, x, y, z);
            }
        }
        return true;
    }

    /// <summary>
    /// The tile value of one token; false only for a number beyond 32 bits, which stops the reading.
    /// </summary>
    public static bool TryTokenToValue(string token, TileIdentificationMethod method, IReadOnlyList<string> tileNames,
        Action<string>? log, out int value)
    {
        value = Empty;
        switch (method)
        {
            case TileIdentificationMethod.Name:
                if (token == EmptyName) return true;
                for (int i = 0; i < tileNames.Count; i++)
                    if (string.Equals(tileNames[i], token, StringComparison.Ordinal)) { value = i; return true; }
                return true;
            case TileIdentificationMethod.Index:
                const NumberStyles style = NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite | NumberStyles.AllowLeadingSign;
                if (int.TryParse(token, style, CultureInfo.InvariantCulture, out int parsed))
                {
                    if (parsed == Empty || (parsed >= 0 && parsed < tileNames.Count)) value = parsed;
                    else log?.Invoke($"Not a tile: {parsed}; the cell is left empty");
                    return true;
                }
                if (LooksLikeInteger(token))
                {
                    log?.Invoke($"Level reading stopped: {token.Trim()} is beyond 32 bits");
                    return false;
                }
                log?.Invoke(IndexError);
                return true;
            default:
                return true;
        }
    }

    // Blanks, an optional sign, ASCII digits, blanks: a number, however large.
    static bool LooksLikeInteger(string token)
    {
        var s = token.AsSpan().Trim(" \t\n\v\f\r");
        if (s.Length > 0 && (s[0] == '+' || s[0] == '-')) s = s[1..];
        if (s.Length == 0) return false;
        foreach (char c in s) if (c is < '0' or > '9') return false;
        return true;
    }
}
