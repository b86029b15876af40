using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Lobby;

namespace Tarung.Game.UI;

/// <summary>
/// Tells the player, on the label beside a name field, when the name has reached the one length
/// every name of the game keeps to (the lobby's nickname and the leaderboard's name alike).
/// </summary>
public static class NameLimitNote
{
    public static string Text => $"Names stop at {LobbyText.MaxNickName} characters.";

    /// <summary>While the field is full the label reads <see cref="Text"/>, otherwise <paramref name="normal"/> (or whatever <paramref name="say"/> had).</summary>
    public static void Attach(InputField field, Action<string> say, string normal)
    {
        field.CharacterLimit = LobbyText.MaxNickName;
        bool shown = false;
        void Update(string text)
        {
            bool full = text.Length >= LobbyText.MaxNickName;
            if (full == shown) return;
            shown = full;
            say(full ? Text : normal);
        }
        field.OnValueChanged.AddListener(Update);
        Update(field.Text);
    }
}
