using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Core;

public class InputAndMiscTests
{
    [Fact]
    public void VirtualButtonIsDownOnlyOnTheFrameItWasPressed()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        host.Engine.Input.Bindings.BindButton("Jump", Key.Space);
        var downs = new List<int>();
        var p = new GameObject("a").AddComponent<Probe>();
        p.OnUpdate = _ =>
        {
            if (host.Engine.Input.GetButtonDown("Jump")) downs.Add(Time.FrameCount);
            Assert.Equal(host.Engine.Input.GetButtonDown("Jump"), host.Engine.Input.GetButtonDown("Jump")); // reading consumes nothing
        };
        host.Step();
        host.Input.Hold(Key.Space);
        host.Step(3);
        host.Input.Release(Key.Space);
        host.Step();
        host.Input.HoldButton("Jump"); // an on-screen control drives the same button
        host.Step(2);
        Assert.Equal(new[] { 2, 6 }, downs);
        Assert.False(host.Engine.Input.GetButton("NoSuchButton"));
        Assert.Equal(0f, host.Engine.Input.GetAxis("NoSuchAxis"));
    }

    // Each string is one frame: the raw changes fed before it ("d" down, "u" up), "." for none.
    // The result is what the frame reads: "D" down this frame, "U" up this frame, "h" held, "-" idle.
    [Theory]
    [InlineData("du . .", "D U -")]          // a tap inside one frame still shows for one frame
    [InlineData("d . u .", "D h U -")]       // an ordinary press
    [InlineData("d ud .", "D U D")]          // released and pressed again inside a frame
    [InlineData("d udu . .", "D U D U")]     // a whole tap while the key was held
    [InlineData("dudu . . . .", "D U D U -")] // two taps inside one frame are two taps
    [InlineData("dud . . . .", "D U D h h")]  // a tap, then a press that stays
    [InlineData(". . .", "- - -")]
    public void PressesAndReleasesBetweenFramesAreNotLost(string feed, string expected)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        host.Engine.Input.Bindings.BindButton("Jump", Key.Space);
        var seenKey = new List<string>();
        var seenMouse = new List<string>();
        var seenButton = new List<string>();
        static string Read(bool down, bool up, bool held) => down ? "D" : up ? "U" : held ? "h" : "-";
        var p = new GameObject("a").AddComponent<Probe>();
        p.OnUpdate = _ =>
        {
            seenKey.Add(Read(host.Engine.Input.GetKeyDown(Key.Space), host.Engine.Input.GetKeyUp(Key.Space), host.Engine.Input.GetKey(Key.Space)));
            seenMouse.Add(Read(host.Engine.Input.GetMouseButtonDown(0), host.Engine.Input.GetMouseButtonUp(0), host.Engine.Input.GetMouseButton(0)));
            seenButton.Add(Read(host.Engine.Input.GetButtonDown("Jump"), host.Engine.Input.GetButtonUp("Jump"), host.Engine.Input.GetButton("Jump")));
        };
        host.Step();
        seenKey.Clear(); seenMouse.Clear(); seenButton.Clear();
        var frames = feed.Split(' ');
        // The last expected frame may lie beyond the feed: step plainly.
        int count = expected.Split(' ').Length;
        for (int f = 0; f < count; f++)
        {
            foreach (var c in f < frames.Length ? frames[f] : ".")
            {
                if (c == '.') continue;
                host.Input.MouseButton(0, c == 'd');
                if (c == 'd') host.Input.Hold(Key.Space); else host.Input.Release(Key.Space);
            }
            host.Step();
        }
        Assert.Equal(expected, string.Join(' ', seenKey));
        Assert.Equal(expected, string.Join(' ', seenMouse));
        Assert.Equal(expected, string.Join(' ', seenButton));
    }

    [Fact]
    public void AxisFromBindingsIsRaw()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        host.Engine.Input.Bindings.BindAxis("Horizontal", Key.Left, Key.Right);
        host.Input.Hold(Key.Left);
        host.Step();
        Assert.Equal(-1f, host.Engine.Input.GetAxis("Horizontal"));
        host.Input.Release(Key.Left);
        host.Input.SetAxis("Horizontal", 0.25f);
        host.Step();
        Assert.Equal(0.25f, host.Engine.Input.GetAxis("Horizontal"));
    }

    [Fact]
    public void TransformHierarchyMirrorsAndKeepsWorldPlacement()
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.LocalScale = new Vector3(-1, 1, 1);
        var child = new GameObject("child");
        child.Transform.SetParent(parent.Transform, false);
        child.Transform.LocalPosition = new Vector3(2, 1, 0);
        AssertNear(new Vector3(8, 1, 0), child.Transform.Position);
        child.Transform.SetParent(null);
        AssertNear(new Vector3(8, 1, 0), child.Transform.Position);
        Assert.Null(child.Transform.Parent);

        var t = new GameObject("t").Transform;
        t.LocalEulerAngles = new Vector3(0, 180, 0);
        Assert.Equal(180f, t.LocalEulerAngles.Y);
        AssertNear(new Vector3(-1, 0, 0), t.Right);
        t.EulerAngles = new Vector3(0, 0, 90);
        AssertNear(new Vector3(0, 0, 90), t.EulerAngles);
        t.Position = Vector3.Zero;
        t.Translate(new Vector3(1, 0, 0));
        AssertNear(new Vector3(0, 1, 0), t.Position); // along its own x, which now points up
        t.Translate(new Vector3(1, 0, 0), alongOwnAxes: false);
        AssertNear(new Vector3(1, 1, 0), t.Position);
    }

    [Fact]
    public void MainLoopQueueRunsPostedWorkOnTheNextFrame()
    {
        using var host = new HeadlessHost();
        int ranOnFrame = -1;
        var t = new Thread(() => host.Engine.MainLoop.Post(() => ranOnFrame = host.Engine.FrameCount));
        t.Start();
        t.Join();
        Assert.Equal(-1, ranOnFrame);
        host.Step();
        Assert.Equal(1, ranOnFrame);
    }

    [Fact]
    public void RandomRangesHoldTheirEnds()
    {
        var r = new SeededRandom(3);
        for (int i = 0; i < 5000; i++)
        {
            int n = r.Range(2, 5);
            Assert.InRange(n, 2, 4);
            float f = r.Range(-1f, 1f);
            Assert.InRange(f, -1f, 1f);
            Assert.InRange(r.ValueOpenZero, float.Epsilon, 1f);
            Assert.True(r.InsideUnitSphere.Length() <= 1.0001f);
        }
        Assert.Equal(4, r.Range(4, 4));
    }

    [Fact]
    public void LogTextsUseInvariantForms()
    {
        Assert.Equal("(1.50, -2.00, 0.00)", Fmt.Of(new Vector3(1.5f, -2f, 0f)));
        Assert.Equal("0.25", Fmt.Of(0.25f));
    }

    // Each string is one frame's feed: "j"/"J" holds or lets go of the jump key, "f"/"F" the fire
    // button from a control, "t" takes the jump key inside the frame, "p" presses fire inside the
    // frame, "s"/"S" switches the set binding "Dash" on or off, "d" holds the dash key.
    [Theory]
    [InlineData("j . J . j")]
    [InlineData("f j F J")]
    [InlineData("jt . J j")]
    [InlineData(". p . pt")]
    [InlineData("sd . S . s")]
    public void AnyButtonDownAgreesWithAskingEveryButtonOnEveryRead(string feed)
    {
        using var host = new HeadlessHost();
        using var _ = host.Enter();
        var input = host.Engine.Input;
        input.Bindings.BindButton("Jump", Key.Space);
        input.Bindings.BindButton("Fire", Key.F);
        input.Bindings.BindButtonInSet("moves", "Dash", Key.D);
        string[] names = ["Jump", "Fire", "Dash"];
        string now = "";
        int downs = 0;
        void Agree()
        {
            bool any = names.Any(input.GetButtonDown);
            Assert.Equal(any, input.AnyButtonDown);
            if (any) downs++;
        }
        var p = new GameObject("a").AddComponent<Probe>();
        p.OnUpdate = _ =>
        {
            Agree();
            if (now.Contains('t')) { input.TakeKey(Key.Space); Agree(); }
            if (now.Contains('p')) { input.PressVirtualButton("Fire", true); Agree(); }
        };
        foreach (var frame in feed.Split(' '))
        {
            now = frame;
            foreach (var c in frame)
            {
                switch (c)
                {
                    case 'j': host.Input.Hold(Key.Space); break;
                    case 'J': host.Input.Release(Key.Space); break;
                    case 'f': host.Input.HoldButton("Fire"); break;
                    case 'F': host.Input.ReleaseButton("Fire"); break;
                    case 'd': host.Input.Hold(Key.D); break;
                    case 's': input.Bindings.SetActive("moves", true); break;
                    case 'S': input.Bindings.SetActive("moves", false); break;
                }
            }
            host.Step();
            // Read again between frames, after the others have.
            Agree();
            if (frame.Contains('p')) input.SetVirtualButton("Fire", false);
        }
        Assert.True(downs > 0, "the feed presses something");
    }

    // In range, at its edges and well out of it: the same bits as the remainder gives.
    public static TheoryData<float> Angles() => new() { 0f, -0f, 1e-30f, 90.25f, 359.9994f, 359.9995f, 360f, -1e-30f, -90f, 725.5f, float.NaN, float.PositiveInfinity };

    [Theory]
    [MemberData(nameof(Angles))]
    public void NormalizeAngleKeepsAnAngleInRangeBitForBit(float degrees)
    {
        float a = degrees % 360f;
        if (a < 0) a += 360f;
        if (a >= 359.9995f) a = 0f;
        Assert.Equal(BitConverter.SingleToInt32Bits(a), BitConverter.SingleToInt32Bits(MathUtil.NormalizeAngle(degrees)));
    }

    private static void AssertNear(Vector3 expected, Vector3 actual)
    {
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
    }
}
