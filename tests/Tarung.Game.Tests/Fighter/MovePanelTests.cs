/*
 * Checks which move panel a stored character key switches on, that key bindings stay with their
 * own character, and how the timed button components lock, hide and release their targets. The
 * static tables are compared with MovePanels directly, while the Controller helper builds a live
 * BtnController for the stored-character cases. The component tests share no state: each creates
 * its own HeadlessHost, loads a small scene, builds its objects inside host.Enter() and then
 * advances time with Step or StepSeconds. Several objects stay inactive until their fields are
 * set, because enabling them already starts work.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Tests.Fighter;

public class MovePanelTests
{
    // The 45 rows of the panel switch: key contained in the character key, and the panel it switches on.
    public static TheoryData<int, string, string> PanelRows => new()
    {
        { 1, "Lantrow", "lantrow" }, { 2, "Vask", "vask" }, { 3, "Hulvek", "Hulvek" }, { 4, "Porrel", "Porrel" },
        { 5, "Quobel", "quobel" }, { 6, "Kastor", "stickman" }, { 7, "GandroTrash", "gandrotrash" }, { 8, "wenlaki", "wenlaki" },
        { 9, "brevo", "brevo" }, { 10, "Dromi", "dromi" }, { 11, "Yellic", "yellic" }, { 12, "Velmo", "velmo" },
        { 13, "sorriko", "sorriko" }, { 14, "Vintah", "vintah" }, { 15, "Wix", "Wix" }, { 16, "Tovvanik", "Tov" },
        { 17, "Frella", "fre" }, { 18, "Nadder", "nadd" }, { 19, "Pirsol", "pirsol" }, { 20, "Noffa", "noffa" },
        { 21, "Pellar", "pellar" }, { 22, "Ombrel", "ombrel" }, { 23, "Ostrin", "ostrin" }, { 24, "Jesk", "jesk" },
        { 25, "Quillon", "qil" }, { 26, "Muvvel", "muvvel" }, { 27, "Tulb", "tulb" }, { 28, "Fenn", "fenn" },
        { 29, "Hebbo", "hebbo" }, { 30, "Korv", "korv" }, { 31, "Lobbet", "lobbet" }, { 32, "Oska", "oska" },
        { 33, "Tarn", "tarn" }, { 34, "Umbrak", "umbrak" }, { 35, "Ulvast", "ulvast" }, { 36, "Hit", "hit" },
        { 37, "Custom", "custom" }, { 38, "Rastel", "rastel" }, { 39, "Drumo", "drumo" }, { 40, "Gallun", "Gallun" },
        { 41, "Rhavo", "Rhavo" }, { 42, "Pemmick", "Pemmick" }, { 43, "Pazzot", "Pazzot" }, { 44, "Wirra", "Wirra" },
        { 45, "IceUser", "iceuser" },
    };

    /// <summary>
    /// Row numbers are one-based, so row 1 reads Rows[0]. The position is pinned as well as the
    /// content, because Matching returns indexes into Rows and the controller's panels are laid out
    /// by the same index.
    /// </summary>
    [Theory]
    [MemberData(nameof(PanelRows))]
    public void ThePanelSwitchHasItsRowsInOrder(int row, string key, string panel)
    {
        var r = MovePanels.Rows[row - 1];
        Assert.Equal((key, panel), (r.Key, r.Name));
    }

    // Every character of the menu and the one panel it shows.
    public static TheoryData<string, string> MenuKeys => new()
    {
        { "Tarn", "tarn" }, { "Velmo", "velmo" }, { "Dromi", "dromi" }, { "Pirsol", "pirsol" }, { "Noffa", "noffa" },
        { "Quillon", "qil" }, { "Fenn", "fenn" }, { "sorriko", "sorriko" }, { "wenlaki", "wenlaki" }, { "Tulb", "tulb" },
        { "Umbrak", "umbrak" }, { "Ulvast", "ulvast" }, { "Hit", "hit" }, { "Ombrel", "ombrel" }, { "Oska", "oska" },
        { "Vask", "vask" }, { "Kastor", "stickman" }, { "Pellar", "pellar" }, { "Rastel", "rastel" }, { "Drumo", "drumo" },
        { "Gallun", "Gallun" }, { "Rhavo", "Rhavo" }, { "PazzotRider", "Pazzot" }, { "Wirra", "Wirra" }, { "Pemmick", "Pemmick" },
        { "Quobel", "quobel" }, { "IceUser", "iceuser" }, { "GandroTrash", "gandrotrash" }, { "Yellic", "yellic" },
        { "Porrel", "Porrel" }, { "Lantrow", "lantrow" }, { "Hulvek", "Hulvek" },
    };

    /// <summary>
    /// A menu key may contain the key of one row and no other. PazzotRider, for example, contains
    /// Pazzot and none of the other 44 keys, so a new short row key that happens to sit inside a
    /// menu name fails here.
    /// </summary>
    [Fact]
    public void EachMenuCharacterShowsExactlyItsOwnPanelOverAllPairs()
    {
        // Guards the list itself: without the count, an entry dropped from MenuKeys would only
        // make the loop shorter and the test would still pass.
        Assert.Equal(32, MenuKeys.Count());
        foreach (var row in MenuKeys)
        {
            string key = (string)row[0], panel = (string)row[1];
            // Matching gives row indexes, which are turned into panel names here. Comparing with a
            // one-element sequence fails on no match as well as on a second one, and the message
            // then lists what did come on.
            var on = MovePanels.Matching(key).Select(i => MovePanels.Rows[i].Name).ToArray();
            Assert.True(on.SequenceEqual([panel]), $"{key}: {string.Join(", ", on)}");
        }
    }

    /// <summary>
    /// Wenlaki matches nothing because the row key starts with a small w, and CustomHit switches on
    /// two panels because it contains both Custom and Hit.
    /// </summary>
    [Theory]
    [InlineData("Wenlaki", new string[0])]
    [InlineData("CustomHit", new[] { "hit", "custom" })]
    [InlineData("Velmo", new[] { "velmo" })]
    public void PanelKeysMatchByCaseSensitiveContainment(string key, string[] panels)
    {
        // Both sides are sorted, so the test asks only for the right set of panels and does not
        // depend on the order in which Matching reports them.
        var on = MovePanels.Matching(key).Select(i => MovePanels.Rows[i].Name).Order().ToArray();
        Assert.Equal(panels.Order().ToArray(), on);
    }

    /// <summary>
    /// Velmo matches its panel when the flag is left out, so the empty result here comes from
    /// teamBattle alone.
    /// </summary>
    [Fact]
    public void ATeamBattleSwitchesOnNoPanel() => Assert.Empty(MovePanels.Matching("Velmo", teamBattle: true));

    /// <summary>
    /// Builds an active BtnController with one inactive object per panel slot, named after the row
    /// at the same index. A null stored value leaves the Character preference unwritten, which is
    /// the missing-character case. The returned host belongs to the caller, who has to dispose it.
    /// </summary>
    static (HeadlessHost Host, BtnController Controller) Controller(string? stored, bool team = false)
    {
        var host = new HeadlessHost();
        GameSetup.Register(host.Engine);
        host.Engine.Scenes.Register("PanelTest", _ => { });
        host.LoadScene("PanelTest");
        using (host.Enter())
        {
            if (stored is not null) Prefs.SetString("Character", stored);
            var go = new GameObject("BtnController");
            // Kept inactive while the fields are filled, so that activation meets the team flag
            // and a complete panels array.
            go.SetActive(false);
            var c = go.AddComponent<BtnController>();
            c.teambattlebro = team;
            // The loop runs over the controller's array, not over Rows, so the array must not be
            // longer than the table or the index runs past its end.
            for (int i = 0; i < c.panels.Length; i++)
            {
                c.panels[i] = new GameObject(MovePanels.Rows[i].Name);
                c.panels[i]!.SetActive(false);
            }
            // No frame is stepped before the tests read the panels, so the choice has to be made
            // within this activation.
            go.SetActive(true);
            return (host, c);
        }
    }

    /// <summary>
    /// Names come back in slot order. Every slot must be filled, as Controller does, because an
    /// empty one would throw here.
    /// </summary>
    static string[] Shown(BtnController c) => c.panels.Where(p => p!.ActiveSelf).Select(p => p!.Name).ToArray();

    /// <summary>
    /// Follows the way from the stored preference to the visible panel. PazzotRider gets there by
    /// containment, and the same Velmo that shows a panel alone shows none once the team flag is
    /// set.
    /// </summary>
    [Theory]
    [InlineData("Velmo", false, "velmo")]
    [InlineData("Velmo", true, null)]
    [InlineData("PazzotRider", false, "Pazzot")]
    // A missing or unknown character plays as the fallback and shows its panel.
    [InlineData(null, false, "stickman")]
    [InlineData("Nobody", false, "stickman")]
    public void TheControllerSwitchesOnTheStoredCharactersPanel(string? stored, bool team, string? panel)
    {
        var (host, c) = Controller(stored, team);
        // A null panel in the row demands that nothing is on. Otherwise the list must hold that
        // single name, so an extra panel fails too.
        using (host)
            Assert.Equal(panel is null ? [] : new[] { panel }, Shown(c));
    }

    /// <summary>
    /// Works in two halves: the binding set of each fighter is compared with the buttons of its
    /// panel, and then a key press is sent through a host after Velmo's set is switched on.
    /// </summary>
    [Fact]
    public void AKeyBoundForOneCharacterNeverFiresAnotherCharactersButton()
    {
        var b = new InputBindings();
        MovePanels.Bind(b);
        foreach (var f in FighterTable.Rows)
        {
            // ButtonsOf gives the button names of the fighter's panel and KeyBinding turns each
            // into the binding name under which Bind files its key.
            var own = MovePanels.ButtonsOf(f.Key).Select(MovePanels.KeyBinding).ToList();
            foreach (var (button, keys) in b.SetBindings(FighterTemplates.BindingSet(f.Key)))
            {
                // A binding outside this list would let the fighter's key press a button of
                // another character.
                Assert.Contains(button, own);
                Assert.Single(keys);
            }
            // Every button of its panel has a key of its own.
            Assert.Equal(own.Count, b.SetBindings(FighterTemplates.BindingSet(f.Key)).Values.Select(k => k[0]).Distinct().Count());
        }

        using var host = new HeadlessHost();
        GameSetup.Register(host.Engine);
        var input = host.Engine.Input;
        input.Bindings.SetActive(FighterTemplates.BindingSet("Velmo"), true);
        // The key is held before the step so that the press falls in the frame GetButtonDown is
        // asked about. The first assertion also proves that the input is alive, without which the
        // second would pass for the wrong reason.
        host.Input.Hold(Key.J);
        host.Step();
        Assert.True(input.GetButtonDown(MovePanels.KeyBinding("Avelmo1")));
        Assert.False(input.GetButtonDown(MovePanels.KeyBinding("Astick1")));
    }

    /// <summary>
    /// The text drops by one each second: 5 at the start, 1 from the fourth second on, and empty
    /// after the fifth. The checks fall at about 4.02 s and 4.02 + 1.05 = 5.07 s after the locking
    /// call, just past those changes.
    /// </summary>
    [Fact]
    public void TheCountdownWritesFiveToOneAndThenUnlocksTheButton()
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.05f;
        host.Engine.Scenes.Register("T", _ => { });
        host.LoadScene("T");
        btnpetimerkusus t;
        Text text;
        Button button;
        using (host.Enter())
        {
            var go = new GameObject("zorvik");
            // The text and the button are assigned before activation because enabling writes the
            // first number at once.
            go.SetActive(false);
            go.AddComponent<Image>();
            button = go.AddComponent<Button>();
            text = new GameObject("Count").AddComponent<Text>();
            t = go.AddComponent<btnpetimerkusus>();
            t.txt = text;
            t.respawnButton = button;
            go.SetActive(true);
        }
        // Enabling starts one countdown without locking; let it run out first.
        Assert.Equal("5", text.Content);
        Assert.True(button.Interactable);
        host.StepSeconds(5.1f);
        Assert.Equal("", text.Content);
        // This call is the locking path: the button is off as soon as it returns and is still off
        // while the text reads 1.
        using (host.Enter()) t.akakak();
        Assert.False(button.Interactable);
        Assert.Equal("5", text.Content);
        host.StepSeconds(4.02f);
        Assert.Equal("1", text.Content);
        Assert.False(button.Interactable);
        host.StepSeconds(1.05f);
        Assert.Equal("", text.Content);
        Assert.True(button.Interactable);
    }

    /// <summary>
    /// Speed acts as percent per second, so a speed of 20 needs 100 / 20 = 5 s to fill the bar. The
    /// last sample lies at 2.5 + 2.7 = 5.2 s, a little past that point.
    /// </summary>
    [Fact]
    public void TheChargeBarFillsOverFiveSecondsAtSpeedTwentyThenFreesTheShot()
    {
        using var host = new HeadlessHost();
        host.FrameTime = 0.05f;
        host.Engine.Scenes.Register("T", _ => { });
        host.LoadScene("T");
        btnradial r;
        Image bar;
        Text text;
        Button shot;
        using (host.Enter())
        {
            var go = new GameObject("Radial");
            go.SetActive(false);
            bar = new GameObject("Bar").AddComponent<Image>();
            text = new GameObject("Text").AddComponent<Text>();
            var b = new GameObject("Shot");
            var face = b.AddComponent<Image>();
            shot = b.AddComponent<Button>();
            r = go.AddComponent<btnradial>();
            r.LoadingBar = bar.GameObject;
            r.TextIndicator = text.GameObject;
            r.speed = 20;
            r.btnshoot = shot;
            r.shoot = face;
            go.SetActive(true);
        }
        host.StepSeconds(2.5f);
        // The exact fill at 2.5 s is 20 * 2.5 / 100 = 0.5; the range leaves room for frame
        // rounding.
        Assert.InRange(bar.FillAmount, 0.45f, 0.55f);
        Assert.EndsWith("%", text.Content);
        Assert.False(shot.Interactable);
        host.StepSeconds(2.7f);
        Assert.Equal(1f, bar.FillAmount, 0.02f);
        Assert.Equal("", text.Content);
        Assert.True(shot.Interactable);
        // Empties the charge and locks the shot within the call itself, as no step runs before the
        // checks.
        using (host.Enter()) r.akakak();
        Assert.False(shot.Interactable);
        Assert.Equal(0f, r.currentAmount);
    }

    /// <summary>
    /// Nine presses must not be enough, in the first round and again in the second. A count left
    /// standing at ten could open the extra buttons on the very next press.
    /// </summary>
    [Fact]
    public void EveryTenthChargePressOpensTheExtraButtonsAndTheCountStartsAgain()
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("T", _ => { });
        host.LoadScene("T");
        Fennbtn f;
        GameObject extra;
        using (host.Enter())
        {
            extra = new GameObject("Extra");
            extra.SetActive(false);
            f = new GameObject("Fenn").AddComponent<Fennbtn>();
            f.buttonsmua = extra;
        }
        // A press takes two frames, one held and one released. Without the step after the release
        // the button would look held from one press to the next, and the presses would not be
        // counted singly.
        void Press(int n)
        {
            for (int i = 0; i < n; i++) { host.Input.HoldButton("FennCharge"); host.Step(); host.Input.ReleaseButton("FennCharge"); host.Step(); }
        }
        Press(9);
        Assert.False(extra.ActiveSelf);
        Press(1);
        Assert.True(extra.ActiveSelf);
        // Closed by hand, since the buttons would otherwise still be open from the tenth press and
        // the next nine would prove nothing.
        using (host.Enter()) extra.SetActive(false);
        Press(9);
        Assert.False(extra.ActiveSelf);
        Press(1);
        Assert.True(extra.ActiveSelf);
    }

    // The extra buttons stay 50 s from the tenth press, and the counted button stays locked as long.
    [Theory]
    [InlineData(49.9f, true)]
    [InlineData(50.1f, false)]
    public void TheTenthChargePressOpensTheExtraButtonsForFiftySeconds(float after, bool open)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("T", _ => { });
        host.LoadScene("T");
        Fennbtn f;
        GameObject extra;
        Button counted;
        using (host.Enter())
        {
            extra = new GameObject("Extra");
            extra.SetActive(false);
            f = new GameObject("Fenn").AddComponent<Fennbtn>();
            f.buttonsmua = extra;
            counted = new GameObject("Charge").AddComponent<Button>();
            f.btnnya = counted;
        }
        // Past the call the panel's enabling arms, so only the press's own window is left.
        host.StepSeconds(55f);
        // The step after the tenth release is left out, so the measured time starts right after
        // the frame of the tenth press.
        for (int i = 0; i < 10; i++) { host.Input.HoldButton("FennCharge"); host.Step(); host.Input.ReleaseButton("FennCharge"); if (i < 9) host.Step(); }
        Assert.True(extra.ActiveSelf);
        Assert.False(counted.Interactable);
        // Frames of 0.01 s are much finer than the 0.1 s between each sample and the 50 s limit,
        // so rounding cannot carry a sample across it.
        host.StepSeconds(after, 0.01f);
        Assert.Equal(open, extra.ActiveSelf);
        Assert.Equal(!open, counted.Interactable);
    }

    /// <summary>
    /// Number 3 leaves only btn3, and the others are still hidden after 5.9 s. Number 1 keeps btn1
    /// and btn6; after 1.1 s btn2 to btn4 are back while btn5 is still hidden. Numbers 0 and 5 hide
    /// nothing, at once or later.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { false, false, true, false, false, false }, 5.9f, new[] { false, false, true, false, false, false })]
    [InlineData(1, new[] { true, false, false, false, false, true }, 1.1f, new[] { true, true, true, true, false, true })]
    [InlineData(0, new[] { true, true, true, true, true, true }, 7f, new[] { true, true, true, true, true, true })]
    [InlineData(5, new[] { true, true, true, true, true, true }, 7f, new[] { true, true, true, true, true, true })]
    public void TheButtonHiderShowsOneAndBringsTheOthersBackLater(int nomer, bool[] atOnce, float later, bool[] then)
    {
        using var host = new HeadlessHost();
        host.Engine.Scenes.Register("T", _ => { });
        host.LoadScene("T");
        GameObject[] b = new GameObject[6];
        penyembunyibutton h;
        using (host.Enter())
        {
            for (int i = 0; i < 6; i++) b[i] = new GameObject("btn" + (i + 1));
            h = new GameObject("Hider").AddComponent<penyembunyibutton>();
            (h.btn1, h.btn2, h.btn3, h.btn4, h.btn5, h.btn6) = (b[0], b[1], b[2], b[3], b[4], b[5]);
            h.clickbuttonnya(nomer);
        }
        // No step has run since the click, so the hiding has to happen inside clickbuttonnya; only
        // the return is timed.
        Assert.Equal(atOnce, b.Select(x => x.ActiveSelf).ToArray());
        host.StepSeconds(later);
        Assert.Equal(then, b.Select(x => x.ActiveSelf).ToArray());
    }

    /// <summary>
    /// The first tap sets the zorvik flag and hides lainya. The second clears the flag but leaves
    /// lainya hidden, and the return must fall between 2.8 s and 2.8 + 0.4 = 3.2 s after it.
    /// </summary>
    [Fact]
    public void TheIntangibleToggleHidesTheOthersAtOnceAndBringsThemBackThreeSecondsAfterTheSecondPress()
    {
        using var host = new HeadlessHost();
        GameSetup.Register(host.Engine);
        // The kept services are created with the scene so that GameControl.control exists when its
        // flag is read below.
        host.Engine.Scenes.Register("T", _ => KeptServices.EnsureCreated());
        host.LoadScene("T");
        GameObject others;
        using (host.Enter())
        {
            others = new GameObject("lainya");
            var z = new GameObject("ombrel").AddComponent<ombrelzorvik>();
            z.lainya = others;
        }
        // Press and release each get a frame, so one Tap is one button-down and flips the flag
        // once.
        void Tap() { host.Input.HoldButton("zorvik"); host.Step(); host.Input.ReleaseButton("zorvik"); host.Step(); }
        Tap();
        Assert.False(others.ActiveSelf);
        using (host.Enter()) Assert.True(GameControl.control!.zorvik);
        Tap();
        Assert.False(others.ActiveSelf);
        using (host.Enter()) Assert.False(GameControl.control!.zorvik);
        host.StepSeconds(2.8f);
        Assert.False(others.ActiveSelf);
        host.StepSeconds(0.4f);
        Assert.True(others.ActiveSelf);
    }
}
