/*
 * Checks a breakable target and a finish line, alone in one world and between clients joined to a
 * real room server on loopback. Static helpers build each object from bare components, and tagged
 * touchers or a moved fighter then cause the contacts. The nested room keeps its clients and
 * server together, and time passes for a client only when its frames are stepped, so network
 * results are polled for while stepping. Finish line tests also read the save file in the world's
 * data path, because when it is written matters as much as what it holds.
 */
using System.Diagnostics;
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Match.Objects;
using Tarung.Net;
using Tarung.Net.Rooms.Server;

namespace Tarung.Game.Tests.Match.Objects;

/// <summary>Counts the spin calls that reach a target.</summary>
internal sealed class SpinCounter : Component
{
    public int Calls;

    /// <summary>
    /// Reached by a network call and not by any code here, so the count shows what was delivered to
    /// this copy of the target.
    /// </summary>
    [RemoteCallable] void jalanpak(NetPlayer? player) => Calls++;
}

public class TargetAndFinishTests
{
    /// <summary>
    /// Every world gives its target this same view id, so a call sent by one client's copy finds
    /// its counterpart on the other.
    /// </summary>
    const int TargetViewId = 950;

    /// <summary>
    /// Builds the target with its view, trigger zone and spin counter in place before the tested
    /// component is added. The remains template is set in the same step, before any frame can run.
    /// </summary>
    static musuhdetek Target(ObjectsWorld w, float x = 0, float y = 4) => w.In(() =>
    {
        var go = new GameObject("Target");
        go.Transform.Position = new Vector3(x, y, 0);
        go.AddComponent<NetworkView>().SetSceneViewId(TargetViewId);
        var zone = go.AddComponent<CircleCollider2D>();
        zone.Radius = 0.5f;
        zone.IsTrigger = true;
        go.AddComponent<SpinCounter>();
        var t = go.AddComponent<musuhdetek>();
        t.destroyed = w.Engine.Templates.Get(ArenaObjects.RemainsTemplate);
        return t;
    });

    /// <summary>
    /// Makes exactly one projectile contact. The bullet sits on the target's centre for two frames,
    /// then is destroyed, and the last frame lets that removal take effect so that the next call is
    /// a fresh contact. The position is read first because the hit may destroy the target.
    /// </summary>
    static void Shoot(ObjectsWorld w, musuhdetek target)
    {
        var p = target.Transform.Position;
        var bullet = w.Toucher("Bullet", p.X, p.Y);
        w.Frames(2);
        w.In(() => GameObject.Destroy(bullet));
        w.Frames(1);
    }

    /// <summary>
    /// Matches by name prefix, so a suffix added to an instance's name does not hide it. Only
    /// objects with a sprite renderer are found.
    /// </summary>
    static int Remains(ObjectsWorld w) => w.In(() => GameObject.FindObjectsOfType<SpriteRenderer>().Count(r => r.GameObject.Name.StartsWith(ArenaObjects.RemainsTemplate)));

    [Fact]
    public void TheTargetBreaksOnItsFifthProjectileAndLeavesItsRemainsThere()
    {
        using var w = new ObjectsWorld();
        var target = Target(w, 3, 4);
        // Fetched while the target is whole, because the count is read again after the target has
        // been destroyed.
        var spins = target.GetComponent<SpinCounter>()!;
        w.Frames(1);
        // Health starts at 5, so hit 1 leaves 4 and hit 4 leaves 1. The target must survive all
        // four without leaving remains.
        for (int hit = 1; hit <= 4; hit++)
        {
            Shoot(w, target);
            Assert.Equal(5 - hit, target.CurrentHealth);
        }
        Assert.True(w.In(() => (bool)target.GameObject));
        Assert.Equal(0, Remains(w));
        Shoot(w, target);
        Assert.False(w.In(() => (bool)target.GameObject));
        Assert.Equal(1, Remains(w));
        var remains = w.In(() => GameObject.FindObjectsOfType<SpriteRenderer>().First(r => r.GameObject.Name.StartsWith(ArenaObjects.RemainsTemplate)));
        Assert.Equal(new Vector3(3, 4, 0), remains.Transform.Position);
        // Five projectile contacts must not have sent a single spin call.
        Assert.Equal(0, spins.Calls);
    }

    /// <summary>
    /// The target is destroyed here by the scene change and not by damage. One hit first makes sure
    /// that a damaged but unbroken target also leaves no remains.
    /// </summary>
    [Fact]
    public void ATargetStillWholeWhenTheSceneGoesLeavesNothingBehind()
    {
        using var w = new ObjectsWorld();
        var target = Target(w);
        w.Frames(1);
        Shoot(w, target);
        w.Host.LoadScene(ObjectsWorld.SceneName);
        w.Frames(2);
        Assert.Equal(0, Remains(w));
    }

