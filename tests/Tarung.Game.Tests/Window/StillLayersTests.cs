/*
 * Checks how StillLayers decides, frame by frame, how many leading draw commands can be kept as a
 * copy and when that copy must be painted again. Each test refills one DrawList, hands it to Next
 * and compares the returned Plan, whose Length counts commands from the start of the list. Frame
 * and Still build the lists, and FirstCopy runs frames until a plan first has a length. Next
 * carries state from call to call, so a test keeps one StillLayers throughout and the order of its
 * calls matters.
 */
using System.Numerics;
using Tarung.Desktop;

namespace Tarung.Game.Tests.Window;

public class StillLayersTests
{
    const int W = 640, H = 360;

    static readonly Texture2D Sky = new(32, 18, "sky"), Rays = new(8, 8, "rays"), Moon = new(8, 8, "moon");

    // A menu-like frame: a sky over the window, rays that turn with the frame number, a moon, a caption.
    static DrawList Frame(int frame, DrawList? list = null, int width = W, Action<DrawList>? extra = null)
    {
        list ??= new DrawList();
        // The tests pass the same list for every frame, so without the clear the commands would
        // pile up.
        list.Clear();
        list.ScreenWidth = width;
        list.ScreenHeight = H;
        list.Background = Color.Black;
        list.AddSprite(Sky, new Rect(0, 0, 32, 18), Vector2.Zero, new Vector2(width, H), Vector2.Zero, 0, Color.White);
        // The angle alone depends on the frame (3 for frame 1, 6 for frame 2), so this command
        // breaks the run of equal ones right after the sky.
        list.AddSprite(Rays, new Rect(0, 0, 8, 8), new Vector2(500, 80), new Vector2(90, 90), new Vector2(45, 45), frame * 3f, Color.White);
        list.AddSprite(Moon, new Rect(0, 0, 8, 8), new Vector2(500, 80), new Vector2(90, 90), new Vector2(45, 45), 0, Color.White);
        list.AddText("TARUNG", new Vector2(20, 20), 40, Color.White);
        extra?.Invoke(list);
        return list;
    }

    // The still frame: the same commands every frame.
    static DrawList Still(DrawList? list = null, int width = W) => Frame(0, list, width);

    static (int Frame, StillLayers.Plan Plan) FirstCopy(StillLayers still, Func<int, DrawList> frame)
    {
        // Counting from 1 makes the returned number equal to the calls made to Next. After 199
        // calls without a copy the test fails instead of looping forever.
        for (int i = 1; i < 200; i++)
        {
            var plan = still.Next(frame(i));
            if (plan.Length > 0) return (i, plan);
        }
        throw new Xunit.Sdk.XunitException("the still layers were never kept");
    }

    [Fact]
    public void A_frame_that_stays_the_same_is_painted_once_after_it_has_settled_then_only_copied()
    {
        var still = new StillLayers();
        var list = new DrawList();
        var (frame, plan) = FirstCopy(still, _ => Still(list));
        // One frame to compare against, then SteadyFrames repeats of it.
        Assert.Equal(StillLayers.SteadyFrames + 1, frame);
        Assert.Equal(new StillLayers.Plan(list.Count, Repaint: true), plan);
        for (int i = 0; i < 100; i++) Assert.Equal(new StillLayers.Plan(list.Count, Repaint: false), still.Next(Still(list)));
    }

    [Fact]
    public void Only_the_layers_under_the_first_moving_one_are_kept_and_the_motion_never_repaints_them()
    {
        var still = new StillLayers();
        var list = new DrawList();
        var (frame, plan) = FirstCopy(still, i => Frame(i, list));
        Assert.Equal(new StillLayers.Plan(1, Repaint: true), plan);   // the sky; the rays turn
        for (int i = frame + 1; i < frame + 100; i++) Assert.Equal(new StillLayers.Plan(1, Repaint: false), still.Next(Frame(i, list)));
    }

    public static TheoryData<string> Changes() => new() { "window resized", "texture repainted", "background", "kept command recoloured", "fewer commands" };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_the_kept_layers_is_never_covered_by_the_old_copy(string change)
    {
        var still = new StillLayers();
        var list = new DrawList();
        var texture = new Texture2D(4, 4, "kept");
        DrawList Make(bool changed)
        {
            list.Clear();
            // The resize keeps every command as it was: only the window size tells the copy is stale.
            list.ScreenWidth = changed && change == "window resized" ? 480 : W;
            list.ScreenHeight = H;
            list.Background = changed && change == "background" ? Color.Blue : Color.Black;
            list.AddSprite(texture, new Rect(0, 0, 4, 4), Vector2.Zero, new Vector2(200, 200), Vector2.Zero, 0,
                changed && change == "kept command recoloured" ? Color.Red : Color.White);
            if (!(changed && change == "fewer commands")) list.AddRect(new Rect(10, 10, 50, 50), Color.Green);
            return list;
        }
        FirstCopy(still, _ => Make(false));
        // A copy must already be in use here, or the repaint expected below would prove nothing.
        Assert.False(still.Next(Make(false)).Repaint);

        // The command still names the same texture object, so the change has to be noticed through
        // the texture itself.
        if (change == "texture repainted") texture.Apply();
        // The first copy after the change is painted anew, and once the new frame has settled all of it is kept.
        var plans = Enumerable.Range(0, StillLayers.SteadyFrames + 2).Select(_ => still.Next(Make(true))).ToList();
        // A plan of length zero copies nothing and cannot show a stale picture, so the first one
        // with a length decides.
        var first = plans.First(p => p.Length > 0);
        Assert.True(first.Repaint, $"{change}: the old copy was used ({first})");
        // The full count is 2, or 1 for "fewer commands".
        Assert.Equal(new StillLayers.Plan(Make(true).Count, Repaint: false), plans[^1]);
    }

    [Fact]
    public void The_kept_layers_never_end_inside_a_clip()
    {
        var still = new StillLayers();
        var list = new DrawList();
        // Frame 0 keeps the rays still, so only the blue box moves. The red box before it never
        // changes either, but a copy ending after it would stop with the clip still open.
        var (_, plan) = FirstCopy(still, i => Frame(0, list, extra: l =>
        {
            l.PushClip(new Rect(0, 0, 100, 100));
            l.AddRect(new Rect(0, 0, 50, 50), Color.Red);
            l.AddRect(new Rect(i, 0, 50, 50), Color.Blue);   // moves inside the clip
            l.PopClip();
        }));
        // Sky, rays, moon and caption: the clip opens right after them.
        Assert.Equal(4, plan.Length);
    }
}
