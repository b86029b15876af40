/*
 * Tests the settings tabs, the guide-tips choice, the intro, the notification window and the
 * pop-up on small hand-built scenes. A test builds its scene through the MenusFixture, wires the
 * component's public fields to plain objects, calls its methods through Press, and then reads
 * active flags, animator states and the save file. Stored writes a save file for the next scene to
 * start from, so it has to run before the scene under test is opened. Calling Open twice in one
 * test plays the part of leaving the menu and coming back in the same run.
 */
using Tarung.Engine;
using Tarung.Engine.Animation;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Scenes;
using Tarung.Game.Services;
using Tarung.Game.Tests.Core;

namespace Tarung.Game.Tests.Settings;

public sealed class SettingsPanelsTests : IDisposable
{
    readonly MenusFixture _f = new();
    int _saves;

    public void Dispose() => _f.Dispose();

    /// <summary>The four-tab panel and the guide-tips setting as a menu holds them: arrows hidden, play area shown.</summary>
    sealed class Panel
    {
        public showdontshowsettings Tabs = null!;
        public buttontiga Tips = null!;
        /// <summary>
        /// Index 0 is tab 1, and so on; Shown and Bools keep the same order, so one expected array
        /// fits both.
        /// </summary>
        public GameObject[] Content = new GameObject[4];
        public Button Tab2 = null!, Tab3 = null!, Tab4 = null!, PlayButton = null!;
        public GameObject Arrow1 = null!, Arrow2 = null!, PlayArea = null!, ButtonsMark = null!, JoystickMark = null!, TipsYesMark = null!, TipsNoMark = null!;
        public Animator Animator = null!;

        public bool[] Bools => Enumerable.Range(1, 4).Select(i => Animator.GetBool("btn" + i)).ToArray();
        public bool[] Shown => Content.Select(c => c.ActiveSelf).ToArray();
    }

    static GameObject Make(string name, bool active)
    {
        var go = new GameObject(name);
        go.SetActive(active);
        return go;
    }

    static Button MakeButton(string name) => new GameObject(name).AddComponent<Button>();

    /// <summary>
    /// Builds and wires the scene, then starts the save count. The starting states differ from what
    /// a first visit has to show (arrow 1 is hidden, the play area is shown), so assertions made
    /// right after Open see the panel's own start-up work.
    /// </summary>
    Panel Open()
    {
        var p = new Panel();
        _f.Open(() =>
        {
            var go = new GameObject("settings");
            p.Animator = go.AddComponent<Animator>();
            p.Animator.Controller = MenuSettings.TabsController();
            p.Tabs = go.AddComponent<showdontshowsettings>();
            for (int i = 0; i < 4; i++) p.Content[i] = Make("panel" + (i + 1), false);
            (p.Tabs.panel, p.Tabs.panel2, p.Tabs.panel3, p.Tabs.panel4) = (p.Content[0], p.Content[1], p.Content[2], p.Content[3]);
            p.Tabs.btn2 = p.Tab2 = MakeButton("tab2");
            p.Tabs.btn3 = p.Tab3 = MakeButton("tab3");
            p.Tabs.btn4 = p.Tab4 = MakeButton("tab4");
            p.Tabs.panah = p.Arrow1 = Make("arrow1", false);
            p.Tabs.panah2 = p.Arrow2 = Make("arrow2", false);
            p.Tabs.mainlevel = p.PlayArea = Make("playarea", true);
            p.Tabs.btnlevel = p.PlayButton = MakeButton("play");
            // Starts locked, so if it is interactable later, the panel has unlocked it.
            p.PlayButton.Interactable = false;
            // Both marks of a pair start shown; the component has to hide the one that does not
            // match the record.
            p.Tabs.cursora = p.ButtonsMark = Make("buttons", true);
            p.Tabs.cursorb = p.JoystickMark = Make("joystick", true);

            p.Tips = new GameObject("tips").AddComponent<buttontiga>();
            p.Tips.cursora = p.TipsYesMark = Make("yes", true);
            p.Tips.cursorb = p.TipsNoMark = Make("no", true);
        });
        // Set to zero after the scene has opened, so only saves caused by the test's own presses
        // are counted.
        _saves = 0;
        _f.Record.Saving += () => _saves++;
        return p;
    }

    /// <summary>Stores the fields in the save file, as an earlier visit of the run would have.</summary>
    void Stored(Action<GameControl> set)
    {
        // The empty scene gives access to the record with no settings panel in it that could
        // change the fields before they are saved.
        _f.Open(() => { });
        set(_f.Record);
        _f.Record.Save();
    }

    void Press(Action call) => _f.Press(call);