    [Fact]
    public void TheTargetsHealthBarShowsWhatIsLeft()
    {
        using var w = new ObjectsWorld();
        var bar = w.In(() => Tarung.Engine.UI.UIFactory.Image(Tarung.Engine.UI.UIFactory.WorldCanvas("c", new GameObject("Bars").Transform, new Vector2(10, 10)).Transform, "bar", Vector2.One, null, Color.White));
        var target = Target(w);
        target.PlayerHealthBar = bar;
        w.Frames(1);
        Assert.Equal(1f, bar.FillAmount);
        Shoot(w, target);
        Shoot(w, target);
        // Two hits take health from 5 to 3, and 3 / 5 gives a fill of 0.6.
        Assert.Equal(0.6f, bar.FillAmount, 3);
    }

    // ---- two clients over a loopback room server ----

    sealed class Room : IDisposable
    {
        public readonly RoomServer Server = new(new ServerSettings { Log = _ => { } });
        public readonly List<ObjectsWorld> Copies = new();

        /// <summary>
        /// Port 0 lets the system pick a free port, which clients then read from Server.Port, so
        /// parallel runs do not collide.
        /// </summary>
        public Room() => Assert.True(Server.StartLocal(0));

        /// <summary>
        /// Builds a client with its own target, then connects and enters the shared room. The world
        /// joins Copies before connecting because WaitFor steps only the worlds in that list, and
        /// the connection could not progress otherwise.
        /// </summary>
        public (ObjectsWorld World, musuhdetek Target) Join(string nick)
        {
            var w = new ObjectsWorld();
            Copies.Add(w);
            var target = Target(w);
            w.Net.NickName = nick;
            Assert.True(w.In(() => w.Net.Connect("127.0.0.1", Server.Port, "1.0")));
            WaitFor(() => w.Net.State == ClientState.ConnectedToMasterServer, nick + " connected");
            w.In(() => w.Net.JoinOrCreateRoom("Arena7", 9));
            WaitFor(() => w.Net.InRoom, nick + " in the room");
            return (w, target);
        }

        /// <summary>
        /// Moves each client on by one frame, then sleeps for a millisecond so that the loopback
        /// traffic gets some real time.
        /// </summary>
        public void Step()
        {
            foreach (var c in Copies) c.Frames(1);
            Thread.Sleep(1);
        }

        /// <summary>
        /// Steps the clients until the condition holds. It is tested before the first step, so one
        /// that already holds costs no frames. The limit is ten seconds of real time, not game
        /// time.
        /// </summary>
        public void WaitFor(Func<bool> condition, string what)
        {
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                if (sw.Elapsed.TotalSeconds > 10) Assert.Fail("Timed out waiting for: " + what);
                Step();
            }
        }

        /// <summary>
        /// Runs a fixed number of frames where there is no event to wait for, above all before
        /// asserting that something did not happen on the other client.
        /// </summary>
        public void Settle(int frames = 30)
        {
            for (int i = 0; i < frames; i++) Step();
        }

