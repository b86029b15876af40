/*
 * Checks where the edge arrows stand, which fighters get one and how long an arrow lives.
 * IndicatorPanel.Locate is tested alone with screen points; the other tests run the panel, mostly
 * in a small "Edge" scene with a fixed camera, where Open loads the scene, Fighter places tagged
 * objects and the next step lets the panel react. The expected places come from a box of 90 % of
 * the screen around its centre. The pool tests follow two numbers: the cursor, which counts the
 * arrows in use, and the pool size, which may stay larger until a clean-up.
 */
using System.Numerics;
using Com.TAVO.MyGame;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.Scenes;
using Tarung.Net.Client;

namespace Tarung.Game.Tests.Match;

/// <summary>The arrows at the screen's edge that point at off-screen fighters.</summary>
public sealed class IndicatorPanelTests : IDisposable
{
    /// <summary>
    /// At thirty frames a second the one-second clean-up interval is 30 frames, which the clean-up
    /// test relies on.
    /// </summary>
    const float Frame = 1f / 30f;
    readonly HeadlessHost _host = new() { FrameTime = Frame };
    /// <summary>
    /// Null until the "Edge" scene is loaded; its builder sets the field, so Open must run first.
    /// </summary>
    IndicatorPanel? _panel;

    public IndicatorPanelTests()
    {
        // The size is set before a scene loads; a test that wants another window changes it ahead
        // of Open.
        _host.Engine.ScreenWidth = 1920;
        _host.Engine.ScreenHeight = 1080;
        GameSetup.Register(_host.Engine);
        // A still camera at the origin: 108 pixels a unit on a 1920 x 1080 screen.
        _host.Engine.Scenes.Register("Edge", _ =>
        {
            var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
            cam.Transform.Position = new Vector3(0, 0, -10);
            cam.AddComponent<Camera>().OrthographicSize = 5f;
            _panel = ArenaWorld.Indicators();
        });
    }

    public void Dispose()
    {
        NetworkClient.For(_host.Engine).Close();
        _host.Dispose();
    }

    IndicatorPanel Open()
    {
        _host.LoadScene("Edge");
        _host.Step();
        return _panel!;
    }

    GameObject Fighter(float x, float y, string tag = "Player")
    {
        using (_host.Enter())
        {
            // A bare object with a tag and a position is enough for an arrow; it needs no
            // PlayerController.
            var go = new GameObject("Other") { Tag = tag };
            go.Transform.Position = new Vector3(x, y, 0);
            return go;
        }
    }

    static Vector2 ScreenCentre(ElementIndicator arrow) => arrow.GetComponent<RectTransform>()!.ScreenRect.Center;

    /// <summary>The arrow's turn about z in degrees.</summary>
    static float Turn(ElementIndicator arrow)
    {
        // For a turn about z alone the quaternion holds Z = sin(a/2) and W = cos(a/2), so twice
        // their arctangent is the angle: Z = -0.707 and W = 0.707 give -90. A turn about another
        // axis would make the result meaningless.
        var q = arrow.Transform.LocalRotation;
        return 2f * MathF.Atan2(q.Z, q.W) * MathUtil.Rad2Deg;
    }

    /// <summary>
    /// The edge box reaches 0.9 * 960 = 864 pixels sideways and 0.9 * 540 = 486 up and down from
    /// the centre (960, 540), hence 1824, 96, 1026 and 54. A point at (2460, 2040) lies 1500 right
    /// and 1500 up; shortened to the box that is 486 each way, so (1446, 1026). The turn is the
    /// direction's angle less 90, which makes up 0 and lower left -135 - 90 = -225.
    /// </summary>
    [Theory]
    // 1920 x 1080: straight above, straight right, upper right at slope 1.
    [InlineData(960f, 2000f, true, 960f, 1026f, 0f)]
    [InlineData(4000f, 540f, true, 1824f, 540f, -90f)]
    [InlineData(2460f, 2040f, true, 1446f, 1026f, -45f)]
    // Straight left and straight below.
    [InlineData(-3000f, 540f, true, 96f, 540f, 90f)]
    [InlineData(960f, -900f, true, 960f, 54f, -180f)]
    // Lower left and upper left at slope 1.
    [InlineData(-40f, -460f, true, 474f, 54f, -225f)]
    [InlineData(-40f, 1540f, true, 474f, 1026f, 45f)]
    // On the border counts as off screen.
    [InlineData(0f, 540f, true, 96f, 540f, 90f)]
    [InlineData(1920f, 540f, true, 1824f, 540f, -90f)]
    [InlineData(960f, 1080f, true, 960f, 1026f, 0f)]
    // Strictly inside: no arrow.
    [InlineData(1f, 1f, false, 0f, 0f, 0f)]
    [InlineData(1919f, 1079f, false, 0f, 0f, 0f)]
    public void AnArrowSitsOnTheEdgeBoxTurnedTowardTheFighter(float x, float y, bool shown, float ax, float ay, float degrees)
    {
        Assert.Equal(shown, IndicatorPanel.Locate(new Vector3(x, y, 10), 1920, 1080, out var at, out float turn));
        // When Locate says no, its out values are not checked.
        if (!shown) return;
        Assert.Equal(ax, at.X, 1);
        Assert.Equal(ay, at.Y, 1);
        Assert.Equal(degrees, turn, 1);
    }

