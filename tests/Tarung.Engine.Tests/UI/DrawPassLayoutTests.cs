/*
 * Checks the UI module's partial layout against a full one. Build makes a screen with many kinds
 * of layout, and Apply makes one named change to it, either between frames or from the Between
 * script during update. The main test snapshots what was drawn, forces a full layout and expects
 * the same rectangles, clips, rotations, keys and dialog state. The other tests read the module's
 * counters to show how little work a change causes, and compare the hit list with the draw list. A
 * snapshot must be taken before the full layout, which replaces what it would show.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

/// <summary>
/// Each layout pass lays out again only what changed since the last one: whatever a script changes,
/// after the input pass or before the frame, what is drawn (and hit) is what a full fresh layout gives,
/// and a quiet frame lays nothing out.
/// </summary>
public class DrawPassLayoutTests : UITestBase
{
    /// <summary>Runs one change in the frame's update: after the input pass, before drawing.</summary>
    private sealed class Between : Component
    {
        public Action? Change;

        public override void Update()
        {
            // Cleared before it is invoked, so a change runs in one frame only and one that sets a
            // new Change keeps it for the next.
            var change = Change;
            Change = null;
            change?.Invoke();
        }
    }

    /// <summary>
    /// Handles to the parts of the built screen that the changes act on or the tests look up.
    /// </summary>
    private sealed class Screen
    {
        public required UINode Row, Column, Grid, Locked, Captioned;
        public required Text Fitted, Plain;
        public required Image Panel, FittedImage;
        public required RectTransform Hidden, Moved, Holder;
        public required Canvas Nested, World;
        public required ScrollRect Scroll;
        public required ModalPanel Dialog;
        public required Sprite Wide;
        public required Between Script;
    }

    /// <summary>
    /// Scales by 40, then shifts: the world point (1, 0) lands at (340, 200). A change replaces
    /// this field, and the module sees it because the delegate set in Build reads the field on each
    /// call.
    /// </summary>
    private Matrix4x4 _worldView = Matrix4x4.CreateScale(40, 40, 1) * Matrix4x4.CreateTranslation(300, 200, 0);

    /// <summary>
    /// One pixel per unit, so a sprite's natural size equals its pixel size: Dot(30, 20) asks a
    /// fitter for a width of 30.
    /// </summary>
    private static Sprite Dot(int w, int h) => Sprite.Create(new Texture2D(w, h, $"dot{w}x{h}"), 1f, $"dot{w}x{h}");

    private Screen Build()
    {
        Input.Bindings.BindButton("Test.Play", Key.P);
        Input.Bindings.BindButton("Test.Back", Key.Escape);
        Module.WorldToScreen = () => _worldView;
        var ui = UIKit.On(Canvas.RectTransform);
        // Gives the Shop button a lock mark, so locking it alters what is drawn.
        var style = new ButtonStyle { LockMark = s => Dot(s, s) };

        var row = ui.Row("Row", spacing: 8).At(Anchor.Top, 700, 60, 0, 20);
        var captioned = row.Button("Play", "Go", 60, 50, key: "Test.Play");
        row.Button("Back", "Back", 160, 50, key: "Test.Back");
        var locked = row.Button("Shop", "Shop", 160, 50, style);

        var column = ui.Column("Column", spacing: 6).At(Anchor.Left, 260, 400, 20, 0);
        column.Label("One", "one").Height(30);
        var panel = column.Panel("Panel").Height(40).Image;
        // Starts inactive between two visible items, so showing it has to push the label below it
        // down.
        var hidden = column.Panel("Hidden").Height(40).Hidden().Rect;
        column.Label("Two", "two").Height(30);

        // Five cells in three columns make a full row and a part row; destroying the second cell
        // makes those after it move up, across the row break.
        var grid = ui.Grid("Grid", 60, 40, 4, 4, columns: 3).At(Anchor.Right, 200, 200, 20, 0);
        for (int i = 0; i < 5; i++) grid.Panel("Cell" + i);

        var fitted = UIFactory.Text(Canvas.Transform, "Fitted", "ab", new Vector2(10, 30));
        // The fitter sets the width from the text, so new content changes a rectangle. The Plain
        // text below has no fitter and keeps its size whatever it says.
        fitted.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        var plain = UIFactory.Text(Canvas.Transform, "Plain", "plain", new Vector2(120, 30));
        plain.RectTransform.AnchoredPosition = new Vector2(0, -150);
        var fittedImage = UIFactory.Image(Canvas.Transform, "FittedImage", new Vector2(5, 5), Dot(30, 20));
        fittedImage.GameObject.AddComponent<ContentSizeFitter>().HorizontalFit = FitMode.PreferredSize;
        fittedImage.RectTransform.AnchoredPosition = new Vector2(200, -250);

        // The view is 208 high and its content 500, so part of the list is clipped and there is
        // something to scroll.
        var scroll = UIFactory.ScrollView(Canvas.Transform, "List", new Vector2(300, 208));
        scroll.RectTransform.AnchoredPosition = new Vector2(0, 120);
        scroll.Content!.SizeDelta = new Vector2(0, 500);
        for (int i = 0; i < 10; i++)
            UIFactory.Panel(scroll.Content.Transform, "Item" + i, new Vector2(280, 46)).RectTransform.AnchoredPosition = new Vector2(140, -25 - 50 * i);

        var nestedRect = UIFactory.NewRect("Nested", Canvas.Transform, new Vector2(100, 100));
        nestedRect.AnchoredPosition = new Vector2(-300, -200);
        var nested = nestedRect.GameObject.AddComponent<Canvas>();
        UIFactory.Panel(nestedRect.Transform, "InNested", new Vector2(50, 50));

        var moved = UIFactory.Panel(Canvas.Transform, "Moved", new Vector2(80, 40)).RectTransform;
        moved.AnchoredPosition = new Vector2(300, -200);
        // Has no change of its own: it shows that moving, scaling or turning a parent carries its
        // children along.
        UIFactory.Panel(moved.Transform, "Child", new Vector2(20, 20));

        var dialogRect = UIFactory.NewRect("Dialog", Canvas.Transform, new Vector2(200, 100));
        var dialog = dialogRect.GameObject.AddComponent<ModalPanel>();
        // Disabled at first, so the dialog test can switch it on. Its Close button uses the same
        // key action as the row's Back button.
        dialog.Enabled = false;
        UIKit.On(dialogRect).Button("Close", "Close", 100, 40, key: "Test.Back");

        // The holder has no canvas of its own and stands outside the main one, so moving it shifts
        // the world canvas without touching the canvas object.
        var holder = new GameObject("Holder").AddComponent<RectTransform>();
        var world = UIFactory.WorldCanvas("Label", holder.Transform, new Vector2(100, 20));
        UIFactory.Image(world.Transform, "Bar", new Vector2(100, 20));
        var mark = UIFactory.Image(world.Transform, "Mark", new Vector2(20, 20));
        mark.RectTransform.AnchoredPosition = new Vector2(30, 0);
        // With the mark never hittable, turning off the bar's raycast target leaves this canvas
        // with nothing to hit, which the last test depends on.
        mark.RaycastTarget = false;

        // A second screen canvas above the first.
        var top = UIFactory.Canvas("Top", 1280, 720, sortingOrder: 1);
        UIFactory.Panel(top.Transform, "TopPanel", new Vector2(300, 300));

        var script = new GameObject("Script").AddComponent<Between>();
        return new Screen
        {
            Row = row, Column = column, Grid = grid, Locked = locked, Captioned = captioned,
            Fitted = fitted, Plain = plain, Panel = panel, FittedImage = fittedImage,
            Hidden = hidden, Moved = moved, Holder = holder, Nested = nested, World = world,
            Scroll = scroll, Dialog = dialog, Wide = Dot(90, 20), Script = script,
        };
    }

    /// <summary>
    /// A graphic and where it stands on screen. Being a record struct it compares by value, so two
    /// lists match only with the same graphics in the same order at equal places. Content is left
    /// out, which is why a new text of unchanged size does not count as a difference.
    /// </summary>
    private readonly record struct Drawn(Graphic Graphic, Rect Screen, Rect Clip, float Rotation);

    /// <summary>
    /// ToList copies the placements out, so a later layout cannot alter a snapshot already taken.
    /// </summary>
    private List<Drawn> DrawnNow() => Module.Drawables.Select(d => new Drawn(d.Graphic, d.Placement.Screen, d.Placement.Clip, d.Placement.Rotation)).ToList();

    /// <summary>
    /// Gives every change two cases: false applies it during update, after the input pass, and true
    /// applies it between frames, before that pass.
    /// </summary>
    public static TheoryData<string, bool> Changes()
    {
        var data = new TheoryData<string, bool>();
        foreach (var change in s_changes)
        {
            data.Add(change, false);
            data.Add(change, true);
        }
        return data;
    }

    /// <summary>
    /// Each name here needs a case in Apply, which throws on a name it does not know.
    /// </summary>
    private static readonly string[] s_changes =
    [

        "size", "anchored position", "transform moved", "transform scaled", "transform turned", "hidden", "shown",
        "graphic disabled", "nested canvas disabled", "new parent", "sibling order", "stack spacing", "layout item size",
        "grid cell size", "fitted text", "plain text", "caption text", "locked", "key remapped", "fitted sprite",
        "window size", "scrolled", "canvas created", "canvas destroyed", "component added", "object destroyed",
        "sorting order", "mask disabled", "world canvas moved", "camera moved", "dialog shown",
        "row child moved", "caption moved", "canvas moved", "canvas scaled", "masked view moved",
        "world canvas moved and reordered", "world canvas moved with a child added",
    ];

    private void Apply(Screen s, string change)
    {
        switch (change)
        {
            // Resizes a child of a layout and a layout's own container in one go.
            case "size": s.Panel.RectTransform.SizeDelta = new Vector2(0, 90); s.Row.Rect.SizeDelta = new Vector2(800, 70); break;
            case "anchored position": s.Grid.Rect.AnchoredPosition += new Vector2(-30, 15); break;
            case "transform moved": s.Moved.Transform.LocalPosition += new Vector3(25, 10, 0); break;
            case "transform scaled": s.Moved.Transform.LocalScale = new Vector3(1.5f, 0.5f, 1); break;
            case "transform turned": s.Moved.Transform.LocalEulerAngles = new Vector3(0, 0, 30); break;
            case "hidden": s.Panel.GameObject.SetActive(false); break;
            case "shown": s.Hidden.GameObject.SetActive(true); break;
            case "graphic disabled": s.Panel.Enabled = false; break;
            case "nested canvas disabled": s.Nested.Enabled = false; break;
            // With false the local placement is kept, so the panel moves on screen along with its
            // new parent.
            case "new parent": s.Moved.Transform.SetParent(s.Panel.Transform, false); break;
            case "sibling order": s.Column.Transform.GetChild(0).SetAsLastSibling(); break;
            case "stack spacing": s.Column.GameObject.GetComponent<StackLayout>()!.Spacing = 20; break;
            case "layout item size": s.Panel.GetComponent<LayoutItem>()!.Size = new Vector2(0, 80); break;
            case "grid cell size": s.Grid.GameObject.GetComponent<GridLayoutGroup>()!.CellSize = new Vector2(90, 30); break;
            case "fitted text": s.Fitted.Content = "a far longer fitted text"; break;
            case "plain text": s.Plain.Content = "another plain text"; break;
            case "caption text": s.Captioned.GameObject.GetComponent<CaptionRoom>()!.Caption!.Content = "Unstoppablechampionshipplay"; break;
            case "locked": s.Locked.AsButton.Interactable = false; break;
            case "key remapped": Input.Bindings.Unbind("Test.Play"); Input.Bindings.BindButton("Test.Play", Key.Backspace); break;
            case "fitted sprite": s.FittedImage.Sprite = s.Wide; break;
            case "window size": Host.Engine.ScreenWidth = 900; Host.Engine.ScreenHeight = 700; break;
            case "scrolled": s.Scroll.VerticalNormalizedPosition = 0.4f; break;
            case "canvas created":
                var over = UIFactory.Canvas("Over", 1280, 720, sortingOrder: 5);
                UIFactory.Panel(over.Transform, "OverPanel", new Vector2(300, 300));
                break;
            case "canvas destroyed": GameObject.DestroyImmediate(s.World.GameObject); break;
            case "component added": s.Moved.Transform.GetChild(0).GameObject.AddComponent<Text>().Content = "new"; break;
            case "object destroyed": GameObject.DestroyImmediate(s.Grid.Transform.GetChild(1).GameObject); break;
            // The Top canvas has order 1, so the main canvas goes from below it to above it and
            // the drawing order swaps.
            case "sorting order": Canvas.SortingOrder = 2; break;
            case "mask disabled": s.Scroll.Viewport.GetComponent<RectMask>()!.Enabled = false; break;
            case "world canvas moved": s.Holder.Transform.LocalPosition += new Vector3(2, 1, 0); break;
            // Joins a move with a change of order: placing the canvas again is enough for the move
            // alone, but must not hide that its children have changed as well.
            case "world canvas moved and reordered":
                s.Holder.Transform.LocalPosition += new Vector3(2, 1, 0);
                s.World.Transform.GetChild(0).SetAsLastSibling();
                break;
            case "world canvas moved with a child added":
                s.Holder.Transform.LocalPosition += new Vector3(2, 1, 0);
                UIFactory.Image(s.World.Transform, "Added", new Vector2(10, 10));
                break;
            // No object in the scene changes; only the matrix that WorldToScreen returns does.
            case "camera moved": _worldView *= Matrix4x4.CreateTranslation(40, 0, 0); break;
            case "dialog shown": s.Dialog.Enabled = true; break;
            // Moved by hand where a layout places it: the layout puts it back.
            case "row child moved": s.Captioned.Transform.LocalPosition += new Vector3(30, 0, 0); break;
            case "caption moved": s.Captioned.GameObject.GetComponent<CaptionRoom>()!.Caption!.Transform.LocalPosition += new Vector3(5, 5, 0); break;
            case "canvas moved": Canvas.Transform.LocalPosition += new Vector3(40, 0, 0); break;
            case "canvas scaled": Canvas.Transform.LocalScale = new Vector3(2, 2, 1); break;
            case "masked view moved": s.Scroll.RectTransform.AnchoredPosition += new Vector2(0, 60); break;
            default: throw new ArgumentException(change);
        }
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void What_a_script_changes_is_drawn_and_hit_as_a_full_fresh_layout_has_it(string change, bool beforeFrame)
    {
        var s = Build();
        // Lets the new screen settle first, since a fitter can call for another layout in the pass
        // after the one that resized it.
        Step(3);
        var (drawnBefore, keysBefore, dialogBefore) = (DrawnNow(), Module.KeyButtonsNow.ToList(), Module.ShowsDialog);

        if (beforeFrame)
        {
            // Changed between frames: the input pass must see it, for hits and keys.
            Apply(s, change);
            List<Drawn>? hit = null, fresh = null;
            // Runs after the input pass and before drawing, so the first snapshot holds what the
            // input pass laid out. The full layout then gives the result it is checked against, in
            // the same frame.
            s.Script.Change = () =>
            {
                hit = DrawnNow();
                Module.Layout(full: true);
                fresh = DrawnNow();
            };
            Step();
            // Asserted after the step, from captured lists, so that a null list, left if the
            // script never ran, fails against the other only if one was filled.
            Assert.Equal(fresh, hit);
        }
        else
        {
            // The input pass of this frame has already run when the change is made, so the drawing
            // pass alone has to pick it up.
            s.Script.Change = () => Apply(s, change);
            Step();
        }
        // Taken before the full layout below; after it, the partial result would be gone and the
        // comparison would be of a layout with itself.
        var (drawn, keys, dialog) = (DrawnNow(), Module.KeyButtonsNow.ToList(), Module.ShowsDialog);

        Module.Layout(full: true);
        Assert.Equal(DrawnNow(), drawn);
        Assert.Equal(Module.KeyButtonsNow.ToList(), keys);
        Assert.Equal(Module.ShowsDialog, dialog);
        // The change shows, but where a layout places what was moved by hand, it is back in its place
        // (and a text that only draws keeps its rectangle).
        bool same = drawn.SequenceEqual(drawnBefore) && keys.SequenceEqual(keysBefore) && dialog == dialogBefore;
        // Works both ways. "hidden" must differ from before, as it is not in s_unseen; "row child
        // moved" is in it and must look the same. Without this, a change that did nothing would
        // pass the comparisons above.
        Assert.True(same == s_unseen.Contains(change), change + (same ? " changed nothing drawn" : " was not put back"));
    }

    /// <summary>
    /// A change added to s_changes that leaves places, keys and dialog state as they were has to be
    /// listed here too, or the last assertion fails.
    /// </summary>
    private static readonly HashSet<string> s_unseen = ["plain text", "row child moved", "caption moved", "canvas moved", "canvas scaled"];

    [Fact]
    public void A_quiet_frame_lays_nothing_out_and_a_change_lays_out_only_its_canvas_again()
    {
        var s = Build();
        Step(3);
        // The counters are running totals, so the test works with differences. These starting
        // values are not read again, and the expected numbers below add up from step to step.
        long passes = Module.LayoutPasses, canvases = Module.CanvasLayouts, placed = Module.CanvasPlacements;
        Step(10);
        // Ten frames with no change add nothing, so a pass that finds no work is not counted.
        Assert.Equal(0, Module.LayoutPasses - passes);

        s.Script.Change = () => s.Plain.Content = "changed";   // a text that only draws feeds no layout
        Step();
        Assert.Equal(0, Module.LayoutPasses - passes);

        // The drawing pass lays the screen out; the fitter resizing the text in it makes the next pass
        // lay it out once more, as the input pass always did. Then it is quiet again.
        s.Script.Change = () => s.Fitted.Content = "changed";
        Step();
        // The screen has several canvases, and only the one holding the text was laid out.
        Assert.Equal(1, Module.CanvasLayouts - canvases);
        Step(3);
        Assert.Equal(2, Module.CanvasLayouts - canvases);
        // Two passes found work, each for one canvas: the drawing pass of the change, and the pass
        // after the fitter had resized the text.
        Assert.Equal(2, Module.LayoutPasses - passes);

        // Moved where no layout places it: only the screen places of what moved are redone.
        s.Script.Change = () => s.Moved.AnchoredPosition += new Vector2(10, 0);
        Step(3);
        Assert.Equal(2, Module.CanvasLayouts - canvases);
        // The move adds one placement and one pass, from 2 to 3, while the layout count stays at
        // 2.
        Assert.Equal(1, Module.CanvasPlacements - placed);
        Assert.Equal(3, Module.LayoutPasses - passes);
    }
    /// <summary>
    /// Finds the graphic by reference. First throws if it is not in the list, so a graphic dropped
    /// from drawing fails the test instead of giving an empty rectangle.
    /// </summary>
    private static Rect PlaceOf(IReadOnlyList<UIModule.Drawable> list, Graphic g) => list.First(d => ReferenceEquals(d.Graphic, g)).Placement.Screen;

    [Fact]
    public void A_moved_canvas_nothing_can_hit_is_placed_by_the_drawing_pass_and_one_made_hittable_is_hit_where_it_now_stands()
    {
        var s = Build();
        var bar = s.World.Transform.Find("Bar")!.GameObject.GetComponent<Image>()!;
        bar.RaycastTarget = false;
        Step(3);
        long placed = Module.CanvasPlacements;

        // Moved between frames with nothing to hit: hit tests may still see it where it stood, a
        // reader of the draw list sees it where it is, and it is placed once.
        s.Holder.Transform.LocalPosition += new Vector3(2, 1, 0);
        Rect hits = default, drawnMidFrame = default, fresh = default;
        s.Script.Change = () =>
        {
            // Read before Drawables, because reading that list brings the moved canvas up to date,
            // and the test wants the place the hit list had until then.
            hits = PlaceOf(Module.HitDrawables, bar);
            drawnMidFrame = PlaceOf(Module.Drawables, bar);
            Module.Layout(full: true);
            fresh = PlaceOf(Module.Drawables, bar);
        };
        Step();
        Assert.Equal(fresh, drawnMidFrame);
        // The move of (2, 1) at a scale of 40 is 80 by 40 on screen, so the old and new places
        // cannot coincide by rounding.
        Assert.NotEqual(fresh, hits);
        Assert.Equal(1, Module.CanvasPlacements - placed);

        // Made hittable as it moves: the input pass places it for the hit tests of this frame.
        bar.RaycastTarget = true;
        s.Holder.Transform.LocalPosition += new Vector3(2, 1, 0);
        s.Script.Change = () =>
        {
            // Read before the full layout, so the place comes from the input pass of this frame.
            hits = PlaceOf(Module.HitDrawables, bar);
            Module.Layout(full: true);
            fresh = PlaceOf(Module.Drawables, bar);
        };
        Step();
        Assert.Equal(fresh, hits);
        // Exactly one hit at the bar's new centre: the bar itself. The mark is off to the side and
        // takes no hits.
        Assert.Equal(1, Module.EventSystem.RaycastCount(fresh.Center));
    }
}
