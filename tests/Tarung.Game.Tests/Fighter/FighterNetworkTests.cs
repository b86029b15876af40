/*
 * Runs several FighterWorlds as clients of one loopback room and checks what passes between an
 * owner's fighter and its copies. FighterRoom joins the worlds, spawns a fighter in one and finds
 * its copy in another by view id; the room then has to be stepped, by Step or WaitFor, before a
 * change can be seen on the other side. FighterCallCounter sits on each fighter to count arriving
 * calls, which tells streamed state from repeated calls. ScriptedStream replaces the owner's
 * writer so that the reader on the copy can be fed malformed updates.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.Fighter;
using Tarung.Net;

namespace Tarung.Game.Tests.Fighter;

/// <summary>Counts the fighter calls an object receives (added to every fighter by a build step).</summary>
internal sealed class FighterCallCounter : Component
{
    public int Magazine, Shown, Names, Holds;

    /// <summary>
    /// Calls are addressed by a name in text, so these names and parameters have to match the
    /// fighter's own. A renamed method would stay at 0, and the test that expects no magazine calls
    /// would then pass without proving anything.
    /// </summary>
    [RemoteCallable] void UpdateMagazine() => Magazine++;
    [RemoteCallable] void inisendbool(bool shown) => Shown++;
    [RemoteCallable] void SetupPlayerName(string name) => Names++;
    [RemoteCallable] void getmousebtn() => Holds++;

    public static void AddTo(GameObject go, FighterDef def) => go.AddComponent<FighterCallCounter>();
}

/// <summary>Fighter test worlds in one room of a real room server on loopback.</summary>
internal sealed class FighterRoom : LoopbackRoom<FighterWorld>
{
    /// <summary>
    /// The build step is registered in the constructor, before any world of this room can spawn a
    /// fighter, so owners and copies alike carry a counter.
    /// </summary>
    public FighterRoom() : base(w => w.Host, timeout: 10) => FighterTemplates.AddBuildStep(FighterCallCounter.AddTo);

    /// <summary>
    /// Every world enters under the same room name, which is what puts them together.
    /// </summary>
    public FighterWorld Join(string nick, int? port = null)
    {
        var w = new FighterWorld();
        Enter(w, nick, "Arena1", 9, port);
        return w;
    }

    public static NetworkClient Net(FighterWorld w) => NetworkClient.For(w.Engine);

    public PlayerController Spawn(FighterWorld w, string key = "Kastor", float x = 0)
    {
        var go = w.In(() => Net(w).Instantiate(key, new Vector3(x, 0.7f, 0), Quaternion.Identity))!;
        return go.GetComponent<PlayerController>()!;
    }

    /// <summary>
    /// Gives null until the spawn has arrived on that client, so callers either wait or know that
    /// it has.
    /// </summary>
    public PlayerController? CopyOf(FighterWorld w, PlayerController owner) =>
        Net(w).GetView(owner.View!.ViewId)?.GetComponent<PlayerController>();

    /// <summary>Waits until the owner's fighter has its copy on <paramref name="w"/> (and that copy is <paramref name="ready"/>).</summary>
    public PlayerController CopySeen(FighterWorld w, PlayerController owner, Func<PlayerController, bool>? ready = null)
    {
        // Without a ready condition the copy's mere existence is enough.
        WaitFor(() => CopyOf(w, owner) is { } c && (ready?.Invoke(c) ?? true), "the copy");
        return CopyOf(w, owner)!;
    }

    /// <summary>Ayu's fighter on the first copy, Bima's copy of it on the second.</summary>
    public (FighterWorld A, FighterWorld B, PlayerController Owner, PlayerController Copy) OwnerAndCopy(
        string key = "Kastor", float x = 0, Func<PlayerController, bool>? ready = null)
    {
        // Both clients are in the room before the spawn, so the copy comes from a live spawn and
        // not from a late join.
        var a = Join("Ayu");
        var b = Join("Bima");
        var owner = Spawn(a, key, x);
        return (a, b, owner, CopySeen(b, owner, ready));
    }
}

public class FighterNetworkTests
{
    [Fact]
    public void TheOwnersHealthShotsAndLabelScalesReachTheCopyAndNothingPilesUpForLateJoiners()
    {
        using var room = new FighterRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var owner = room.Spawn(a);
        // The object can exist before its name and owner are filled in, so the wait covers all
        // three.
        room.WaitFor(() => room.CopyOf(b, owner) is { } c && c.PlayerName!.Content == "Ayu" && c.m_Player != null, "the copy with its name and owner");
        var copy = room.CopyOf(b, owner)!;
        Assert.Equal("Player", copy.Tag);
        Assert.False(copy.showinput!.ActiveSelf);
        Assert.Equal(owner.m_Player!.ActorNumber, copy.m_Player?.ActorNumber);

        owner.CurrentHealth = 3;
        owner.CurrentBullets = 2;
        // Running left turns the fighter, and the label scale has to go negative with it; this
        // gives the stream a scale to carry.
        a.Input.SetAxis("Horizontal", -1);
        room.WaitFor(() => copy.CurrentHealth == 3 && copy.CurrentBullets == 2 && copy.PlayerNameRect!.Transform.LocalScale.X < 0, "the stream on the copy");
        a.Input.SetAxis("Horizontal", 0);
        // Health 3 filling 0.6 of the bar means a full bar of 5.
        Assert.Equal(0.6f, copy.PlayerHealthBar!.FillAmount, 4);
        Assert.Equal(2, Enumerable.Range(0, copy.AmmoMagazie!.ChildCount).Count(i => copy.AmmoMagazie.GetChild(i).GameObject.ActiveSelf));
        Assert.Equal(owner.AmmoMagazineRect!.Transform.LocalScale, copy.AmmoMagazineRect!.Transform.LocalScale);

        // Shots go up and down many times; each reader redraws for itself.
        for (int i = 0; i < 20; i++)
        {
            // The remainder runs through 0 to 4 four times, so the count both rises and drops to
            // empty.
            owner.CurrentBullets = i % 5;
            room.Step(4);
        }
        // The start-up bubble state went out once; moving sent no more.
        Assert.Equal(1, copy.GetComponent<FighterCallCounter>()!.Shown);

        var c = room.Join("Citra");
        room.WaitFor(() => room.CopyOf(c, owner) is { } late && late.PlayerName!.Content == "Ayu", "the late joiner's copy");
        room.Step(20);
        var counter = room.CopyOf(c, owner)!.GetComponent<FighterCallCounter>()!;
        // The late joiner gets the name call once, while twenty rounds of shot changes left no
        // call behind for it to receive.
        Assert.Equal(0, counter.Magazine);
        Assert.Equal(1, counter.Names);
    }

    [Fact]
    public void ACopyOnTheOtherClientStaysWithTheOwnerWhileItRunsAndJumps()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy(x: -5);
        // The copy must already be kinematic; otherwise its own gravity could move it and blur
        // what comes from the owner.
        room.WaitFor(() => owner.m_IsGrounded && copy.m_Body!.BodyType == RigidbodyType2D.Kinematic, "the owner on the floor and its copy a follower");
        string Pose(PlayerController pc) => pc.m_Animator!.CurrentStateName(0);
        float Apart() => Vector3.Distance(owner.Transform.Position, copy.Transform.Position);

        // Running: the copy shows the running pose and follows.
        a.Input.SetAxis("Horizontal", 1);
        room.WaitFor(() => Pose(owner) == "Run" && Pose(copy) == "Run", "the copy running with its owner");

        // Jumping: while the owner is in the air the copy plays the jump, never falling on its own.
        a.Input.HoldButton("Jump");
        // The button is held for one step so that the owner's input sees the press before it is
        // released.
        room.Step();
        a.Input.ReleaseButton("Jump");
        room.WaitFor(() => !owner.m_IsGrounded && Pose(copy) == "Jump", "the copy in the jump pose while its owner is in the air");
        Assert.Equal(RigidbodyType2D.Kinematic, copy.m_Body!.BodyType);

        // Turning back and landing: the copy faces the same way, lands and stands where its owner stands.
        a.Input.SetAxis("Horizontal", -1);
        room.WaitFor(() => owner.m_IsGrounded && owner.Transform.LocalScale.X < 0 && copy.Transform.LocalScale.X < 0, "the copy turned");
        a.Input.SetAxis("Horizontal", 0);
        // All three are needed together: the owner can stop while the copy is still catching up,
        // and the copy can pass close by while the owner runs.
        room.WaitFor(() => owner.m_Body!.Velocity == Vector2.Zero && Apart() < 0.05f && Pose(copy) == "Idle", "the copy at rest where its owner rests");
        // Guards against a pass in which neither fighter ever moved.
        Assert.True(owner.Transform.Position.X != -5f, "the owner moved");

        // The copy never runs the owner's steps: a jump pressed on the other client moves nothing.
        var before = copy.Transform.Position;
        b.Input.SetAxis("Horizontal", 1);
        b.Tap("Jump");
        room.Step(20);
        Assert.True(Vector3.Distance(before, copy.Transform.Position) < 0.05f);
        // The copy rests on the floor yet its flag is false, which shows that the owner's ground
        // check does not run here.
        Assert.False(copy.m_IsGrounded);
    }

    [Fact]
    public void ANameOrChatLineForgedByAnotherPlayerIsDroppedOnArrival()
    {
        using var room = new FighterRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        var owner = room.Spawn(a);
        room.WaitFor(() => room.CopyOf(b, owner) is { } c && c.PlayerName!.Content == "Ayu", "the copy");
        var copy = room.CopyOf(b, owner)!;
        // The second player sends from its copy of a fighter it does not own, addressed to
        // everyone, the owner included.
        b.In(() =>
        {
            copy.View!.Rpc("SetupPlayerName", RpcTarget.All, "Fake");
            copy.View.Rpc("iniapa", RpcTarget.All, "gotcha");
            return 0;
        });
        // Nothing can be waited for when a call is to have no effect, so a fixed number of steps
        // gives it time to arrive.
        room.Step(30);
        Assert.Equal("Ayu", owner.PlayerName!.Content);
        Assert.NotEqual("gotcha", owner.inilah!.Content);
        // The log line shows that the call did arrive and was turned down, and was not merely
        // still on its way.
        Assert.True(a.Host.LogContains("Remote call 'SetupPlayerName'"));
    }

    [Fact]
    public void OnlyTheOwnersCopyOfAWenlakiBuysTheProPack()
    {
        using var room = new FighterRoom();
        var a = room.Join("Ayu");
        var b = room.Join("Bima");
        // Both clients have the pack flag set, so ownership is the only difference left to decide
        // which one buys.
        b.In(() => { GameControl.control!.propackwenl = true; return 0; });
        a.In(() => { GameControl.control!.propackwenl = true; return 0; });
        var owner = room.Spawn(a, "wenlaki");
        room.CopySeen(b, owner);
        room.Step(40);
        Assert.True(a.Host.LogContains("coba beli pak"));
        Assert.False(b.Host.LogContains("coba beli pak"));
    }
}

/// <summary>Stands in for an owner's stream writer and writes whatever values it is given.</summary>
internal sealed class ScriptedStream : Component, INetworkObserved
{
    public object?[] Values = [];

    public void OnNetworkStream(NetStream stream)
    {
        // When the stream is being read this returns without taking anything from it.
        if (!stream.IsWriting) return;
        foreach (var v in Values)
        {
            // The runtime type picks the Write overload, which is how a test puts a float where
            // the reader expects an int. A null goes out as an absent player; a value of a type
            // not listed would be left out and shorten the update.
            switch (v)
            {
                case null: stream.Write((NetPlayer?)null); break;
                case int i: stream.Write(i); break;
                case float f: stream.Write(f); break;
                case string t: stream.Write(t); break;
                case Vector3 v3: stream.Write(v3); break;
            }
        }
    }
}

public class FighterStreamInputTests
{
    [Fact]
    public void AShortMistypedOrNonFiniteUpdateLeavesTheCopyAsItWasWithOneLogLine()
    {
        using var room = new FighterRoom();
        var (a, b, owner, copy) = room.OwnerAndCopy();
        var script = a.In(() => owner.GameObject.AddComponent<ScriptedStream>());
        // Only the owner's list changes: its usual writer falls silent, while the copy goes on
        // reading with its own component.
        owner.View!.ObservedComponents.Clear();
        owner.View.ObservedComponents.Add(script);
        var s = Vector3.One;

        // The order is the player, health, bullets, three label scales and the pose. The -1 in the
        // second scale lands on the health bar, where the loop below looks for it.
        script.Values = [null, 3, 2, new Vector3(0.35f, 0.35f, 1), new Vector3(-1, 1, 1), s, 1];
        room.WaitFor(() => copy.CurrentHealth == 3, "a good update");
        Assert.Equal(2, copy.CurrentBullets);

        object?[][] bad =
        [
            [null, 1],                                        // short
            [null, 1, 1.5f, s, s, s, 1],                      // a number where a whole number stands
            [null, 1, 1, new Vector3(float.NaN, 1, 1), s, s, 1], // not finite
            ["who", 1, 1, s, s, s, 1],                        // text where the player stands
            [null, 1, 1, s, s, s],                            // no pose
        ];
        foreach (var update in bad)
        {
            script.Values = update;
            room.Step(10);
            // Each bad update carries health 1, and most carry plain scales, so a reader that
            // applied values before checking the whole update would show 1 here instead of 3.
            Assert.Equal((3, 2), (copy.CurrentHealth, copy.CurrentBullets));
            Assert.Equal(-1f, copy.PlayerHealthBarRect!.Transform.LocalScale.X);
        }
        // Five kinds of bad update, each in force for ten steps, still leave a single line for
        // this view.
        Assert.Single(b.Host.Logs, l => l.Text.Contains($"Stream for view {owner.View.ViewId}"));
    }
}
