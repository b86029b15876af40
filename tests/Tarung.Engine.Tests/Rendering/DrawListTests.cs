/*
 * Checks what the render module puts into its DrawList for one frame: which commands, in which
 * order and at which screen pixels. Each host-based test builds a HeadlessHost, creates its
 * objects inside host.Enter(), runs frames with Step or StepSeconds, and then reads the commands
 * back through RenderModule.For(host.Engine). The fixed 800 x 600 screen and the camera set up in
 * Host give round pixel numbers, which the expected values depend on. The clip test alone drives a
 * bare DrawList without a host.
 */
using System.Numerics;
using Tarung.Engine;

namespace Tarung.Engine.Tests.Rendering;

public class DrawListTests
{
    /// <summary>
    /// The camera sits at z -10, so a larger z is farther away. An orthographic size of 3 means 3
    /// units from the centre to the top edge: 600 px over 6 units is 100 px a unit, and the world
    /// origin lands at pixel (400, 300). Changing the screen size or the camera changes every pixel
    /// position expected below.
    /// </summary>
    private static HeadlessHost Host(out Camera cam)
    {
        var host = new HeadlessHost();
        host.Engine.ScreenWidth = 800;
        host.Engine.ScreenHeight = 600;
        using (host.Enter())
        {
            var go = new GameObject("cam") { Tag = "MainCamera" };
            go.Transform.Position = new Vector3(0, 0, -10);
            cam = go.AddComponent<Camera>();
            cam.OrthographicSize = 3f; // 100 px per unit
        }
        return host;
    }

    /// <summary>
    /// The sprite is made at 10 texture pixels a unit, so a 10 x 10 texture covers 1 x 1 unit, or
    /// 100 x 100 px on screen. Call it inside host.Enter(), as the tests do. The renderer is
    /// returned so a test can change it before the first step.
    /// </summary>
    private static SpriteRenderer Add(string name, Texture2D tex, Vector3 pos, int order = 0)
    {
        var go = new GameObject(name);
        go.Transform.Position = pos;
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(tex, 10f);
        sr.SortingOrder = order;
        return sr;
    }

    /// <summary>
    /// Reads the list left by the last step, so call it after host.Step(). Sprites are told apart
    /// by the texture's name, not the GameObject's, which is why the tests give both the same name.
    /// </summary>
    private static List<string> SpriteOrder(HeadlessHost host)
    {
        var list = RenderModule.For(host.Engine).DrawList;
        var names = new List<string>();
        foreach (var c in list.Commands) if (c.Kind == DrawKind.Sprite) names.Add(c.Texture!.Name);
        return names;
    }

    /// <summary>
    /// The sprites are created in a scrambled sequence so that no single rule could give the
    /// expected one. Orders -2 and 5 take the two ends whatever their z. Among the four with order
    /// 0, z 3 comes before z 0 and z 0 before z -1, and the two that tie at z 0 keep their creation
    /// order.
    /// </summary>
    [Fact]
    public void World_sprites_sort_by_order_then_farther_z_then_creation()
    {
        using var host = Host(out _);
        using (host.Enter())
        {
            Add("front", new Texture2D(10, 10, "front"), new Vector3(0, 0, 0), order: 5);
            Add("near", new Texture2D(10, 10, "near"), new Vector3(0, 0, -1));
            Add("far", new Texture2D(10, 10, "far"), new Vector3(0, 0, 3));
            Add("first", new Texture2D(10, 10, "first"), new Vector3(0, 0, 0));
            Add("second", new Texture2D(10, 10, "second"), new Vector3(0, 0, 0));
            Add("back", new Texture2D(10, 10, "back"), new Vector3(0, 0, 0), order: -2);
        }
        host.Step();
        Assert.Equal(["back", "far", "first", "second", "near", "front"], SpriteOrder(host));
    }

