/*
 * Checks that a UI canvas tied to a scene object is laid out where the main camera shows that
 * object, and that a negative X scale mirrors it for point conversion too.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Engine.Tests.UI;

public class WorldCanvasTests : UITestBase
{
    [Fact]
    public void A_world_canvas_follows_its_object_through_the_main_camera_and_mirrors_with_it()
    {
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        cam.AddComponent<Camera>().OrthographicSize = 5f;               // 72 px per unit at 720 high
        var fighter = new GameObject("fighter");
        fighter.Transform.Position = new Vector3(2, 1, 0);
        var world = UIFactory.WorldCanvas("label", fighter.Transform, new Vector2(100, 20));
        var bar = UIFactory.Image(world.Transform, "bar", new Vector2(100, 20));
        Step();
        var r = bar.RectTransform.ScreenRect;
        // World (2, 1) lies 2 * 72 px right of the screen centre (640, 360) and 72 px up from it.
        Assert.Equal(new Vector2(640 + 144, 360 + 72), r.Center);
        Assert.Equal(72f, r.Width, 2);

        fighter.Transform.LocalScale = new Vector3(-1, 1, 1);
        fighter.Transform.Position = new Vector3(-1, 0, 0);
        Step();
        Assert.Equal(new Vector2(640 - 72, 360), bar.RectTransform.ScreenRect.Center);
        // 36 px is half the bar's 72 px width, so the point is on its edge, 50 of its 100 units
        // from the centre.
        Assert.True(bar.RectTransform.ScreenPointToLocalPoint(new Vector2(640 - 72 + 36, 360), out var local));
        Assert.Equal(-50f, local.X, 2);    // the screen's right is the mirrored bar's left
    }
}
