using System.Text;

namespace Tarung.Net.Rooms;

/// <summary>
/// Checks and cleaning of names: the server applies them to what peers send, the game to what the
/// player types, so both sides agree on what a name becomes.
/// </summary>
public static class Names
{
    // Line and paragraph separators are not control characters but break a line all the same.
    static bool IsControl(char c) => char.IsControl(c) || c is '\u2028' or '\u2029';

    public static bool HasControl(string s)
    {
        foreach (char c in s)
            if (IsControl(c)) return true;
        return false;
    }

    /// <summary>Removes control characters and caps the length (nicknames, user ids, versions).</summary>
    public static string StripControl(string s, int maxLength)
    {
        if (!HasControl(s) && s.Length <= maxLength) return s;
        var sb = new StringBuilder(Math.Min(s.Length, maxLength));
        foreach (char c in s)
        {
            if (IsControl(c)) continue;
            if (sb.Length >= maxLength) break;
            sb.Append(c);
        }
        // Never leave half of a surrogate pair at the cut.
        if (sb.Length > 0 && char.IsHighSurrogate(sb[^1])) sb.Length--;
        return sb.ToString();
    }

    public static string CleanNickname(string s, int maxLength) => StripControl(s, maxLength);

    /// <summary>Room names are compared exactly and keep their blanks, so they are refused rather than cleaned.</summary>
    public static bool ValidRoomName(string s, int maxLength) => s.Length > 0 && s.Length <= maxLength && !HasControl(s);

    /// <summary>Template, method, key and scene names.</summary>
    public static bool ValidName(string s, int maxLength) => s.Length > 0 && s.Length <= maxLength && !HasControl(s);
}