    [Fact]
    public void Sprite_lands_at_its_world_position_with_pivot_and_size()
    {
        using var host = Host(out _);
        using (host.Enter()) Add("s", new Texture2D(20, 10, "s"), new Vector3(1f, 2f, 0f)); // 2 x 1 units
        host.Step();
        // Position is where the pivot lands, and Origin is the pivot's offset inside the drawn
        // size, here the centre. Bounds is therefore Position minus Origin: 500 - 100 = 400 and
        // 100 - 50 = 50.
        var cmd = RenderModule.For(host.Engine).DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Sprite);
        Assert.Equal(new Vector2(500f, 100f), cmd.Position); // 400 + 100, 300 - 200
        Assert.Equal(new Vector2(200f, 100f), cmd.Size);
        Assert.Equal(new Vector2(100f, 50f), cmd.Origin);
        Assert.Equal(0f, cmd.Rotation, 3);
        Assert.Equal(new Rect(400f, 50f, 200f, 100f), cmd.Bounds);
    }

    /// <summary>
    /// FlipX and a negative x scale each mirror once, so the picture ends up mirrored only when
    /// exactly one of them applies.
    /// </summary>
    [Theory]
    [InlineData(false, 1f, false)]
    [InlineData(true, 1f, true)]
    [InlineData(false, -1f, true)]  // mirrored by scale
    [InlineData(true, -1f, false)]  // both cancel out
    public void Flip_and_negative_scale_mirror_the_image(bool flipX, float scaleX, bool mirrored)
    {
        using var host = Host(out _);
        using (host.Enter())
        {
            var sr = Add("s", new Texture2D(20, 10, "s"), Vector3.Zero);
            sr.FlipX = flipX;
            sr.Transform.LocalScale = new Vector3(scaleX, 1f, 1f);
            Assert.Equal(flipX, sr.FlipX);
        }
        host.Step();
        var cmd = RenderModule.For(host.Engine).DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Sprite);
        // A horizontal mirror shows either as a negative source width, or as a half turn with a vertical mirror.
        bool flipH = cmd.Source.Width < 0, flipV = cmd.Source.Height < 0;
        // Either sign of 180 degrees counts as a half turn. Turning by 180 degrees reverses both
        // axes, so a vertical flip on top of it leaves only the horizontal one. Accepting both
        // forms keeps the test on what is seen, not on how the command expresses it.
        bool halfTurn = MathF.Abs(MathF.Abs(cmd.Rotation) - 180f) < 0.01f;
        bool shownMirrored = halfTurn ? flipV && !flipH : flipH && !flipV;
        Assert.Equal(mirrored, shownMirrored);
        // The mirror may show in the source rectangle or the rotation, but the drawn size stays
        // positive.
        Assert.Equal(new Vector2(200f, 100f), cmd.Size);
    }

    /// <summary>
    /// Each sprite but the first has one reason to be skipped, so a broken rule shows up by name in
    /// the failed comparison.
    /// </summary>
    [Fact]
    public void Hidden_disabled_transparent_and_offscreen_sprites_are_not_drawn()
    {
        using var host = Host(out _);
        using (host.Enter())
        {
            Add("shown", new Texture2D(10, 10, "shown"), Vector3.Zero);
            Add("disabled", new Texture2D(10, 10, "disabled"), Vector3.Zero).Enabled = false;
            Add("inactive", new Texture2D(10, 10, "inactive"), Vector3.Zero).GameObject.SetActive(false);
            Add("clear", new Texture2D(10, 10, "clear"), Vector3.Zero).Color = new Color(1, 1, 1, 0);
            // At 100 px a unit, x = 50 lands at 400 + 5000 = 5400 px, far beyond the 800 px
            // screen.
            Add("far away", new Texture2D(10, 10, "far away"), new Vector3(50, 0, 0));
            var released = new Texture2D(10, 10, "released");
            Add("released", released, Vector3.Zero);
            // Released only after a renderer already holds it, so the step meets an enabled
            // renderer whose texture is gone.
            released.Release();
        }
        host.Step();
        Assert.Equal(["shown"], SpriteOrder(host));
    }

    [Fact]
    public void Passes_paint_after_the_world_and_post_render_lines_in_between()
    {
        using var host = Host(out _);
        var order = new List<string>();
        using (host.Enter())
        {
            Add("s", new Texture2D(10, 10, "s"), Vector3.Zero);
            var m = RenderModule.For(host.Engine);
            // Overlay is added before Ui on purpose: the expected list has the Ui rectangle before
            // the Overlay text, so the phase decides and not the order of the calls.
            m.AddPass(RenderPhase.Overlay, l => l.AddText("overlay", Vector2.Zero, 10, Color.White));
            m.AddPass(RenderPhase.Ui, l => l.AddRect(new Rect(0, 0, 10, 10), Color.Red));
            new GameObject("liner").AddComponent<Liner>();
        }
        host.Step();
        var kinds = RenderModule.For(host.Engine).DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        Assert.Equal([DrawKind.Sprite, DrawKind.Line, DrawKind.Rect, DrawKind.Text], kinds);
        // Index 1 is the line, right after the one sprite. World y points up and screen y down, so
        // the end at (1, 1) becomes 400 + 100 and 300 - 100.
        var line = RenderModule.For(host.Engine).DrawList[1];
        Assert.Equal(new Vector2(400f, 300f), line.Position);
        Assert.Equal(new Vector2(500f, 200f), line.End);
    }

    /// <summary>
    /// Stands in for a module that draws its own interface straight into the list during Render.
    /// Its Order of 100 places it after the render module's world commands.
    /// </summary>
    private sealed class LateDrawer : EngineModule
    {
        public override int Order => 100;
        protected internal override void Render() =>
            RenderModule.For(Engine).DrawList.AddText("ui module", Vector2.Zero, 10, Color.White);
    }

    [Fact]
    public void A_later_module_appends_between_the_world_and_the_end_of_frame_passes()
    {
        using var host = Host(out _);
        host.Engine.AddModule(new LateDrawer()); // added before the render module runs, still drawn after it
        using (host.Enter())
        {
            Add("s", new Texture2D(10, 10, "s"), Vector3.Zero);
            // The pass is only registered here. Its rectangle is recorded after LateDrawer's text,
            // which shows that passes run at the end of the frame and not at the end of the render
            // module's own Render.
            RenderModule.For(host.Engine).AddPass(RenderPhase.Overlay, l => l.AddRect(new Rect(0, 0, 5, 5), Color.Red));
        }
        host.Step();
        var kinds = RenderModule.For(host.Engine).DrawList.Commands.ToArray().Select(c => c.Kind).ToArray();
        Assert.Equal([DrawKind.Sprite, DrawKind.Text, DrawKind.Rect], kinds);
    }

    /// <summary>
    /// Draws one world line from the post-render callback, from the origin to (1, 1).
    /// </summary>
    private sealed class Liner : Component
    {
        public override void OnPostRender() => WorldLines.Draw(Vector3.Zero, new Vector3(1, 1, 0), Color.Green);
    }

    /// <summary>
    /// Four commands result. The first push opens the outer clip, and the second opens the overlap
    /// of both, (50, 50) to (100, 100). The pop leaves the outer clip active, so it records another
    /// ClipBegin with the outer rectangle, and CloseClips ends the one still open.
    /// </summary>
    [Fact]
    public void Clips_nest_by_intersection_and_are_closed_after_each_pass()
    {
        var list = new DrawList();
        list.PushClip(new Rect(0, 0, 100, 100));
        list.PushClip(new Rect(50, 50, 100, 100));
        list.PopClip();
        list.CloseClips();
        var c = list.Commands.ToArray();
        Assert.Equal(new Rect(50, 50, 50, 50), c[1].Bounds);
        Assert.Equal(DrawKind.ClipBegin, c[2].Kind);
        Assert.Equal(new Rect(0, 0, 100, 100), c[2].Bounds);
        Assert.Equal(DrawKind.ClipEnd, c[3].Kind);
    }

    [Fact]
    public void Software_cursor_draws_last_at_the_pointer_minus_its_hot_spot()
    {
        using var host = Host(out _);
        var tex = new Texture2D(16, 16, "cursor");
        using (host.Enter()) Cursor.SetCursor(tex, new Vector2(3, 4));
        // The pointer's y counts from the bottom and the list's from the top: 600 - 500 = 100.
        // Taking off the hot spot (3, 4) gives the corner (97, 96).
        host.Input.MoveMouse(new Vector2(100, 500)); // bottom-left origin
        host.Step();
        var list = RenderModule.For(host.Engine).DrawList;
        var last = list[list.Count - 1];
        Assert.Same(tex, last.Texture);
        Assert.Equal(new Rect(97, 96, 16, 16), last.Bounds);
        using (host.Enter()) Cursor.SetCursor(null, Vector2.Zero);
        host.Step();
        // With no cursor and no world objects the list must be empty, which also shows that
        // commands from the previous frame don't carry over.
        Assert.Equal(0, RenderModule.For(host.Engine).DrawList.Count);
    }

    [Fact]
    public void Line_renderer_and_particles_draw_in_the_world_pass()
    {
        using var host = Host(out _);
        ParticleSystem ps;
        using (host.Enter())
        {
            var lr = new GameObject("rope").AddComponent<LineRenderer>();
            lr.SetPosition(0, new Vector3(-1, 0, 0));
            lr.SetPosition(1, new Vector3(1, 0, 0));
            ps = new GameObject("dust").AddComponent<ParticleSystem>();
            ps.EmissionRate = 30f;
        }
        host.StepSeconds(0.5f);
        // 30 particles a second for half a second is about 15. The range leaves room for how
        // emission falls on frame borders.
        Assert.InRange(ps.ParticleCount, 10, 20);
        ps.EmissionEnabled = false;
        // Two seconds without emission outlast the particles alive at that moment, so the commands
        // read below come from the rope alone.
        host.StepSeconds(2f);
        Assert.Equal(0, ps.ParticleCount);
        var lines = RenderModule.For(host.Engine).DrawList.Commands.ToArray().Where(c => c.Kind == DrawKind.Line).ToArray();
        // The rope may be drawn as several segments, so only the start of the first line and the
        // end of the last are checked: x -1 and 1 become 300 and 500.
        Assert.Equal(new Vector2(300f, 300f), lines[0].Position);
        Assert.Equal(new Vector2(500f, 300f), lines[^1].End);
    }
}
