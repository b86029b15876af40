/*
 * Plays two form-change panels through their timed locks with real button taps and simulated
 * seconds. Each test builds a panel by hand inside the engine scope, runs two frames so that it
 * starts, then taps its button and checks which groups show and which buttons are locked. The
 * waits run slightly past each limit, and they add up: every check depends on the time spent
 * before it.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter;

namespace Tarung.Game.Tests.Fighter;

public class FormPanelTests
{
    /// <summary>
    /// Starts the group hidden, so finding it active later proves that the panel opened it.
    /// </summary>
    static GameObject Group(string name)
    {
        var go = new GameObject(name);
        go.SetActive(false);
        return go;
    }

    static tarnbtn LadderPanel(FighterWorld w) => w.In(() =>
    {
        var canvas = UIFactory.Canvas("Panel");
        var button = UIFactory.Button(canvas.Transform, "BerubahTarn", "T", new Vector2(60, 60));
        var panel = canvas.GameObject.AddComponent<tarnbtn>();
        panel.btnnya = button;
        panel.btnimage = button.GetComponent<Image>();
        panel.buttonsmua = Group("extra");
        panel.allyah = new GameObject("others");
        return panel;
    });

    [Fact]
    public void TheLadderButtonLocksTwentySecondsAfterEachEarlyPressAndEightySecondsAfterTheEighth()
    {
        using var w = new FighterWorld();
        var p = LadderPanel(w);
        w.Frames(2);
        w.Tap(tarnbtn.Button);
        Assert.False(p.btnnya!.Interactable);
        Assert.False(p.btnimage!.RaycastTarget);
        Assert.False(p.buttonsmua!.ActiveSelf, "the first press opens no extra moves");
        Assert.False(p.allyah!.ActiveSelf);
        // The first lock is checked in two waits: 3.1 s brings the other buttons back, and 17 s
        // more makes 20.1 s, just past the twenty-second lock.
        w.Seconds(3.1f);
        Assert.True(p.allyah.ActiveSelf);
        w.Seconds(17f);
        Assert.True(p.btnnya.Interactable);

        // Presses two to seven differ from the first in opening the extra moves, which close again
        // by the time the lock ends.
        for (int n = 2; n <= 7; n++)
        {
            w.Tap(tarnbtn.Button);
            Assert.True(p.buttonsmua.ActiveSelf);
            Assert.False(p.btnnya.Interactable);
            w.Seconds(20.1f);
            Assert.True(p.btnnya.Interactable);
            Assert.False(p.buttonsmua.ActiveSelf);
        }

        w.Tap(tarnbtn.Button);
        Assert.Equal(8f, p.dekangka);
        // The long lock in steps: at 60.1 s the others are hidden, at 70.2 s they are back, and at
        // 80.2 s the button is free and the press count is zero again.
        w.Seconds(60.1f);
        Assert.False(p.btnnya.Interactable);
        Assert.False(p.allyah.ActiveSelf, "the base form's return hides the others for a while");
        w.Seconds(10.1f);
        Assert.True(p.allyah.ActiveSelf);
        w.Seconds(10f);
        Assert.True(p.btnnya.Interactable);
        Assert.Equal(0f, p.dekangka);
    }

    [Fact]
    public void TheBigFormPanelSwapsItsGroupsAndLocksTheRespawnButtonForThirtySeconds()
    {
        using var w = new FighterWorld();
        var p = w.In(() =>
        {
            var canvas = UIFactory.Canvas("Panel");
            var respawn = UIFactory.Button(canvas.Transform, "Respawn", "R", new Vector2(60, 60));
            // Locked beforehand, so that finding it usable after waking shows the panel's own
            // work.
            respawn.Interactable = false;
            // Filled in while asleep, as a template is, then woken.
            var holder = new GameObject("KastorPanel");
            holder.SetActive(false);
            var panel = holder.AddComponent<Kastorkusus>();
            panel.respawnButton = respawn;
            panel.imgz = respawn.GetComponent<Image>();
            panel.lainya = new GameObject("form moves");
            panel.kususblacktarn = new GameObject("second group");
            panel.allsaatberubah = new GameObject("during");
            panel.btnres = new GameObject("ready");
            holder.SetActive(true);
            return panel;
        });
        w.Frames(2);
        Assert.False(p.lainya!.ActiveSelf);
        Assert.False(p.btnres!.ActiveSelf);
        Assert.True(p.respawnButton!.Interactable, "waking unlocks the respawn button");
        Assert.False(w.In(() => GameControl.control!.zorvik));

        w.Tap(Kastorkusus.Button);
        Assert.False(p.allsaatberubah!.ActiveSelf);
        Assert.False(p.kususblacktarn!.ActiveSelf);
        w.Seconds(1.1f);
        Assert.True(p.allsaatberubah.ActiveSelf);
        Assert.True(p.lainya.ActiveSelf);
        Assert.True(w.In(() => GameControl.control!.zorvik));
        Assert.False(p.respawnButton!.Interactable);
        Assert.False(p.imgz!.RaycastTarget);

        // Counted from the tap this is 21.1 s: the groups have swapped but the respawn button is
        // still locked. Ten seconds more makes 31.1 s, past the thirty-second lock.
        w.Seconds(20f);
        Assert.False(p.lainya.ActiveSelf);
        Assert.True(p.kususblacktarn.ActiveSelf);
        Assert.False(p.respawnButton.Interactable);
        w.Seconds(10f);
        Assert.True(p.respawnButton.Interactable);
        Assert.True(p.btnres.ActiveSelf);
    }
}