    [Fact]
    public void The_first_visit_of_a_run_leads_through_tab_one_then_tab_two()
    {
        var p = Open();
        Assert.True(p.Arrow1.ActiveSelf);
        Assert.False(p.Arrow2.ActiveSelf);
        Assert.False(p.PlayArea.ActiveSelf);
        // Joined with or, so a single unlocked tab is enough to fail.
        Assert.False(p.Tab2.Interactable || p.Tab3.Interactable || p.Tab4.Interactable);

        Press(p.Tabs.clickpanel);   // opens tab 1: arrow 1 has done its work
        Assert.True(p.Content[0].ActiveSelf);
        Assert.False(p.Arrow1.ActiveSelf);
        Assert.False(p.Arrow2.ActiveSelf);
        Assert.False(p.Tab2.Interactable);

        Press(p.Tabs.clickpanel);   // closes it: arrow 2 points at tab 2, which unlocks
        Assert.False(p.Content[0].ActiveSelf);
        Assert.True(p.Arrow2.ActiveSelf);
        Assert.True(p.Tab2.Interactable);
        Assert.False(p.Tab3.Interactable || p.Tab4.Interactable);

        // The third click opens tab 1 again, and the arrow to tab 2 stays up meanwhile.
        Press(p.Tabs.clickpanel);
        Assert.True(p.Arrow2.ActiveSelf);
        Press(p.Tabs.clickpanel);   // the fourth click gives up pointing
        Assert.False(p.Arrow2.ActiveSelf);
        // Clicks on tab 1 alone, however the arrows change, do not mark the run; the click on tab
        // 2 below does.
        Assert.False(_f.Record.awalan);

        Press(p.Tabs.clickpanel2);
        Assert.True(p.PlayArea.ActiveSelf);
        Assert.True(p.PlayButton.Interactable);
        Assert.True(p.Content[1].ActiveSelf);
        Assert.True(_f.Record.awalan);
        Assert.False(p.Tab3.Interactable || p.Tab4.Interactable);   // until the next visit

        // The next visit of the same run: nothing is locked and no arrow shows.
        var next = Open();
        Assert.False(next.Arrow1.ActiveSelf || next.Arrow2.ActiveSelf);
        // Joined with and, unlike the checks above: now all three have to be unlocked.
        Assert.True(next.Tab2.Interactable && next.Tab3.Interactable && next.Tab4.Interactable);
        Assert.True(next.PlayArea.ActiveSelf);
    }

    [Fact]
    public void Opening_tab_two_as_soon_as_it_unlocks_hides_its_arrow()
    {
        var p = Open();
        Press(p.Tabs.clickpanel);
        Press(p.Tabs.clickpanel);
        // Only two clicks came before, so arrow 2 is still up here. In the test above the fourth
        // click had already hidden it; here clickpanel2 has to do it.
        Press(p.Tabs.clickpanel2);
        Assert.False(p.Arrow2.ActiveSelf);
        Assert.True(p.PlayArea.ActiveSelf);
    }

    [Fact]
    public void Every_click_on_tab_two_shows_the_play_area_marks_the_run_and_saves()
    {
        var p = Open();
        // The method is called directly and not through the button, so the lock on tab 2 during a
        // first visit does not stop it.
        Press(p.Tabs.clickpanel2);   // opens
        // Undoes the first click's work in the record and in the scene, so the closing click has
        // to do both again by itself.
        _f.Record.awalan = false;
        p.PlayArea.SetActive(false);
        Press(p.Tabs.clickpanel2);   // closes
        Assert.False(p.Content[1].ActiveSelf);
        Assert.True(p.PlayArea.ActiveSelf);
        Assert.True(_f.Record.awalan);
        Assert.Equal(2, _saves);
        Assert.True(PlayerDataFile.Read(File.ReadAllBytes(_f.SavePath)).awalan);
    }

    [Fact]
    public void One_tab_is_open_at_a_time_and_its_bool_alone_is_set()
    {
        // With the run already marked, the tabs start unlocked and the guide's arrows stay hidden
        // throughout.
        Stored(r => r.awalan = true);
        var p = Open();
        Press(p.Tabs.clickpanel);
        Assert.Equal([true, false, false, false], p.Shown);
        Assert.Equal([true, false, false, false], p.Bools);

        // Tab 1 is still open at this point, so this click has to close it and clear its bool as
        // well as open tab 3.
        Press(p.Tabs.clickpanel3);
        Assert.Equal([false, false, true, false], p.Shown);
        Assert.Equal([false, false, true, false], p.Bools);

        Press(p.Tabs.clickpanel4);
        Assert.Equal([false, false, false, true], p.Shown);
        Assert.Equal([false, false, false, true], p.Bools);

        Press(p.Tabs.clickpanel4);   // closes it again
        Assert.Equal([false, false, false, false], p.Shown);
        Assert.Equal([false, false, false, false], p.Bools);
        Assert.False(p.Arrow1.ActiveSelf || p.Arrow2.ActiveSelf);
    }