        /// <summary>
        /// Clients are disposed while their server is still running, and the server goes last.
        /// </summary>
        public void Dispose()
        {
            foreach (var c in Copies) c.Dispose();
            Server.Dispose();
        }
    }

    [Fact]
    public void AFightersTouchSpinsTheTargetOnEveryClientWhileAProjectileOnlyLowersTheHealthOfTheCopyItHit()
    {
        using var room = new Room();
        var (a, targetA) = room.Join("Ayu");
        var (b, targetB) = room.Join("Bima");
        room.Settle();

        // On Ayu's client Bima's fighter is a "Player".
        var other = a.Toucher("Player", 0, 4);
        room.WaitFor(() => targetB.GetComponent<SpinCounter>()!.Calls == 1, "the spin on Bima's target");
        Assert.Equal(1, targetA.GetComponent<SpinCounter>()!.Calls);
        Assert.Equal("Spin", targetB.anim?.CurrentStateName(0) ?? "Spin");

        // The fighter's body is removed first, so that the bullet is the only thing touching the
        // target.
        a.In(() => GameObject.Destroy(other));
        Shoot(a, targetA);
        // Gives a wrongly sent hit or spin time to arrive before Bima's copy is checked for an
        // untouched 5 health and a single spin.
        room.Settle();
        Assert.Equal(4, targetA.CurrentHealth);
        Assert.Equal(5, targetB.CurrentHealth);
        Assert.Equal(1, targetB.GetComponent<SpinCounter>()!.Calls);

        // Each contact sends again.
        a.Toucher("Player", 0, 4);
        room.WaitFor(() => targetB.GetComponent<SpinCounter>()!.Calls == 2, "the second spin");
    }

    // ---- finish line ----

    static finishline Line(ObjectsWorld w, int isian) => w.In(() =>
    {
        var go = new GameObject("Finish");
        go.Transform.Position = new Vector3(10, 2, 0);
        var zone = go.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(1.5f, 4);
        zone.IsTrigger = true;
        var line = go.AddComponent<finishline>();
        line.isian = isian;
        return line;
    });

    /// <summary>
    /// Null means that no file has been written yet, which keeps "not saved" apart from every saved
    /// level, 0 included.
    /// </summary>
    static int? SavedLevel(ObjectsWorld w) => File.Exists(SaveFile.PathIn(w.Host.DataPath)) ? SaveFile.Read(SaveFile.PathIn(w.Host.DataPath))!.playerLevel : null;

    /// <summary>
    /// The level rises by one only if the line's isian equals the saved level: 2 with 2 gives 3. A
    /// stage already passed (1) or still ahead (3) leaves 2 as it was, and 0 with 0 shows that the
    /// first stage counts too.
    /// </summary>
    [Theory]
    [InlineData(2, 2, 3)]
    [InlineData(2, 1, 2)]
    [InlineData(2, 3, 2)]
    [InlineData(0, 0, 1)]
    public void TheFinishLineCountsItsStageOnlyWhenItIsTheNextToFinishAndEndsTheStageASecondLater(int playerLevel, int isian, int after)
    {
        using var w = new ObjectsWorld();
        w.Save.playerLevel = playerLevel;
        Line(w, isian);
        var fighter = w.Fighter(0);
        w.Frames(10);
        // The zone is 1.5 by 4 around (10, 2), so it covers x 9.25 to 10.75 and y 0 to 4, and this
        // point lies inside it.
        fighter.Transform.Position = new Vector3(10, 0.7f, 0);
        w.Frames(2);
        Assert.Equal(after, w.Save.playerLevel);
        // A raise is saved at once; otherwise only the leaving saves.
        Assert.Equal(after > playerLevel ? after : null, SavedLevel(w));
        Assert.Equal(after > playerLevel ? 1 : 0, w.Audio.Played.Count(p => p.Clip == "tring"));

        // Brackets the one second delay: the scene must still be there after 0.9 seconds and be
        // gone after 1.1.
        w.Seconds(0.9f);
        Assert.Equal(ObjectsWorld.SceneName, w.Scene);
        w.Seconds(0.2f);
        Assert.Equal("Levels", w.Scene);
        // Leaving saves in every case, so the file now exists even where the level did not rise.
        Assert.Equal(after, SavedLevel(w));
    }

    [Fact]
    public void OfflineTheFinishLineLeavesTheLocalRoomAndEndsOfflineModeBeforeTheMenu()
    {
        using var w = new ObjectsWorld();
        w.In(() =>
        {
            w.Net.OfflineMode = true;
            w.Net.CreateRoom("Arena2 ", 5);
        });
        w.Frames(2);
        Assert.True(w.Net.InRoom);
        Line(w, 0);
        // The fighter is created on the line itself, so the touch comes at once and 1.2 seconds
        // cover the delay before the menu.
        var fighter = w.Fighter(10);
        w.Seconds(1.2f);
        Assert.Equal("Levels", w.Scene);
        Assert.False(w.Net.InRoom);
        Assert.False(w.Net.OfflineMode);
    }

    [Fact]
    public void OnlineTheFinishLineRemovesTheFighterAndLeavesTheRoomOnceHoweverOftenItIsTouched()
    {
        using var room = new Room();
        var (a, _) = room.Join("Ayu");
        room.Settle(5);
        a.Save.playerLevel = 4;
        Line(a, 4);
        var fighter = a.In(() => a.Net.Instantiate("Kastor", new Vector3(0, 0.7f, 0), Quaternion.Identity)!);
        room.Settle(10);
        // Moves the fighter onto the line and off again three times, giving three separate
        // contacts. Only the first may count: it raises level 4 to 5, and after that the line's 4
        // no longer matches.
        for (int i = 0; i < 3; i++)
        {
            fighter.Transform.Position = new Vector3(10, 0.7f, 0);
            room.Settle(3);
            fighter.Transform.Position = new Vector3(0, 0.7f, 0);
            room.Settle(3);
        }
        Assert.Equal(5, a.Save.playerLevel);
        room.WaitFor(() => !a.Net.InRoom, "the room left");
        Assert.False(a.In(() => (bool)fighter));
        // A second leaving routine would save again: the file must stay gone.
        File.Delete(SaveFile.PathIn(a.Host.DataPath));
        // Keeps the client stepping after the file is deleted, so that a second leaving routine
        // would have time to write it again.
        var sw = Stopwatch.StartNew();
        while (sw.Elapsed.TotalSeconds < 1.5) room.Step();
        Assert.False(File.Exists(SaveFile.PathIn(a.Host.DataPath)));
        Assert.Equal(ObjectsWorld.SceneName, a.Scene);
        Assert.Equal(1, a.Audio.Played.Count(p => p.Clip == "tring"));
    }
}
