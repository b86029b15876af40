/*
 * Builds the in-match menu as a modal panel and wires its controls to a MenuManager, which carries
 * out the actions. Bind ties the action names from Table to keys, and Add gives the same names to
 * the buttons, so key and button meet in one constant. Add keeps the manager's object inactive
 * while it fills in the references, hides the panel and only then activates the object. The volume
 * buttons take a detour: VolumeSteps moves the slider, and the slider's change event calls the
 * manager's UpdateSoundVolume.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Match;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// The in-match menu of every arena scene, opened and closed with Escape: mute, master volume,
/// continue, back to the lobby and quit; a speaker on the HUD shows when the match is muted.
/// </summary>
public static class InMatchMenu
{
    public const string Mute = "Match.Mute";
    public const string VolumeDown = "Match.VolumeDown";
    public const string VolumeUp = "Match.VolumeUp";
    public const string Continue = "Match.Continue";
    public const string Lobby = "Match.Lobby";
    public const string Quit = "Match.Quit";

    /// <summary>
    /// Step rounds to tenths, so a step under 0.05 would be rounded away and leave the slider on
    /// its tenth.
    /// </summary>
    public const float VolumeStep = 0.1f;

    public static IEnumerable<(string Name, Key[] Keys)> Table()
    {
        yield return (Mute, [Key.M]);
        yield return (VolumeDown, [Key.Minus]);
        // On a US keyboard plus is the shifted Equals key, so binding Equals spares the player the
        // Shift.
        yield return (VolumeUp, [Key.Equals]);
        yield return (Continue, [Key.Enter]);
        yield return (Lobby, [Key.B]);
        yield return (Quit, [Key.Q]);
    }

    public static void Bind(InputBindings bindings)
    {
        foreach (var (name, keys) in Table()) bindings.BindButton(name, keys);
    }

    public static MenuManager Add(UINode hud)
    {
        var host = new GameObject("MenuManager");
        // The components must not wake before their references are set; the object is switched on
        // at the end of this method.
        host.SetActive(false);
        var menu = host.AddComponent<MenuManager>();
        var steps = host.AddComponent<VolumeSteps>();
        menu.mutedButtonSprite = Speaker(48, muted: true);
        menu.unmutedButtonSprite = Speaker(48, muted: false);

        // On the HUD, beside the way out: a speaker that shows the mute state.
        var indicator = hud.Picture("SoundState", menu.unmutedButtonSprite).At(Anchor.TopRight, 36, 36, -214, 15);
        // The manager holds two images for the mute state: this one stays in view on the HUD while
        // the menu is closed, the other is the icon in the menu's sound row.
        menu.muteButton2 = indicator.Image;

        var screen = UIKit.Screen("MatchMenu", GameTheme.Menu, sortingOrder: 50);
        var shade = screen.Panel("Shade", new Color(0f, 0f, 0f, 0.55f));
        shade.GameObject.AddComponent<ModalPanel>();
        const float w = 460, h = 470;
        var card = shade.Panel("Card", (cw, ch) => MenuArt.Card(cw, ch, GameTheme.CardFill, MenuArt.Gold, 14, 3), w, h).At(Anchor.Center, w, h);
        card.Label("Title", "MENU", new TextStyle(30, MenuArt.Gold, TextAnchor.MiddleCenter, 2)).At(Anchor.Top, w, 40, 0, 14);
        card.Label("Hint", "Esc closes", new TextStyle(12, MenuArt.Muted, TextAnchor.MiddleCenter)).At(Anchor.Top, w, 16, 0, 54);

        var muteRow = card.Button("Mute", "SOUND", 300, 48, GameTheme.Nav, Mute).At(Anchor.Top, 300, 48, 0, 86);
        var icon = muteRow.Picture("Icon", menu.unmutedButtonSprite).At(Anchor.Left, 32, 32, 14);
        menu.muteButton = icon.Image;
        // Takes the first Text found under the button, which has to be its caption; a text placed
        // ahead of it would be picked instead.
        menu.muteCaption = muteRow.GameObject.GetComponentInChildren<Text>();
        // The listener is stored as a target and a method name; nameof turns a missed rename into
        // a build error instead of a dead button.
        muteRow.AsButton.OnClick.AddPersistentListener(menu, nameof(MenuManager.ToggleMute));

        card.Label("VolumeLabel", "VOLUME", new TextStyle(14, MenuArt.Cream, TextAnchor.MiddleCenter)).At(Anchor.Top, w, 20, 0, 146);
        var down = card.Button("VolumeDown", "-", 48, 40, GameTheme.Nav, VolumeDown).At(Anchor.Top, 48, 40, -150, 170);
        var slider = card.Slider("Volume", 0f, 1f, 1f, 220, 28).At(Anchor.Top, 220, 28, 0, 176);
        var up = card.Button("VolumeUp", "+", 48, 40, GameTheme.Nav, VolumeUp).At(Anchor.Top, 48, 40, 150, 170);
        menu.volumeSlider = slider.AsSlider;
        // The new value is dropped because UpdateSoundVolume takes no argument; the manager has
        // the slider itself in volumeSlider, set just before.
        slider.AsSlider.OnValueChanged.AddListener(_ => menu.UpdateSoundVolume());
        steps.slider = slider.AsSlider;
        down.AsButton.OnClick.AddPersistentListener(steps, nameof(VolumeSteps.Quieter));
        up.AsButton.OnClick.AddPersistentListener(steps, nameof(VolumeSteps.Louder));

        var cont = card.Button("Continue", "CONTINUE", 300, 48, GameTheme.Gold, Continue).At(Anchor.Top, 300, 48, 0, 240);
        cont.AsButton.OnClick.AddPersistentListener(menu, nameof(MenuManager.Continue));
        var lobby = card.Button("BackToLobby", "BACK TO THE LOBBY", 300, 48, GameTheme.Nav, Lobby).At(Anchor.Top, 300, 48, 0, 302);
        lobby.AsButton.OnClick.AddPersistentListener(menu, nameof(MenuManager.ReturnToLoby));
        var quit = card.Button("Quit", "QUIT THE GAME", 300, 48, GameTheme.Nav, Quit).At(Anchor.Top, 300, 48, 0, 364);
        quit.AsButton.OnClick.AddPersistentListener(menu, nameof(MenuManager.QuitToDesktop));

        // The shade is what the manager gets to show and hide, so the card and the modal component
        // on it come and go together.
        menu.menuCanvas = shade.GameObject;
        shade.Hidden();
        host.SetActive(true);
        return menu;
    }

    /// <summary>A loudspeaker, with sound waves or struck through.</summary>
    static Sprite Speaker(int size, bool muted)
    {
        string name = muted ? "speaker_muted" : "speaker";
        var t = new Texture2D(size, size, name);
        // The picture is laid out on a grid of 16 by 16 cells, and u is the pixels per cell: 3 at
        // size 48.
        float u = size / 16f;
        var ink = MenuArt.Cream;
        t.FillRect((int)(2 * u), (int)(6 * u), (int)(3 * u), (int)(4 * u), ink);
        // The cone widens to the right.
        for (int x = (int)(5 * u); x < (int)(9 * u); x++)
        {
            float k = (x - 5 * u) / (4 * u);
            // Half the cone's height grows from 2 cells at its left edge towards 6 at its right.
            // At size 48, x = 21 gives k = 0.5 and half = 12, a column 24 pixels high around y 24;
            // at x = 15 it is as high as the box it joins.
            int half = (int)((2 + 4 * k) * u);
            t.FillRect(x, (int)(8 * u) - half, 1, 2 * half, ink);
        }
        if (muted)
        {
            var red = MenuArt.TeamRed;
            for (int i = (int)(10 * u); i < (int)(15 * u); i++)
            {
                // Two diagonals of small squares make a cross beside the cone. At size 48, a runs
                // from 0 to 14 while one line goes from y 16 to 30 and the other from 31 to 17.
                int a = i - (int)(10 * u);
                t.FillRect(i, (int)(5.5f * u) + a, (int)u, (int)u, red);
                t.FillRect(i, (int)(10.5f * u) - a, (int)u, (int)u, red);
            }
        }
        else
        {
            for (int y = 0; y < size; y++)
                for (int x = (int)(9 * u); x < size; x++)
                {
                    // Measured from the pixel's centre to a point inside the speaker. Pixels near
                    // a radius of 4 or 6.5 cells are inked, within about 59 degrees of straight
                    // right, which leaves two arcs. At size 48, pixel (33, 24) is 12.5 away, close
                    // to 12, and is inked; (36, 24) at 15.5 falls between the arcs.
                    float dx = x + 0.5f - 7 * u, dy = y + 0.5f - 8 * u;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    if (dx > MathF.Abs(dy) * 0.6f && (MathF.Abs(d - 4 * u) < 0.6f * u || MathF.Abs(d - 6.5f * u) < 0.6f * u)) t.SetPixel(x, y, ink);
                }
        }
        t.Apply();
        return Sprite.Create(t, 100f, name);
    }
}

/// <summary>The volume keys: a step of the slider each, which the slider's change passes on.</summary>
public sealed class VolumeSteps : Component
{
    public Slider? slider;

    public void Quieter() => Step(-InMatchMenu.VolumeStep);
    public void Louder() => Step(InMatchMenu.VolumeStep);

    void Step(float by)
    {
        if (slider is null) return;
        // Clamping holds the ends, and rounding puts a dragged value back on a tenth: 0.47 and a
        // step up give 0.57, then 0.6. It also stops float errors from adding up over many steps.
        slider.Value = MathF.Round(Math.Clamp(slider.Value + by, 0f, 1f) * 10f) / 10f;
    }
}