    [Fact]
    public void OffScreenFightersGetArrowsOnScreenAtTheirEdgeInThePanelsColour()
    {
        var panel = Open();
        Fighter(0, 20);     // 2160 pixels above the centre
        Fighter(30, 0);     // far to the right
        Fighter(2, 1);      // in view
        _host.Step();
        Assert.Equal(2, panel.indicatorCursor);
        var arrows = panel.indicatorPool;
        Assert.Equal(2, arrows.Count);
        // The arrows are told apart by place and not by pool index, so the order in which the
        // panel finds the fighters does not matter.
        var up = arrows.Single(a => ScreenCentre(a).Y > 1000);
        var right = arrows.Single(a => ScreenCentre(a).X > 1800);
        Assert.Equal(new Vector2(960, 1026), Round(ScreenCentre(up)));
        Assert.Equal(new Vector2(1824, 540), Round(ScreenCentre(right)));
        Assert.Equal(0f, Turn(up), 1);
        Assert.Equal(-90f, Turn(right), 1);
        var image = right.GetComponent<Image>()!;
        // The colour is read from the right-hand arrow, because one over the title is drawn
        // fainter.
        Assert.Equal(new Color(1f, 0.3f, 0.4f, 0.5f), image.Color);
        // An arrow must not catch clicks meant for what lies under it.
        Assert.False(image.RaycastTarget);
    }

    [Fact]
    public void TheArrowsKeepTheirScreenPlacesInASmallerWindow()
    {
        _host.Engine.ScreenWidth = 1280;
        _host.Engine.ScreenHeight = 720;
        var panel = Open();
        Fighter(0, 20);
        _host.Step(2);
        // 90 % of the half height above the centre of a 1280 x 720 screen.
        Assert.Equal(new Vector2(640, 684), Round(ScreenCentre(panel.indicatorPool.Single())));
        var size = panel.indicatorPool[0].GetComponent<RectTransform>()!.ScreenRect.Size;
        // The lower bound catches an arrow that shrank to almost nothing.
        Assert.True(size.X < 72f && size.X > 20f, $"the arrow should shrink with the window, it is {size}");
    }

    [Fact]
    public void TheLocalPlayersOwnFighterGetsNoArrow()
    {
        var panel = Open();
        var own = Fighter(0, 30, tag: "LocalPlayer");
        // This one carries the ordinary tag and is left out only as the LocalPlayerInstance, so
        // the two ways of being the own fighter are tested apart.
        var mine = Fighter(0, -30);
        using (_host.Enter())
        {
            mine.AddComponent<PlayerController>();
            PlayerController.LocalPlayerInstance = mine;
        }
        // Without this third fighter an idle panel would pass as well.
        Fighter(-40, 0);
        _host.Step();
        // Neither the tagged local copy nor the local instance: only the other one, to the left.
        var arrow = Assert.Single(panel.indicatorPool);
        Assert.Equal(1, panel.indicatorCursor);
        Assert.Equal(new Vector2(96, 540), Round(ScreenCentre(arrow)));
        Assert.NotNull(own);
    }

    [Fact]
    public void ThePoolMakesNoArrowWhileItHoldsEnough()
    {
        var panel = Open();
        var a = Fighter(0, 20);
        Fighter(0, -20);
        Fighter(30, 0);
        _host.Step();
        Assert.Equal(3, panel.Created);
        var first = panel.indicatorPool.ToArray();
        // The fighter moves 90 * 0.5 = 45 units to the right at height 20, out of view all the way
        // since the view ends at 5. Three arrows stay in use through three seconds, long enough
        // for clean-ups to run.
        for (int i = 0; i < 90; i++)
        {
            using (_host.Enter()) a.Transform.Position += new Vector3(0.5f, 0, 0);
            _host.Step();
        }
        Assert.Equal(3, panel.Created);
        // The same arrows in the same order: none was swapped for a new one.
        Assert.Equal(first, panel.indicatorPool);
    }

