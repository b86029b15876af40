/*
 * Measures where a fighter's labels end up in the world: upright in wall states, stacked when
 * fighters stand close, lifted for the big form. Most tests spawn fighters in a FighterWorld, let
 * some frames run so that the labels settle, and compare positions with the FighterTemplates
 * numbers. The last builds bare StackedLabel objects to check the sideways measuring and the
 * downward step. Frame, World and Overlap turn transforms and rectangles into plain numbers for
 * the assertions.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Fighter;
using Tarung.Game.Scenes;
using Tarung.Game.UI;

namespace Tarung.Game.Tests.Fighter;

/// <summary>The name, bars and chat above a fighter stay upright and readable.</summary>
public class FighterLabelTests
{
    static Transform Labels(PlayerController pc) => pc.GetComponentInChildren<StackedLabel>()!.Transform;

    /// <summary>Where the labels' own right and up point in the world.</summary>
    static (Vector3 Origin, Vector3 Right, Vector3 Up) Frame(Transform t)
    {
        // Differences from the origin leave only direction and scale. Probing 100 units out keeps
        // small label scales readable: a scale of 0.01 gives a length of 1. A mirrored label shows
        // as a negative right.X, a tilted one as a right.Y away from zero.
        var o = t.TransformPoint(Vector3.Zero);
        return (o, t.TransformPoint(new Vector3(100, 0, 0)) - o, t.TransformPoint(new Vector3(0, 100, 0)) - o);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheLabelsStayUprightAboveTheFighterInEveryWallState(int state)
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Yellic");
        // Without gravity the fighter stays where the wall state put it while the frames run.
        pc.m_Body!.GravityScale = 0;
        w.In(() => pc.EnterWallState(state));
        w.Frames(2);
        var (origin, right, up) = Frame(Labels(pc));
        Assert.True(right.X > 0.9f && MathF.Abs(right.Y) < 0.01f, $"state {state}: the labels run along {right}");
        Assert.True(up.Y > 0.9f && MathF.Abs(up.X) < 0.01f, $"state {state}: the labels' up is {up}");
        Assert.Equal(pc.Transform.Position.X, origin.X, 2);
        Assert.Equal(pc.Transform.Position.Y + FighterTemplates.LabelHeight, origin.Y, 2);
    }

    [Fact]
    public void LabelsOfFightersStandingCloseStackAndApartTheyStayLevel()
    {
        using var w = new FighterWorld();
        var first = w.Spawn("Kastor", x: 0);
        var second = w.Spawn("Velmo", x: 0.6f);
        var far = w.Spawn("Tarn", x: 8f);
        w.Frames(30);
        float y1 = Labels(first).Position.Y, y2 = Labels(second).Position.Y, y3 = Labels(far).Position.Y;
        // At 0.6 apart the labels would collide, so the later fighter's go up a line, while the
        // one at x 8 keeps the plain height.
        Assert.True(y2 - y1 > 0.55f, $"the second fighter's labels stand {y2 - y1} above the first's");
        Assert.Equal(far.Transform.Position.Y + FighterTemplates.LabelHeight, y3, 1);

        // Walking apart, they come down to their own place again.
        w.In(() => second.Transform.Position += new Vector3(4f, 0, 0));
        // The move leaves the second fighter at about x 4.6, clear of both others, so nothing
        // holds its labels up.
        w.Frames(3);
        Assert.Equal(second.Transform.Position.Y + FighterTemplates.LabelHeight, Labels(second).Position.Y, 1);
    }

    /// <summary>A label part's rectangle in the world.</summary>
    static (float X0, float Y0, float X1, float Y1) World(Tarung.Engine.UI.RectTransform rt)
    {
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        // Starting from the opposite extremes lets the first corner replace all four values.
        // Taking minimum and maximum keeps the result ordered even when a negative scale swaps the
        // corners.
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var p in c) (x0, y0, x1, y1) = (MathF.Min(x0, p.X), MathF.Min(y0, p.Y), MathF.Max(x1, p.X), MathF.Max(y1, p.Y));
        return (x0, y0, x1, y1);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only share an edge, such as 0 to 1 and 1 to
    /// 2, do not overlap.
    /// </summary>
    static bool Overlap((float X0, float Y0, float X1, float Y1) a, (float X0, float Y0, float X1, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheLocalPlayersChatLineNeverCoversTheNameOfAFighterStandingClose(bool localMadeFirst)
    {
        using var w = new FighterWorld();
        var first = w.Spawn("Kastor", x: 0);
        var second = w.Spawn("Velmo", x: 0.6f);
        // Which labels are lifted depends on who was made first, so the local player is tried in
        // both places.
        var (local, other) = localMadeFirst ? (first, second) : (second, first);
        w.Frames(2);
        w.In(() =>
        {
            local.showinput!.SetActive(true);
            other.showinput!.SetActive(false);
            other.showbubblechat!.SetActive(false);
        });
        w.Frames(30);
        var chat = w.In(() => World(local.mainInputField!.RectTransform));
        foreach (var part in w.In(() => new[] { other.PlayerNameRect!, other.PlayerHealthBarRect! }.Select(World).ToArray()))
            Assert.False(Overlap(chat, part), $"the chat line at {chat} covers the other's label part at {part}");
        // The two still stand a line or more apart, as labels of fighters close by do.
        Assert.True(MathF.Abs(Labels(first).Position.Y - Labels(second).Position.Y) > 0.55f);
    }

    [Fact]
    public void TheBigFormsLabelsRideAboveItsHead()
    {
        using var w = new FighterWorld();
        var pc = w.Standing("Kastor");
        // The offset is taken relative to the fighter, so movement during the change does not
        // count as lift.
        float before = Labels(pc).Position.Y - pc.Transform.Position.Y;
        w.In(pc.BerubahKastorPress);
        w.Seconds(0.5f);
        Assert.True(pc.BigLookShown);
        float after = Labels(pc).Position.Y - pc.Transform.Position.Y;
        Assert.Equal(before + FighterTemplates.BigFormLift, after, 2);
    }

    [Fact]
    public void NamesSideBySideStepALineDownInsteadOfRunningTogether()
    {
        using var w = new FighterWorld();
        StackedLabel Name(float x, string text)
        {
            return w.In(() =>
            {
                var body = new GameObject("duel player");
                body.Transform.Position = new Vector3(x, 5, 0);
                var label = new GameObject("NameCanvas");
                label.Transform.SetParent(body.Transform, false);
                var s = label.AddComponent<StackedLabel>();
                s.Group = "names";
                s.Offset = new Vector2(0, -1.15f);
                s.Direction = -1f;
                s.Height = s.Step = 0.5f;
                // Five letters make a width of 1.5, so Alpha and Bravo, 1.4 apart, overlap by 0.1
                // and Bravo moves one step of 0.5 down, to 3.35. Charlie is 2.1 wide but 4.6 from
                // Bravo, and stays.
                s.MeasureWidth = () => text.Length * 0.3f;
                return s;
            });
        }
        var alpha = Name(0, "Alpha");
        var bravo = Name(1.4f, "Bravo");
        var far = Name(6f, "Charlie");
        w.Frames(2);
        Assert.Equal(5 - 1.15f, alpha.Transform.Position.Y, 2);
        Assert.Equal(5 - 1.15f - 0.5f, bravo.Transform.Position.Y, 2);
        Assert.Equal(1, bravo.Steps);
        Assert.Equal(0, far.Steps);
    }
}