    /// <summary>
    /// Names the method a row presses. It has to be public because the public theory method takes
    /// it as a parameter.
    /// </summary>
    public enum Choice { Joystick, OnScreenButtons, TipsYes, TipsNo, Tab1, Tab2, Tab3, Tab4 }

    /// <summary>
    /// The columns are choice, flag before, presses, expected saves and flag after. In the first
    /// row controlbtn starts false and two presses save once, since only the first changes it.
    /// OnScreenButtons and TipsYes differ: one press saves once when the flag is already off and
    /// twice when it turns the flag off.
    /// </summary>
    [Theory]
    // control choice: controlbtn set = joystick
    [InlineData(Choice.Joystick, false, 2, 1, true)]
    [InlineData(Choice.Joystick, true, 1, 0, true)]
    [InlineData(Choice.OnScreenButtons, false, 1, 1, false)]
    [InlineData(Choice.OnScreenButtons, true, 1, 2, false)]
    // guide tips: guider set = no
    [InlineData(Choice.TipsYes, false, 1, 1, false)]
    [InlineData(Choice.TipsYes, true, 1, 2, false)]
    [InlineData(Choice.TipsNo, true, 1, 0, true)]
    [InlineData(Choice.TipsNo, false, 1, 1, true)]
    // tabs: the first two save, the last two do not
    [InlineData(Choice.Tab1, false, 1, 1, false)]
    [InlineData(Choice.Tab2, false, 1, 1, false)]
    [InlineData(Choice.Tab3, false, 1, 0, false)]
    [InlineData(Choice.Tab4, false, 1, 0, false)]
    public void How_often_each_choice_saves(Choice choice, bool flagBefore, int presses, int saves, bool flagAfter)
    {
        Stored(r =>
        {
            r.awalan = true;
            // The or belongs to the pattern, so this means (Joystick or OnScreenButtons) and
            // flagBefore. For the other choices the flag is stored as false, whatever the row
            // says.
            r.controlbtn = choice is Choice.Joystick or Choice.OnScreenButtons && flagBefore;
            r.guider = choice is Choice.TipsYes or Choice.TipsNo && flagBefore;
        });
        var p = Open();
        // Chosen after Open, because the delegates are bound to the components of this scene.
        Action press = choice switch
        {
            Choice.Joystick => p.Tabs.clickjoystick,
            Choice.OnScreenButtons => p.Tabs.clicknyalahbtn,
            Choice.TipsYes => p.Tips.clicknotifyyes,
            Choice.TipsNo => p.Tips.clicknotifyno,
            Choice.Tab1 => p.Tabs.clickpanel,
            Choice.Tab2 => p.Tabs.clickpanel2,
            Choice.Tab3 => p.Tabs.clickpanel3,
            _ => p.Tabs.clickpanel4,
        };
        for (int i = 0; i < presses; i++) Press(press);
        Assert.Equal(saves, _saves);
        // A press that saves nothing still has to count as a click.
        Assert.Equal(presses, _f.Clicks);
        // Tab rows enter neither branch, so their flagAfter value is not checked.
        if (choice is Choice.Joystick or Choice.OnScreenButtons)
        {
            Assert.Equal(flagAfter, _f.Record.controlbtn);
            // With the flag set, the joystick mark shows and the buttons mark does not; exactly
            // one of the two may be visible.
            Assert.Equal(flagAfter, p.JoystickMark.ActiveSelf);
            Assert.Equal(!flagAfter, p.ButtonsMark.ActiveSelf);
        }
        else if (choice is Choice.TipsYes or Choice.TipsNo)
        {
            Assert.Equal(flagAfter, _f.Record.guider);
            Assert.Equal(flagAfter, p.TipsNoMark.ActiveSelf);
            Assert.Equal(!flagAfter, p.TipsYesMark.ActiveSelf);
        }
    }

    [Fact]
    public void The_chosen_joystick_is_marked_on_the_next_visit()
    {
        var p = Open();
        Press(p.Tabs.clickjoystick);
        // The new scene again starts with both marks shown, so the right one can only be picked
        // from the record.
        var next = Open();
        Assert.True(next.JoystickMark.ActiveSelf);
        Assert.False(next.ButtonsMark.ActiveSelf);
    }

    /// <summary>Opens a menu holding the intro's animator and its start-up check.</summary>
    Animator OpenIntro()
    {
        Animator intro = null!;
        _f.Open(() =>
        {
            var go = new GameObject("intro");
            intro = go.AddComponent<Animator>();
            intro.Controller = MenuSettings.IntroController();
            go.AddComponent<cekawalananim>();
        });
        return intro;
    }

