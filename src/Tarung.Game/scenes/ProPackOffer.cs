/*
 * Builds the pro-pack dialog of a menu screen and the button that opens it, and supplies the key
 * bindings for both. Table pairs each binding name with a key, Bind hands the pairs to the input
 * system, and Add gives the same names to its buttons, so a key and its button are linked by name
 * alone. Add also creates the menu component, fills in the three panels it works with and returns
 * it. The purchase itself is left to that component's BeliPropack; the handlers here only play the
 * click and show or hide panels.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Match;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// The main menu's pro-pack offer: a button beside the guide and a dialog that pre-buys the pack for
/// the next room ("wenlaki" or "Pellar"); the coins are paid when the fighter enters that room.
/// </summary>
public static class ProPackOffer
{
    public const string Open = "ProPack.Open";
    public const string Wenlaki = "ProPack.Wenlaki";
    public const string Pellar = "ProPack.Pellar";
    public const string Close = "ProPack.Close";

    /// <summary>
    /// A new dialog button needs a name constant, a row here and the same constant passed to its
    /// Button call in Add.
    /// </summary>
    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (Open, [Key.Period]);
        yield return (Wenlaki, [Key.Digit1]);
        yield return (Pellar, [Key.Digit2]);
        yield return (Close, [Key.Escape]);
    }

    public static void Bind(InputBindings bindings)
    {
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }

    static readonly TextStyle Body = new(16, MenuArt.Cream, TextAnchor.MiddleCenter);

    /// <summary>Adds the entry button to <paramref name="row"/> and the dialog over <paramref name="screen"/>.</summary>
    public static custom Add(UINode row, UINode screen, float width, float height, TextStyle caption)
    {
        var host = new GameObject("custom");
        // Kept inactive until the end of Add, so the component does not become active before its
        // three panel fields are set.
        host.SetActive(false);
        var menu = host.AddComponent<custom>();

        var shade = screen.Panel("ProPackDialog", new Color(0f, 0f, 0f, 0.55f));
        shade.GameObject.AddComponent<ModalPanel>();
        const float w = 560, h = 330;
        var card = shade.Panel("Card", (cw, ch) => MenuArt.Card(cw, ch, GameTheme.CardFill, MenuArt.Gold, 14, 3), w, h).At(Anchor.Center, w, h);
        card.Label("Title", "PRO PACK", new TextStyle(28, MenuArt.Gold, TextAnchor.MiddleCenter, 2)).At(Anchor.Top, w, 40, 0, 14);

        // Groups the texts and both buy buttons under one node, so they can be hidden together
        // while the title and CLOSE stay visible.
        var offer = card.Node("panelsmuahuruf").At(Anchor.Top, w, 190, 0, 60);
        offer.Label("Text", "Pro moves for 60 seconds in your next room.", Body).At(Anchor.Top, w - 30, 24, 0, 0);
        offer.Label("Price", $"{UIManager.PropackPrice} coins, paid when your fighter enters the room.", Body.Coloured(MenuArt.Muted)).At(Anchor.Top, w - 30, 24, 0, 28);
        var wenlaki = offer.Button("Wenlaki", "WENLAKI", 200, 50, GameTheme.Gold, Wenlaki).At(Anchor.Top, 200, 50, -110, 80);
        var pellar = offer.Button("Pellar", "PELLAR", 200, 50, GameTheme.Gold, Pellar).At(Anchor.Top, 200, 50, 110, 80);
        // The argument is the pack's own key, not the binding name, and is passed on exactly as
        // spelled: "wenlaki" in lower case, "Pellar" with a capital.
        wenlaki.OnClick(() => { Click(); menu.BeliPropack("wenlaki"); });
        pellar.OnClick(() => { Click(); menu.BeliPropack("Pellar"); });
        menu.panelsmuahuruf = offer.GameObject;

        // Both outcome labels take the same band, 120 to 180 below the card's top, which crosses
        // the buy buttons at 140 to 190, so they start hidden.
        menu.terbelikannya = card.Label("terbelikannya", "Done: the pro pack waits for your next room.", Body.Coloured(new Color(0.45f, 0.9f, 0.5f, 1f)))
            .At(Anchor.Top, w - 30, 60, 0, 120).Hidden().GameObject;
        menu.paneluangtidakcukup = card.Label("paneluangtidakcukup", "Not enough coins, or a pack is already bought for this room.", Body.Coloured(MenuArt.TeamRed))
            .At(Anchor.Top, w - 30, 60, 0, 120).Hidden().GameObject;

        var close = card.Button("Close", "CLOSE", 160, 42, GameTheme.Nav, Close).At(Anchor.Bottom, 160, 42, 0, -18);
        // Closing hides only the shade and leaves the panels inside as they were; the entry button
        // resets them on the next opening.
        close.OnClick(() => { Click(); shade.GameObject.SetActive(false); });
        shade.Hidden();

        var entry = row.Button("ProPack", "PRO PACK", width, height, GameTheme.Gold with { Caption = caption.Coloured(MenuArt.Ink) }, Open).Width(width);
        entry.OnClick(() =>
        {
            Click();
            menu.panelsmuahuruf.SetActive(true);
            menu.terbelikannya.SetActive(false);
            menu.paneluangtidakcukup.SetActive(false);
            shade.GameObject.SetActive(true);
        });
        host.SetActive(true);
        return menu;
    }

    static void Click() => AudioManager.instance.PlaySound("click");
}