    [Fact]
    public void AnArrowNoLongerNeededStaysPutUntilTheNextCleanUpAtMostASecondLater()
    {
        var panel = Open();
        var comer = Fighter(0, 20);
        Fighter(30, 0);
        _host.Step(10);
        Assert.Equal(2, panel.indicatorPool.Count);
        var positions = panel.indicatorPool.Select(ScreenCentre).ToArray();
        // It walks into view: the arrows are not hidden at once.
        using (_host.Enter()) comer.Transform.Position = new Vector3(1, 1, 0);
        _host.Step();
        Assert.Equal(1, panel.indicatorCursor);
        // Arrows in use fill the pool from the front, so with the cursor at 1 the spare is the one
        // at index 1.
        var spare = panel.indicatorPool[1];
        int frames = 0;
        // The limit of 60 frames ends the loop if no clean-up comes, and the count below then
        // fails.
        while (panel.indicatorPool.Count == 2 && frames < 60)
        {
            Assert.True(spare.IsAlive);
            Assert.Equal(positions[1], ScreenCentre(spare));
            _host.Step();
            frames++;
        }
        // One second is 30 frames here, with one more allowed for rounding.
        Assert.True(frames <= 31, $"the spare arrow stayed {frames} frames");
        Assert.Single(panel.indicatorPool);
        // The pool drops the arrow first; the object itself is checked as gone a frame later.
        _host.Step();
        Assert.False(spare.IsAlive);
        // The one still needed was reused, not remade.
        Assert.Equal(2, panel.Created);
    }

    [Fact]
    public void WithoutAMainCameraNoArrowIsPlaced()
    {
        var panel = Open();
        using (_host.Enter()) GameObject.Destroy(GameObject.FindWithTag(Camera.MainCameraTag)!);
        // Lets the camera's removal take effect before a fighter appears.
        _host.Step();
        Fighter(0, 20);
        _host.Step(3);
        Assert.Empty(panel.indicatorPool);
        // A missing camera must be passed over quietly and not raise an error every frame.
        Assert.DoesNotContain(_host.Logs, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void InAnArenaTheCameraFollowsTheLocalFighterAndOthersFarAwayGetArrows()
    {
        _host.LoadScene("Arena1on");
        _host.StepSeconds(2f);
        PlayerController local;
        IndicatorPanel panel;
        using (_host.Enter())
        {
            local = PlayerController.Local!;
            panel = GameObject.FindObjectOfType<IndicatorPanel>()!;
        }
        Assert.Same(local.Transform, In(() => Camera2DFollow.cafo!.target));
        // Placed on the side away from the local fighter, so it is at least 22 units off: with the
        // local one at x = -3 it goes to 22, which is 25 away.
        var far = Fighter(local.Transform.Position.X < 0 ? 22 : -22, 1.5f);
        _host.Step();
        var arrow = Assert.Single(panel.indicatorPool);
        var c = ScreenCentre(arrow);
        // On the side where the other one is, at mid height or near it.
        Assert.Equal(far.Transform.Position.X > 0 ? 1824f : 96f, c.X, 0);
    }

    [Fact]
    public void ArrowsTowardFightersInOneDirectionStandApartAndFadeOverTheTitle()
    {
        var panel = Open();
        // Left where their directions meet the edge, the three upper arrows would be within about
        // 9 pixels of each other: 486 * 0.2 / 21 is 4.6 to the right and 486 * 0.2 / 22 is 4.4 to
        // the left. The panel has to push them apart.
        Fighter(0, 20);
        Fighter(0.2f, 21);
        Fighter(-0.2f, 22);
        Fighter(30, 0.1f);
        Fighter(31, 0);
        _host.Step();
        var at = panel.indicatorPool.Select(ScreenCentre).ToList();
        Assert.Equal(5, at.Count);
        float size = panel.indicatorPool[0].GetComponent<RectTransform>()!.ScreenRect.Size.X;
        // Compares each pair once; centres closer than one arrow's width count as overlapping.
        for (int i = 0; i < at.Count; i++)
            for (int j = i + 1; j < at.Count; j++)
                Assert.True(Vector2.Distance(at[i], at[j]) >= size, $"arrows {i} and {j} overlap at {at[i]} and {at[j]}");
        // Each stays on its own edge.
        Assert.Equal(3, at.Count(p => MathF.Round(p.Y) == 1026));
        Assert.Equal(2, at.Count(p => MathF.Round(p.X) == 1824));
        var images = panel.indicatorPool.Select(a => a.GetComponent<Image>()!).ToList();
        // Images and places both come from the pool in its order, so index i means the same arrow
        // in both.
        var overTitle = images.Where((_, i) => IndicatorPanel.OverTitle(at[i], 1920, 1080)).ToList();
        Assert.NotEmpty(overTitle);
        Assert.All(overTitle, img => Assert.True(img.Color.A < 0.25f, "an arrow over the title fades"));
        // Arrows on the right edge are clear of the title and keep the normal alpha of 0.5.
        Assert.All(images.Where((_, i) => at[i].X > 1800), img => Assert.Equal(0.5f, img.Color.A, 3));
    }

    T In<T>(Func<T> f)
    {
        using (_host.Enter()) return f();
    }

    static Vector2 Round(Vector2 v) => new(MathF.Round(v.X), MathF.Round(v.Y));
}
