/*
 * Pins the order, the replay and the reach of fighter news. The first two tests drive a bare
 * FighterEvent with no world around it. The camera and revive tests run in a FighterWorld, where
 * the order of waking, spawning and removing decides who gets a target. The last two use a
 * HudWorld to check that a death is counted by the match whether or not a HUD is there to show it.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.Tests.Match;

namespace Tarung.Game.Tests.Fighter;

/// <summary>The fighter's news reaching the match, the HUD and the follow camera that subscribe to it.</summary>
public sealed class FighterEventsTests
{
    [Fact]
    public void FirstReceiversHearBeforeTheOthersAndEachInTheOrderItCame()
    {
        // Two groups are kept, each in order of subscription: b and d go before a and c although a
        // came first of all. After b and c leave, e joins the end of the first group, which gives
        // d, e, a.
        var heard = new List<string>();
        var news = new FighterEvent<int>();
        Action<int> a = _ => heard.Add("a"), b = _ => heard.Add("b"), c = _ => heard.Add("c"), d = _ => heard.Add("d"), e = _ => heard.Add("e");
        news.Subscribe(a);
        news.SubscribeFirst(b);
        news.Subscribe(c);
        news.SubscribeFirst(d);
        news.Raise(1);
        Assert.Equal(["b", "d", "a", "c"], heard);

        heard.Clear();
        news.Unsubscribe(b);
        news.SubscribeFirst(e);
        news.Unsubscribe(c);
        news.Raise(2);
        Assert.Equal(["d", "e", "a"], heard);
    }

    [Fact]
    public void OnlyAKeptNewsThatStillHoldsReachesALateReceiver()
    {
        var plain = new FighterEvent<int>();
        var kept = new FighterEvent<int>(replay: n => n > 0);
        var heard = new List<int>();
        plain.Raise(5);
        plain.Subscribe(heard.Add);
        Assert.Empty(heard);

        // An earlier receiver that has already heard the 5 must not use it up for the next one.
        kept.Subscribe(_ => { });
        kept.Raise(5);
        kept.Subscribe(heard.Add);
        Assert.Equal([5], heard);
        // The replay condition filters only late receivers; those already subscribed hear -1 too.
        kept.Raise(-1);
        Assert.Equal([5, -1], heard);
        // The latest no longer holds: a receiver coming now hears nothing.
        var late = new List<int>();
        // The latest value is the one tested, so the earlier 5, which would pass, is not brought
        // back.
        kept.Subscribe(late.Add);
        Assert.Empty(late);
    }

    static GameObject NewCamera() => new("Main Camera") { Tag = Camera.MainCameraTag };

    [Fact]
    public void ACameraThatWakesAfterTheFighterStartedFollowsIt()
    {
        using var w = new FighterWorld();
        var pc = w.Spawn(x: 3);
        w.Frames(5);
        var cam = w.In(() =>
        {
            var go = NewCamera();
            go.Transform.Position = new Vector3(0, 0, -10);
            go.AddComponent<Camera>();
            return go.AddComponent<Camera2DFollow>();
        });
        Assert.Same(pc.Transform, cam.target);
        // The camera starts at x 0 and closes on x 3 over time, so it needs these seconds to agree
        // to three decimals.
        w.Seconds(8);
        Assert.Equal(pc.Transform.Position.X, cam.Transform.Position.X, 3);
    }

    [Fact]
    public void ACameraThatWakesAfterTheFighterWasRemovedFollowsNobody()
    {
        using var w = new FighterWorld();
        var pc = w.Spawn();
        w.Frames(5);
        w.In(() => GameObject.Destroy(pc.GameObject));
        // The removal gets a frame to take effect before the camera wakes.
        w.Frames(1);
        var cam = w.In(() => NewCamera().AddComponent<Camera2DFollow>());
        Assert.Null(cam.target);
    }

    [Fact]
    public void ARemovedCameraFollowsNoLaterFighterAndTheNextRegisteredOneDoes()
    {
        using var w = new FighterWorld();
        var first = w.In(() => NewCamera().AddComponent<Camera2DFollow>());
        var second = w.In(() => NewCamera().AddComponent<Camera2DFollow>());
        w.In(() => GameObject.Destroy(first.GameObject));
        w.Frames(1);
        var pc = w.Spawn();
        w.Frames(2);
        Assert.Null(first.target);
        // The second woke while the first was registered: it stays unregistered, as before.
        Assert.Null(second.target);
        // With the first camera gone the place is free, and the fighter already running becomes
        // the target at once.
        var third = w.In(() => NewCamera().AddComponent<Camera2DFollow>());
        Assert.Same(pc.Transform, third.target);
    }

    [Fact]
    public void EachReviveOfACopyIsNewsOnce()
    {
        using var w = new FighterWorld();
        var pc = w.Spawn();
        w.Frames(2);
        var revived = new List<PlayerController>();
        w.In(() => FighterEvents.For(w.Engine).Revived.Subscribe(revived.Add));
        w.In(() => pc.Die("", 0));
        w.Frames(2);
        // Dying alone is no revive; only the respawn below adds the single entry.
        Assert.Empty(revived);
        w.In(() => pc.DoRespawn());
        Assert.Equal([pc], revived);
    }

    [Fact]
    public void TheDeathPanelShowsTheDeathTheMatchCountedForIt()
    {
        // The arena scene wakes its HUD before its match manager.
        using var w = new HudWorld();
        w.Arena();
        w.Kill();
        // A panel written before the match had counted this death would still read 0.
        Assert.EndsWith("Deaths : 1\n", w.In(() => GameManager.Instance!.textdie!.Content));
    }

    [Fact]
    public void ADeathWithTheHudRemovedIsStillCountedAndShowsNoPanel()
    {
        using var w = new HudWorld();
        var hud = w.Arena();
        // The panel is fetched first because the HUD that holds it is about to be removed.
        var panel = hud.respawnPanel!;
        w.Do(() => GameObject.Destroy(hud));
        w.Seconds(0.1f);
        w.Kill();
        w.Seconds(0.1f);
        Assert.False(panel.ActiveSelf);
        Assert.Equal(1, w.In(() => GameManager.Instance!.GetDeath(w.Fighter.m_Player!)));
    }
}