    [Fact]
    public void The_intro_marks_the_run_unsaved_so_a_panel_that_reloads_still_guides()
    {
        Stored(_ => { });   // a save file exists (the menu writes one on a fresh install)
        var intro = OpenIntro();
        // Only Tabs, Arrow1 and PlayArea get filled below; the rest stays null, so Shown and Bools
        // cannot be used on this panel.
        Panel p = new();
        _f.Host.Step();
        Assert.Equal("Intro", intro.CurrentStateName());
        Assert.True(_f.Record.awalan);
        // Memory says the run is marked while the file says it is not. The panel's reload depends
        // on this difference.
        Assert.False(PlayerDataFile.Read(File.ReadAllBytes(_f.SavePath)).awalan);

        // The same visit order as the menu's: the intro first, then the panel and its reload.
        _f.Open(() =>
        {
            new GameObject("intro").AddComponent<cekawalananim>();
            var go = new GameObject("settings");
            p.Tabs = go.AddComponent<showdontshowsettings>();
            p.Tabs.panah = p.Arrow1 = Make("arrow1", false);
            p.Tabs.mainlevel = p.PlayArea = Make("playarea", true);
        });
        // The reload has put the file's false over the true that the intro set in memory, so the
        // panel guides: arrow 1 shows and the play area is hidden.
        Assert.False(_f.Record.awalan);
        Assert.True(p.Arrow1.ActiveSelf);
        Assert.False(p.PlayArea.ActiveSelf);
    }

    [Fact]
    public void The_intro_does_not_play_again_once_the_run_is_marked()
    {
        Stored(r => r.awalan = true);
        var intro = OpenIntro();
        _f.Host.Step();
        // The same step on an unmarked run ends in Intro, as the test above checks.
        Assert.Equal("Idle", intro.CurrentStateName());
    }

    [Fact]
    public void The_notification_window_sends_or_deletes_the_push_tag_and_keeps_the_choice()
    {
        Stored(r => r.notigagal = false);
        showpanel window = null!;
        GameObject go = null!, yes = null!, no = null!;
        _f.Open(() =>
        {
            go = Make("window", false);
            var anim = go.AddComponent<Animator>();
            anim.Controller = MenuSettings.WindowController();
            window = new GameObject("notifications").AddComponent<showpanel>();
            window.go = go;
            window.anil = anim;
            window.anua = yes = Make("yes", true);
            window.anub = no = Make("no", true);
        });
        // Both marks were created shown, so the window's start-up has hidden the yes mark to match
        // notigagal being false.
        Assert.False(yes.ActiveSelf);
        Assert.True(no.ActiveSelf);
        var tags = PlatformServices.For(_f.Host.Engine).PushTags;

        Press(window.munculkanpanel);
        Assert.True(go.ActiveSelf);
        Assert.Equal("Open", window.anil!.CurrentStateName());

        Press(window.iyaaktifkan);
        Assert.True(yes.ActiveSelf);
        Assert.False(no.ActiveSelf);
        Assert.Equal("TestValue", tags.Get("KorrelTestKey"));
        // Load puts the file's value over the one in memory, so a true afterwards means the choice
        // was written and not just set.
        _f.Record.Load();   // a later reload keeps the choice
        Assert.True(_f.Record.notigagal);

        // The reverse choice has to undo each effect: the marks swap, the tag is gone and the
        // stored flag is false again.
        Press(window.tidaklah);
        Assert.False(yes.ActiveSelf);
        Assert.True(no.ActiveSelf);
        Assert.Null(tags.Get("KorrelTestKey"));
        _f.Record.Load();
        Assert.False(_f.Record.notigagal);

        // The same method opens and closes: its first call showed the window, and this one hides
        // it.
        Press(window.munculkanpanel);
        Assert.False(go.ActiveSelf);
    }

    [Fact]
    public void The_pop_up_comes_in_with_one_sound_and_goes_with_the_other()
    {
        GameObject card = null!;
        muncultdk popUp = null!;
        _f.Open(() =>
        {
            card = Make("card", false);
            var go = new GameObject("tip");
            go.AddComponent<Animator>().Controller = MenuSettings.PopUpController();
            go.AddComponent<PanelMotion>().target = card;
            popUp = go.AddComponent<muncultdk>();
        });
        // Taken before the first press and read after each one, so it has to be the recorder's own
        // growing list and not a snapshot.
        var played = AudioModule.For(_f.Host.Engine).Recorder!.Played;

        Press(popUp.munculNya);
        _f.Host.Step();
        Assert.True(card.ActiveSelf);
        Assert.Equal("cring", played[^1].Clip);

        // The second call of the same method sends the card away. Only the last sound played is
        // compared, so the press has to end on wus where the first ended on cring.
        Press(popUp.munculNya);
        _f.Host.Step();
        Assert.False(card.ActiveSelf);
        Assert.Equal("wus", played[^1].Clip);
    }
}
