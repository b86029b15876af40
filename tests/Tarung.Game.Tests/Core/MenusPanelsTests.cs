/*
 * Checks the small components behind the menu panels: stage locks, back keys, the skin choice,
 * timed and pressed toggles, the one-shot button, the save check and the kept user name. Each test
 * builds its objects in the fixture's "Menu" scene, drives them by Press, by held keys or by
 * stepped time, and reads back active flags, preferences, the record or the save file. Reads of
 * state that belongs to the engine, such as myusername.momi, are made inside Host.Enter.
 */
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class MenusPanelsTests : IDisposable
{
    readonly MenusFixture _f = new();

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// A stage is locked only while playerLevel is below its number: level 2 locks stage 3, level 3
    /// opens it. Stage 0 is open even to a new player at level 0.
    /// </summary>
    [Theory]
    [InlineData(0, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(2, 3, true)]
    [InlineData(4, 3, false)]
    [InlineData(0, 1, true)]
    public void StageLockAgainstFinishedStages(int playerLevel, int stage, bool locked)
    {
        // As after finishing stages: the kept record holds the level and its file does too.
        WriteSaveWithLevel(playerLevel);
        GameObject? lockIcon = null, play = null;
        _f.Open(() =>
        {
            lockIcon = new GameObject("lock");
            lockIcon.SetActive(false);
            play = new GameObject("play");
            var entry = new GameObject("stage").AddComponent<ceklevelnya>();
            entry.intnya = stage;
            entry.munculkan = lockIcon;
            entry.gameplaypanel = play;
        });
        // Confirms that the level outlived the scene changes; otherwise the lock result would be
        // judged against the wrong level.
        Assert.Equal(playerLevel, _f.Record.playerLevel);
        Assert.Equal(locked, lockIcon!.ActiveSelf);
        Assert.Equal(!locked, play!.ActiveSelf);
    }

    /// <summary>
    /// Opens an empty menu first because the record is created by that scene. It ends in "Other" so
    /// that the caller's Open enters "Menu" afresh with the level already in the record and in the
    /// file.
    /// </summary>
    void WriteSaveWithLevel(int level)
    {
        _f.Open(() => { });
        _f.Record.playerLevel = level;
        _f.Record.Save();
        _f.Press(() => _f.Host.Engine.Scenes.Load("Other"));
    }

    public enum BackHandler { Backandquit, Quit, QuitOnEscapeOrBack }

    /// <summary>
    /// QuitOnEscapeOrBack acts as soon as Escape goes down; the other two wait until it is let go.
    /// </summary>
    [Theory]
    [InlineData(BackHandler.Backandquit, false)]
    [InlineData(BackHandler.Quit, false)]
    [InlineData(BackHandler.QuitOnEscapeOrBack, true)]
    public void BackKeyActsOnReleaseOrPress(BackHandler handler, bool actsOnPress)
    {
        _f.Open(() =>
        {
            var go = new GameObject("back");
            switch (handler)
            {
                case BackHandler.Backandquit: go.AddComponent<Backandquit>().stringBack = "Other"; break;
                case BackHandler.Quit: go.AddComponent<quit>(); break;
                default: go.AddComponent<QuitOnEscapeOrBack>(); break;
            }
        });
        // Backandquit is judged by the scene it loads, the other two by the engine's quit request.
        bool Acted() => handler == BackHandler.Backandquit ? _f.Scene == "Other" : _f.Host.Engine.QuitRequested;

        _f.Host.Input.Hold(Key.Escape);
        _f.Host.Step();
        Assert.Equal(actsOnPress, Acted());
        // Three more frames with the key held: holding must not be taken for a release.
        _f.Host.Step(3);
        Assert.Equal(actsOnPress, Acted());

        _f.Host.Input.Release(Key.Escape);
        _f.Host.Step();
        Assert.True(Acted());
    }

    [Fact]
    public void OtherKeysAreNotBack()
    {
        // Uses a handler that acts on release, so Backspace has to be both held and let go to
        // prove that it is ignored.
        _f.Open(() => new GameObject("back").AddComponent<Backandquit>().stringBack = "Other");
        _f.Host.Input.Hold(Key.Backspace);
        _f.Host.Step();
        _f.Host.Input.Release(Key.Backspace);
        _f.Host.Step(2);
        Assert.Equal("Menu", _f.Scene);
    }

    /// <summary>
    /// The match is exact and case-sensitive: "Velmo1" and "VELMOBASE" are refused like any unknown
    /// text, and the seeded "old" stays.
    /// </summary>
    [Theory]
    [InlineData("velmobase", "")]
    [InlineData("velmo1", "velmo1")]
    [InlineData("Velmo1", "old")]
    [InlineData("VELMOBASE", "old")]
    [InlineData("velmo2", "old")]
    [InlineData("", "old")]
    public void SkinChoiceTakesOnlyItsTwoExactTexts(string choice, string stored)
    {
        statscript? stats = null;
        _f.Open(() => stats = new GameObject("stats").AddComponent<statscript>());
        _f.Prefs.SetString("velmoskin", "old");
        _f.Press(() => stats!.setsebagai(choice));
        Assert.Equal(stored, _f.Prefs.GetString("velmoskin"));
    }

    /// <summary>
    /// Two timers run side by side. The hide starts at the gojeda press and falls between 0.3 s and
    /// 0.5 s after it. The show counts from the opening of the menu, so the steps add up: 0.3 + 0.2
    /// + 14 = 14.5 s is still hidden, 15.5 s is shown.
    /// </summary>
    [Fact]
    public void TimedTogglesShowAndHideOnTime()
    {
        GameObject? late = null, used = null;
        autodisable? auto = null;
        _f.Open(() =>
        {
            late = new GameObject("late");
            late.SetActive(false);
            new GameObject("shower").AddComponent<pemunculbutton>().panelmuncul = late;
            used = new GameObject("used");
            auto = new GameObject("auto").AddComponent<autodisable>();
            auto.gobtn = used;
        });
        _f.Press(auto!.gojeda);
        _f.Host.StepSeconds(0.3f);
        Assert.True(used!.ActiveSelf);
        _f.Host.StepSeconds(0.2f);
        Assert.False(used.ActiveSelf);

        _f.Host.StepSeconds(14f);
        Assert.False(late!.ActiveSelf);
        _f.Host.StepSeconds(1f);
        Assert.True(late.ActiveSelf);
    }

    [Fact]
    public void PanelTogglesAndFileBrowserText()
    {
        GameObject? panel = null;
        comingson? soon = null;
        closethis? close = null;
        PindahSceneKusus? kusus = null;
        _f.Open(() =>
        {
            panel = new GameObject("panel");
            soon = panel.AddComponent<comingson>();
            soon.panel = panel;
            close = new GameObject("close").AddComponent<closethis>();
            close.ini = panel;
            kusus = new GameObject("kusus").AddComponent<PindahSceneKusus>();
            kusus.panelnya = panel;
        });
        // The order matters: the three presses act on one panel, and each must reverse the state
        // the one before left. Despite its type's name, closethis.apanya turns the panel on.
        _f.Press(soon!.panelahyo);
        Assert.False(panel!.ActiveSelf);
        _f.Press(close!.apanya);
        Assert.True(panel.ActiveSelf);
        _f.Press(kusus!.jeda);
        Assert.False(panel.ActiveSelf);
        // The text goes to the same "filebrowser" preference that the picked-image tests read.
        _f.Press(() => close.haruskah("some text"));
        Assert.Equal("some text", _f.Prefs.GetString("filebrowser"));
    }

    /// <summary>
    /// clickanyame runs as a listener of the button it switches off. The first press therefore
    /// counts once and leaves the button not interactable, and the second press must not reach the
    /// counting listener.
    /// </summary>
    [Fact]
    public void OneShotButtonWorksOnce()
    {
        Button? button = null;
        int presses = 0;
        _f.Open(() =>
        {
            button = UIFactory.Button(UIFactory.Canvas().Transform, "once", "Claim", new System.Numerics.Vector2(100, 40));
            var once = button.GameObject.AddComponent<buttonclick>();
            once.akulah = button;
            button.OnClick.AddListener(() => presses++);
            button.OnClick.AddPersistentListener(once, nameof(buttonclick.clickanyame));
        });
        _f.Press(button!.Press);
        _f.Press(button.Press);
        Assert.Equal(1, presses);
        Assert.False(button.Interactable);
    }

    [Fact]
    public void SaveCheckReloadsOnOpenAndSavesOnClose()
    {
        _f.Open(() => { });
        _f.Record.playerLevel = 2;
        _f.Record.Save();
        // Changed in memory only, so the file still says 2 and a reload can be told from a record
        // left alone.
        _f.Record.playerLevel = 9;

        pengecekdie? check = null;
        // Adding the component is enough to trigger the reload, which discards the unsaved 9.
        _f.Press(() => check = new GameObject("check").AddComponent<pengecekdie>());
        Assert.Equal(2, _f.Record.playerLevel);

        _f.Record.playerLevel = 6;
        _f.Press(check!.tutupdankalikan);
        Assert.Equal(6, PlayerDataFile.Read(File.ReadAllBytes(_f.SavePath)).playerLevel);
    }

    /// <summary>
    /// A later instance takes over momi from the earlier one, even though the first object is still
    /// in the scene.
    /// </summary>
    [Fact]
    public void NewestUserNameIsKept()
    {
        myusername? first = null, second = null;
        _f.Open(() => first = new GameObject("a").AddComponent<myusername>());
        using (_f.Host.Enter()) Assert.Same(first, myusername.momi);
        _f.Press(() => second = new GameObject("b").AddComponent<myusername>());
        using (_f.Host.Enter()) Assert.Same(second, myusername.momi);
    }
}
