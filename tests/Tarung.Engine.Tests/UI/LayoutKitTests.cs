/*
 * Checks where the kit's rows, columns, grids, screens and captions place things and how large
 * they come out. Most tests build nodes under a kit screen, step a frame so the layout runs, and
 * read the result in window pixels, often through Box, which measures y from the top. In the
 * starting window one design unit is one pixel, so expected boxes can be worked out straight from
 * the sizes, gaps and padding given. Tests of other windows set ScreenWidth and ScreenHeight on
 * the engine and step again before reading.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

public class LayoutKitTests : UITestBase
{
    /// <summary>Screen rectangle as (left, top, width, height) with y down from the window's top, rounded.</summary>
    private (float X, float Y, float W, float H) Box(UINode node)
    {
        // ScreenRect has y growing upwards, so the distance from the top is the screen height less
        // YMax: in a window 720 high, a YMax of 640 gives 80. Rounding lets the tests compare
        // whole tuples exactly.
        var r = node.Rect.ScreenRect;
        return (MathF.Round(r.X), MathF.Round(Host.Engine.ScreenHeight - r.YMax), MathF.Round(r.Width), MathF.Round(r.Height));
    }

    private UINode Screen()
    {
        // The step runs a frame on the empty screen, so tests add their nodes to a screen that has
        // already been through one.
        var screen = UIKit.Screen("Kit");
        Step();
        return screen;
    }

    [Fact]
    public void A_column_gives_fixed_children_their_height_shares_the_rest_by_flex_and_skips_hidden_ones()
    {
        var screen = Screen();
        // Pad takes left, top, right, bottom: 20 and 20 off the width leave 260, 30 and 10 off the
        // height leave 360.
        var col = screen.Column("Col", spacing: 10).At(Anchor.TopLeft, 300, 400, 100, 50).Pad(20, 30, 20, 10);
        var head = col.Node("Head").Height(40);
        // Its height is more than the whole column, so counting it while hidden would leave
        // nothing for the flex children.
        var gone = col.Node("Gone").Height(500).Hidden();
        var one = col.Node("One").Flex(1);
        var three = col.Node("Three").Flex(3);
        var foot = col.Node("Foot").Height(50);
        Step();

        // Inner box: x 120..380, y 80..440 (360 high); fixed 40 + 50 and three gaps of 10 leave 240 for the flex.
        Assert.Equal((120f, 80f, 260f, 40f), Box(head));
        // The 240 left over is split 1 to 3 into 60 and 180, and this child starts at 80 + 40 + 10
        // = 130.
        Assert.Equal((120f, 130f, 260f, 60f), Box(one));
        Assert.Equal((120f, 200f, 260f, 180f), Box(three));
        Assert.Equal((120f, 390f, 260f, 50f), Box(foot));

        // Shown again, the hidden child takes its room and the flex children give it up.
        gone.GameObject.SetActive(true);
        // Now 40 + 70 + 50 and four gaps of 10 take 200 of the 360, so the flex children share 160
        // as 40 and 120.
        gone.Height(70);
        Step();
        Assert.Equal((120f, 130f, 260f, 70f), Box(gone));
        Assert.Equal((120f, 210f, 260f, 40f), Box(one));
        Assert.Equal((120f, 260f, 260f, 120f), Box(three));
        Assert.Equal((120f, 390f, 260f, 50f), Box(foot));
    }

    [Fact]
    public void A_stack_measures_what_its_shown_children_take_so_it_can_hug_them()
    {
        var screen = Screen();
        var col = screen.Column("Col", spacing: 4).At(Anchor.TopLeft, 200, 10).Pad(8);
        col.Node("A").Height(30);
        col.Space(6);
        col.Node("Gone").Height(500).Hidden();
        col.Node("B").Height(30);
        // 8 + 30 + 6 + 30 + 8, and two gaps of 4 between the three shown children.
        Assert.Equal(90f, col.ContentLength());
        // The length was read before a frame ran, so it comes from the sizes set on the children
        // and not from laid-out boxes. The column's own height of 10 plays no part in it.
        col.Size(200, col.ContentLength());
        Step();
        Assert.Equal(90f, Box(col).H);

        // A row measures along x, so the children's heights do not enter: only the left and right
        // padding, the widths and the gap.
        var row = screen.Row("Row", spacing: 10).At(Anchor.TopLeft, 10, 40).Pad(5, 0, 15, 0);
        row.Node("A").Size(100, 40);
        row.Node("B").Size(60, 40);
        Assert.Equal(5f + 100 + 10 + 60 + 15, row.ContentLength());
    }

    [Theory]
    [InlineData(StackAlign.Start, StackAlign.Start, 0f, 0f)]
    [InlineData(StackAlign.Center, StackAlign.Center, 160f, 30f)]
    [InlineData(StackAlign.End, StackAlign.End, 320f, 60f)]
    public void A_row_places_its_run_and_each_child_by_its_alignments(StackAlign justify, StackAlign align, float runLeft, float childTop)
    {
        var screen = Screen();
        // The run is 100 + 20 + 160 = 280 of 600, leaving 320: none, half or all of that goes
        // before it. Across the row, 100 - 40 leaves 60, shared out the same way.
        var row = screen.Row("Row", spacing: 20, align: align, justify: justify).At(Anchor.TopLeft, 600, 100);
        var a = row.Node("A").Size(100, 40);
        var b = row.Node("B").Size(160, 40);
        Step();
        Assert.Equal((runLeft, childTop, 100f, 40f), Box(a));
        Assert.Equal((runLeft + 120f, childTop, 160f, 40f), Box(b));
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(640, 360)]
    [InlineData(3840, 2160)]
    [InlineData(1024, 768)]
    [InlineData(1280, 400)]
    [InlineData(2560, 1080)]
    [InlineData(600, 800)]
    public void A_kit_screen_shows_the_whole_design_size_in_any_window(int width, int height)
    {
        Host.Engine.ScreenWidth = width;
        Host.Engine.ScreenHeight = height;
        var screen = Screen();
        var corners = new[] { Anchor.TopLeft, Anchor.TopRight, Anchor.BottomLeft, Anchor.BottomRight }
            .Select(a => screen.Node(a.ToString()).At(a, 10, 10)).ToArray();
        var design = screen.Node("Design").At(Anchor.Center, 1280, 720);
        Step();

        var r = design.Rect.ScreenRect;
        // The smaller ratio is the one at which both sides fit: 1024 by 768 gives min(0.8, 1.07) =
        // 0.8, so the design is drawn 1024 by 576 and the spare room is in the height.
        float scale = MathF.Min(width / 1280f, height / 720f);
        Assert.Equal(1280f * scale, r.Width, 0.5f);
        Assert.Equal(720f * scale, r.Height, 0.5f);
        Assert.InRange(r.X, -0.5f, width - r.Width + 0.5f);
        Assert.InRange(r.Y, -0.5f, height - r.Height + 0.5f);
        // The corners reach the window's corners (the letterbox side shows more), never past them.
        foreach (var c in corners)
        {
            var cr = c.Rect.ScreenRect;
            Assert.True(cr.X >= -0.5f && cr.XMax <= width + 0.5f && cr.Y >= -0.5f && cr.YMax <= height + 0.5f, c.GameObject.Name);
        }
        // Top left and bottom right prove that the screen spans the full width even where the
        // design does not: at 1280 by 400 the design is only about 711 wide. The indexes follow
        // the order of the anchor array.
        Assert.Equal(0f, corners[0].Rect.ScreenRect.X, 0.5f);
        Assert.Equal(width, corners[3].Rect.ScreenRect.XMax, 0.5f);
    }

    [Theory]
    [InlineData(16f, 10f)]   // 8 px would drop strokes of the 10 px bitmap font
    [InlineData(30f, 15f)]
    public void Text_in_a_small_window_never_draws_below_the_font_design_size(float size, float drawn)
    {
        // Half the 1280 by 720 design, so the scale is 0.5: size 30 is drawn at 15, while 16 would
        // come to 8 and is raised to 10.
        Host.Engine.ScreenWidth = 640;
        Host.Engine.ScreenHeight = 360;
        RenderModule.For(Host.Engine);
        var screen = Screen();
        screen.Label("Small", "Status", new TextStyle(size, Color.White)).At(Anchor.Center, 400, 60);
        Step();
        // Single also fails if the label is drawn twice or not at all.
        var text = RenderModule.For(Host.Engine).DrawList.Commands.ToArray().Single(c => c.Kind == DrawKind.Text && c.Text == "Status");
        Assert.Equal(drawn, text.FontSize);
    }

    [Fact]
    public void A_screen_with_a_portrait_design_rearranges_when_the_window_turns()
    {
        Host.Engine.ScreenWidth = 600;
        Host.Engine.ScreenHeight = 800;
        // The with expression makes a changed copy, so the default theme stays as it is for other
        // tests.
        var screen = UIKit.Screen("Kit", UITheme.Default with { PortraitSize = new Vector2(720, 1280) });
        var page = screen.Page();
        var turns = new List<bool>();
        var card = page.Node("Card");
        // Each call is recorded, so a callback that ran again without a turn would make the list
        // too long and fail.
        page.OnTurn(portrait =>
        {
            turns.Add(portrait);
            card.At(Anchor.TopLeft, 100, 100, portrait ? 0 : 500, portrait ? 900 : 0);
        });
        Step();
        Assert.Equal(new Vector2(720, 1280), page.Rect.Size);
        Assert.Equal(new[] { true }, turns);
        // The scale is min(600 / 720, 800 / 1280) = 0.625, which puts the card 562.5 pixels below
        // the top.
        Assert.Equal(900 * 0.625f, 800 - card.Rect.ScreenRect.YMax, 0.5f);   // the 1280 design height fills 800 px

        Host.Engine.ScreenWidth = 1280;
        Host.Engine.ScreenHeight = 720;
        Step(2);
        Assert.Equal(new[] { true, false }, turns);
        Assert.Equal(new Vector2(1280, 720), page.Rect.Size);
        Assert.Equal(500f, card.Rect.ScreenRect.X, 0.5f);
    }

    [Fact]
    public void A_drawn_face_is_redrawn_for_the_size_the_layout_gives_it()
    {
        var screen = Screen();
        var row = screen.Row("Row", 10).At(Anchor.TopLeft, 500, 40);
        row.Node("Fixed").Width(100);
        var style = new ButtonStyle { Face = (w, h) => Sprite.Create(new Texture2D(w, h), 1f, "face") };
        var button = row.Button("Wide", "Wide", 120, 40, style).Flex();
        // Before a frame has run, the face has the width the button was asked for; the layout has
        // not stretched it yet.
        Assert.Equal(120, button.Image.Sprite!.Texture.Width);
        Step();
        // The row's 500 less the fixed 100 and the gap of 10 leaves 390 for the one flex child,
        // and the face is made anew at that width instead of being scaled.
        Assert.Equal(390, button.Image.Sprite!.Texture.Width);
        Assert.Equal(40, button.Image.Sprite!.Texture.Height);
    }

    [Fact]
    public void A_grid_with_a_column_count_wraps_rows_inside_its_padding()
    {
        var screen = Screen();
        var grid = screen.Grid("Grid", 100, 50, 10, 5, columns: 3).At(Anchor.TopLeft, 400, 300).Pad(8);
        var cells = Enumerable.Range(0, 5).Select(i => grid.Node("C" + i)).ToArray();
        Step();
        // Columns start 110 apart and rows 55 apart: the third cell is at 8 + 220 = 228, and the
        // fifth is the second of the second row, at 118 and 63.
        Assert.Equal((8f, 8f, 100f, 50f), Box(cells[0]));
        Assert.Equal((228f, 8f, 100f, 50f), Box(cells[2]));
        Assert.Equal((118f, 63f, 100f, 50f), Box(cells[4]));
    }

    [Theory]
    [InlineData("SHARE", 10f, 200f, 30f, "SHARE", "", 10f)]                          // fits as it is
    [InlineData("SHARE", 20f, 40f, 30f, "SHARE", "", 15f)]                           // smaller, still legible
    [InlineData("FREE 1000 COINS", 10f, 60f, 30f, "FREE 1000", "COINS", 10f)]        // two lines at the best word break
    [InlineData("FREE 1000 COINS", 10f, 60f, 15f, "FREE 1000 COINS", "", 10f)]       // no height for two: whole on one
    [InlineData("LEADERBOARD", 10f, 40f, 30f, "LEADERBOARD", "", 10f)]               // one word is never split
    public void A_caption_shrinks_then_breaks_between_words_but_never_inside_one(string caption, float px, float width, float height,
        string first, string second, float size)
    {
        // A null result means the caption stays whole on one line, so it reads here as the caption
        // itself with an empty second line.
        var lines = CaptionFit.Fit(caption, px, width, height, out float drawn);
        Assert.Equal(first, lines?.First ?? caption);
        Assert.Equal(second, lines?.Second ?? "");
        Assert.Equal(size, drawn);
    }

    [Fact]
    public void A_wrapping_row_of_buttons_takes_a_second_line_in_a_small_window_and_gives_it_back_in_a_large_one()
    {
        var screen = Screen();
        // Held by its bottom left corner, the row can only gain a line by raising its top edge.
        var row = screen.Row("Strip", 8).Wrapping().At(Anchor.BottomLeft, 460, 34);
        var buttons = new[] { "LEADERBOARD", "DAILY REWARD", "SHARE", "LINKS" }.Select(c => row.Button(c, c, 100, 34).Width(100)).ToArray();
        Step();
        // The pairs are crossed: Y is compared with 0 and the width with 100. All four fit on one
        // line, since 4 * 100 + 3 * 8 = 424 is under 460.
        Assert.All(buttons, b => Assert.Equal((b.Rect.ScreenRect.Y, 100f), (0f, b.Rect.ScreenRect.Width)));

        Host.Engine.ScreenWidth = 640;
        Host.Engine.ScreenHeight = 360;
        // At half scale the row's 460 units are only 230 pixels, too few for four captions that
        // may not shrink below their legible size.
        Step(2);
        var rects = buttons.Select(b => b.Rect.ScreenRect).ToArray();
        Assert.Equal(2, rects.Select(r => r.Y).Distinct().Count());
        Assert.Equal(0f, rects.Min(r => r.Y), 0.5f);   // it grew upwards from the bottom edge
        for (int i = 0; i < rects.Length; i++)
        {
            // Each is as wide as its caption at the smallest legible size, and clear of the others.
            Assert.True(rects[i].Width >= TextMetrics.Measure(buttons[i].GameObject.Name, TextMetrics.BaseSize).X, buttons[i].GameObject.Name);
            // With j below i, each pair is compared once and no button with itself.
            for (int j = 0; j < i; j++) Assert.False(rects[i].Overlaps(rects[j]), $"{buttons[i].GameObject.Name} over {buttons[j].GameObject.Name}");
        }

        Host.Engine.ScreenWidth = 1280;
        Host.Engine.ScreenHeight = 720;
        Step(2);
        Assert.All(buttons, b => Assert.Equal(0f, b.Rect.ScreenRect.Y, 0.5f));
        // The height has to fall back as well: a row that kept its two-line height would still
        // pass the check on the buttons' Y.
        Assert.Equal(34f, row.Rect.ScreenRect.Height, 0.5f);
    }
}
