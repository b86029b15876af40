/*
 * Plays two clients against each other with delayed traffic between them, and checks that a dash,
 * a blink and the return through a pad end at the same place for the owner and for its copy. A
 * test joins two worlds, spawns a fighter in the first, waits for its copy in the second and then
 * advances both with Play. Input and skill calls go to the owner's world only, so whatever the
 * copy does has come over the network. The checks compare positions from both worlds, and Close
 * ends the room and its relays after the test.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Xunit.Abstractions;

namespace Tarung.Game.Tests.Fighter;

/// <summary>Two players at a 110 ms round trip: each behind a relay that holds every datagram 55 ms each way.</summary>
internal sealed class LaggedFighterRoom : LoopbackRoom<FighterWorld>
{
    public const int HoldMilliseconds = 55;
    public readonly List<HoldingRelay> Relays = new();

    public LaggedFighterRoom() : base(w => w.Host, timeout: 15) { }

    /// <summary>
    /// Gives the joining copy a relay of its own in front of the server and returns the relay's
    /// port, so the copy connects through the delay without knowing of it. The relay is kept in
    /// Relays because Close has to dispose it.
    /// </summary>
    protected override int PortFor(FighterWorld copy)
    {
        var relay = new HoldingRelay(Server.Port, HoldMilliseconds);
        Relays.Add(relay);
        return relay.Port;
    }

    public FighterWorld Join(string nick)
    {
        var w = new FighterWorld();
        Enter(w, nick, "Arena1", 9);
        return w;
    }

    public PlayerController Spawn(FighterWorld w, string key, float x) =>
        w.In(() => FighterRoom.Net(w).Instantiate(key, new Vector3(x, 0.7f, 0), Quaternion.Identity))!.GetComponent<PlayerController>()!;

    /// <summary>
    /// The view id is the same in both worlds, so it finds the copy that belongs to this owner.
    /// GetView gives null until the spawn has arrived, hence the wait before the lookup.
    /// </summary>
    public PlayerController CopySeen(FighterWorld w, PlayerController owner)
    {
        WaitFor(() => FighterRoom.Net(w).GetView(owner.View!.ViewId) is not null, "the copy");
        return FighterRoom.Net(w).GetView(owner.View!.ViewId)!.GetComponent<PlayerController>()!;
    }

    /// <summary>Frames paced at the game's clock, so the relay's hold is a real 55 ms of game time too.</summary>
    public void Play(float seconds, Action? eachFrame = null)
    {
        // Rounded and not cut off, because a float division can land just under the whole number.
        // With a step of 0.02, 0.5 seconds gives 25 frames.
        int frames = (int)MathF.Round(seconds / FighterWorld.Step);
        for (int i = 0; i < frames; i++)
        {
            long start = Environment.TickCount64;
            foreach (var c in Copies) c.Host.Step();
            // Called after every world has stepped, so a callback that reads the owner and the
            // copy sees both at the end of the same frame.
            eachFrame?.Invoke();
            // Sleeps only for what the frame left of its 20 ms: after 7 ms of work it sleeps 13. A
            // frame that took longer gets no sleep, and the next one does not make up for it.
            int left = 20 - (int)(Environment.TickCount64 - start);
            if (left > 0) Thread.Sleep(left);
        }
    }

    public void Close()
    {
        // The room goes first, while the relays its copies talk through still exist. Calling
        // Dispose alone would leave the relays open.
        Dispose();
        foreach (var r in Relays) r.Dispose();
    }
}

/// <summary>Return pads live on their maker's screen only; the other screen still takes the honest blink back.</summary>
public sealed class ReturnBlinkNetworkTests(ITestOutputHelper output) : IDisposable
{
    readonly LaggedFighterRoom _room = new();

    public void Dispose() => _room.Close();

    /// <summary>
    /// Zeroes the skill timers, sets the bullets to 10 and allows a blink, so that a skill used
    /// just before cannot decide whether the next press works.
    /// </summary>
    static void Ready(PlayerController pc)
    {
        pc.NextFire = pc.NextTiga = pc.NextLima = pc.Nextspuluh = pc.NextDuapuluh = 0;
        pc.nextaha = pc.nextmama = pc.nextculun = pc.nextlainyawow = 0;
        pc.CurrentBullets = 10;
        pc.canBlink = true;
    }

    static Vector2 At(PlayerController pc) => new(pc.Transform.Position.X, pc.Transform.Position.Y);

    static int Pads(FighterWorld w) => w.In(() => GameObject.FindObjectsOfType<ReturnPad>().Length);

    static void NothingRefused(params FighterWorld[] all)
    {
        foreach (var w in all)
        {
            Assert.Equal(0, FighterRoom.Net(w).CallsDropped);
            Assert.DoesNotContain(w.Host.Logs, l => l.Text.Contains("not sent") || l.Text.Contains("dropped"));
        }
    }

    /// <summary>Walks the owner left until its copy on the other screen has taken the blink back.</summary>
    Vector2 WalkBackUntilTheCopyBlinks(FighterWorld a, PlayerController owner, PlayerController copy, Vector2 target)
    {
        a.Input.SetAxis("Horizontal", -1);
        Vector2? back = null, landed = null;
        // Play has no early exit, so the full 3 seconds run and each landing is stored once, on
        // the first frame its flag is seen. The copy's comes later than the owner's because of the
        // delay.
        _room.Play(3f, () =>
        {
            if (back is null && owner.terblinkan)
            {
                back = At(owner);
                // Let go on the very frame of the blink: further walking would carry the owner,
                // and the copy after it, away from the target that is measured below.
                a.Input.SetAxis("Horizontal", 0);
            }
            if (landed is null && copy.terblinkan) landed = At(copy);
        });
        a.Input.SetAxis("Horizontal", 0);
        Assert.True(back is not null, "the owner stepped on the pad");
        Assert.True(landed is not null, "the other screen took the blink");
        Assert.True(Vector2.Distance(back!.Value, target) < 0.01f, $"the owner landed at {back}, the target is {target}");
        Assert.True(Vector2.Distance(landed!.Value, target) < 0.01f, $"the copy landed at {landed}, the target is {target}");
        // And the copy stays there: the glide does not pull it back towards the pad.
        _room.Play(0.3f);
        Assert.True(Vector2.Distance(At(copy), target) < 0.05f, $"the copy is at {At(copy)} after the blink, the target is {target}");
        return landed.Value;
    }

    [Fact]
    public void ADashsReturnPadSendsTheFighterBackOnBothScreens()
    {
        var a = _room.Join("Ayu");
        var b = _room.Join("Bima");
        var owner = _room.Spawn(a, "Dromi", 0);
        var other = _room.Spawn(b, "Kastor", 2f);
        var copy = _room.CopySeen(b, owner);
        _room.CopySeen(a, other);
        _room.Play(1.5f);

        // The dash meets the other fighter: a return pad at the meeting point, here only.
        var from = At(owner);
        a.In(owner.shootraycast);
        Assert.Equal((1, 0), (Pads(a), Pads(b)));
        var target = a.In(() => GameObject.FindObjectsOfType<ReturnPad>()[0].GetComponent<kususblinker>()!.jaja);
        Assert.Equal(from, target);
        _room.Play(1f);
        Assert.True(owner.Transform.Position.X > 3f, "the dash went past the other fighter");
        // Moved in its own world, where it is owned, and far to the right, so it does not stand in
        // the way of the walk back. The half second after it lets the new position reach the other
        // screen.
        b.In(() => other.Transform.Position = new Vector3(12, 0.7f, 0));
        _room.Play(0.5f);

        WalkBackUntilTheCopyBlinks(a, owner, copy, target);
        NothingRefused(a, b);
    }

    [Fact]
    public void ABlinkWhileRunningAndItsReturnLandAlikeOnBothScreens()
    {
        var a = _room.Join("Ayu");
        var b = _room.Join("Bima");
        var owner = _room.Spawn(a, "Dromi", -4);
        var copy = _room.CopySeen(b, owner);
        _room.Play(1.5f);
        Ready(owner);

        // Running right, the copy trailing, Blink: the return pad sends back to where it was pressed.
        a.Input.SetAxis("Horizontal", 1);
        _room.Play(0.5f);
        a.Input.HoldButton("Blink");
        _room.Play(0.02f);
        a.Input.ReleaseButton("Blink");
        // Read from the pad and not from the owner's position, because the owner was running when
        // the button went down and has moved on since.
        var target = a.In(() => GameObject.FindObjectsOfType<ReturnPad>()[0].GetComponent<kususblinker>()!.jaja);
        _room.Play(0.1f);
        a.Input.SetAxis("Horizontal", 0);
        Assert.Equal((1, 0), (Pads(a), Pads(b)));
        _room.Play(1f);
        // A gap of more than 2 units shows that the blink carried the owner away, so the later
        // return cannot pass by standing still.
        Assert.True(owner.Transform.Position.X > target.X + 2f, "the blink went on");

        WalkBackUntilTheCopyBlinks(a, owner, copy, target);
        NothingRefused(a, b);
    }

    [Fact]
    public void ACopyTrailsItsOwnersPathByLessThanTheBlinkAllowance()
    {
        var a = _room.Join("Ayu");
        var b = _room.Join("Bima");
        var owner = _room.Spawn(a, "Dromi", -6);
        var copy = _room.CopySeen(b, owner);
        _room.Play(1.5f);
        var trail = b.In(() => copy.GetComponent<FighterTrail>()!);

        // Walking, turning, jumping, a blink each way and a dash: every point the owner stood at.
        var path = new List<Vector2>();
        // Adds the owner's position after every frame, so the short stretches between two inputs
        // are measured too.
        void Run(float seconds) => _room.Play(seconds, () => path.Add(At(owner)));
        void Axis(float x) => a.Input.SetAxis("Horizontal", x);
        void Press(string button) { a.Input.HoldButton(button); Run(0.02f); a.Input.ReleaseButton(button); }
        Axis(1); Run(0.8f);
        Press("Jump"); Run(0.8f);
        Axis(-1); Run(0.4f);
        Press("Jump"); Run(0.3f);
        Axis(0); Run(0.4f);
        // Ready comes before both blinks, as the first one could leave timers or canBlink in a
        // state that stops the second.
        Ready(owner); Axis(1); Run(0.3f); Press("Blink"); Run(0.7f);
        Axis(-1); Run(0.3f); Ready(owner); Press("Blink"); Run(0.5f);
        Axis(0); a.In(owner.shootraycast); Run(0.5f);
        Run(0.6f); // the copy catches up with the last points

        // Takes the single worst point, not an average: one corner that the copy cut too far fails
        // the test even if the rest of the path fits.
        float worst = b.In(() => path.Max(p => trail.DistanceTo(p)));
        output.WriteLine($"farthest owner point from the copy's trail: {worst:F3} units over {path.Count} points");
        Assert.True(worst < FighterTrail.Allowance, $"the copy's trail missed an owner point by {worst:F3}");
        NothingRefused(a, b);
    }
}
