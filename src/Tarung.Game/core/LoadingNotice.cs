using Tarung.Engine.UI;

namespace Tarung.Game.Core;

/// <summary>The "loading…" panel of a downloaded list.</summary>
internal static class LoadingNotice
{
    /// <summary>The panel stays, saying why nothing will come instead of waiting for ever.</summary>
    public static void Say(GameObject? panel, string text)
    {
        if (panel != null && panel.GetComponentInChildren<Text>(true) is { } label) label.Content = text;
    }
}
