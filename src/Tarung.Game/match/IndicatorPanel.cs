using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;

namespace Com.TAVO.MyGame;

/// <summary>Marks an arrow of the indicator panel.</summary>
public sealed class ElementIndicator : Component { }

/// <summary>
/// Shows an arrow at the screen's edge for every other fighter that is off screen, turned toward it.
/// Sits on a screen canvas whose space is the screen's pixels. Arrows come from a pool: reused in
/// pool order, made only when a frame needs more, and the surplus goes at most once a second, so an
/// arrow that is not needed any more stays where it was until then.
/// </summary>
public sealed class IndicatorPanel : Component
{
    public const string ArrowTemplate = "ElementIndicator";
    /// <summary>The share of the half screen out to which arrows sit.</summary>
    public const float EdgeBox = 0.9f;

    public Template? indicatorTemplate;
    public Color colort = new(1f, 0.3f, 0.4f, 0.5f);
    public readonly List<ElementIndicator> indicatorPool = new();
    /// <summary>Arrows used in the current frame.</summary>
    public int indicatorCursor;
    public float nextCleanTime;

    /// <summary>Arrows made so far (the pool's growth).</summary>
    public int Created { get; private set; }

    /// <summary>Where this frame's arrows stand, so the next one steps clear of them.</summary>
    readonly List<Vector2> _placed = new();

    readonly List<GameObject> _fighters = new();

    /// <summary>The share of the screen's width, around its centre, that the room's title takes along the top.</summary>
    public const float TitleShare = 0.44f;

    public override void LateUpdate()
    {
        indicatorCursor = 0;
        _placed.Clear();
        var cam = Camera.Main;
        int w = Engine.ScreenWidth, h = Engine.ScreenHeight;
        // A minimised window has no edge to point from.
        if (cam is not null && w > 0 && h > 0)
        {
            var local = PlayerController.LocalPlayerInstance;
            GameObject.FindGameObjectsWithTag("Player", _fighters);
            foreach (var fighter in _fighters)
            {
                if (fighter == local) continue;
                Place(cam.WorldToScreenPoint(fighter.Transform.Position), w, h);
            }
        }

        float now = Time.TimeSinceStart;
        if (nextCleanTime < now)
        {
            nextCleanTime = now + 1f;
            while (indicatorPool.Count > indicatorCursor)
            {
                int last = indicatorPool.Count - 1;
                if (indicatorPool[last] is { } gone && gone.IsAlive) GameObject.Destroy(gone.GameObject);
                indicatorPool.RemoveAt(last);
            }
        }
    }

    void Place(Vector3 screen, int width, int height)
    {
        if (!Locate(screen, width, height, out var at, out float degrees)) return;
        // The canvas draws its layout scaled to the window: an arrow covers its size times that scale.
        float size = ArrowSize * MathF.Abs(Transform.LossyScale.X);
        at = Spread(_placed, at, width, height, size > 0 ? size : ArrowSize);
        _placed.Add(at);
        ElementIndicator? arrow = indicatorCursor < indicatorPool.Count ? indicatorPool[indicatorCursor] : null;
        if (arrow is null || !arrow.IsAlive)
        {
            arrow = NewArrow();
            if (arrow is null) return;
            if (indicatorCursor < indicatorPool.Count) indicatorPool[indicatorCursor] = arrow;
            else indicatorPool.Add(arrow);
        }
        indicatorCursor++;
        // Only what changed is written: arrows that stand still leave the canvas's placement standing.
        var t = arrow.Transform;
        t.SetPositionIfChanged(new Vector3(at, 0));
        t.SetLocalRotationIfChanged(Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathUtil.Deg2Rad));
        // Over the room's title an arrow fades, so the title stays readable.
        if (arrow.GetComponent<Image>() is { } image) image.Color = OverTitle(at, width, height) ? Faded(colort) : colort;
    }

    /// <summary>Whether a point lies in the band along the top where the room's title stands.</summary>
    public static bool OverTitle(Vector2 at, float width, float height) =>
        at.Y > height * (1f - TitleBand) && MathF.Abs(at.X - width / 2f) < TitleShare * width / 2f;

    public static Color Faded(Color c) => new(c.R, c.G, c.B, c.A * 0.35f);

    /// <summary>The share of the screen's height along the top that the room's title takes.</summary>
    public const float TitleBand = 0.09f;

    ElementIndicator? NewArrow()
    {
        var template = indicatorTemplate ?? Engine.Templates.Find(ArrowTemplate);
        if (template is null) return null;
        var go = GameObject.Instantiate(template, Transform, false);
        Created++;
        return go.GetComponent<ElementIndicator>() ?? go.AddComponent<ElementIndicator>();
    }

    /// <summary>
    /// Where the arrow for a fighter at a screen point goes (pixels, origin bottom-left, y up) and its
    /// turn in degrees (an arrow drawn pointing up then points at the fighter); false when the point
    /// is strictly inside the screen.
    /// </summary>
    public static bool Locate(Vector3 screen, float width, float height, out Vector2 at, out float degrees)
    {
        at = default;
        degrees = 0f;
        if (screen.X > 0 && screen.X < width && screen.Y > 0 && screen.Y < height) return false;
        var c = new Vector2(width / 2f, height / 2f);
        var p = new Vector2(screen.X, screen.Y) - c;
        float angle = MathF.Atan2(p.Y, p.X);
        float bx = EdgeBox * width / 2f, by = EdgeBox * height / 2f;
        Vector2 e;
        if (p.X == 0) e = new Vector2(0, p.Y > 0 ? by : -by);
        else
        {
            float m = p.Y / p.X, r = height / width;
            if (p.X > 0)
                e = m > r ? new Vector2(by / m, by) : m <= -r ? new Vector2(-by / m, -by) : new Vector2(bx, bx * m);
            else
                e = m > r ? new Vector2(-by / m, -by) : m <= -r ? new Vector2(by / m, by) : new Vector2(-bx, -bx * m);
        }
        at = c + e;
        degrees = (angle - 1.5707964f) * 57.29578f;
        return true;
    }

    /// <summary>
    /// Moves an arrow along its edge until it stands clear of the arrows already placed, so arrows
    /// toward fighters in one direction stay apart and readable.
    /// </summary>
    public static Vector2 Spread(IReadOnlyList<Vector2> placed, Vector2 at, float width, float height, float arrow)
    {
        float gap = arrow * 1.1f;
        var c = new Vector2(width / 2f, height / 2f);
        float bx = EdgeBox * width / 2f, by = EdgeBox * height / 2f;
        // On the top or bottom edge an arrow slides sideways; on a side edge, up and down.
        bool across = MathF.Abs(MathF.Abs(at.Y - c.Y) - by) < 0.5f;
        var along = across ? Vector2.UnitX : Vector2.UnitY;
        float lo = across ? c.X - bx : c.Y - by, hi = across ? c.X + bx : c.Y + by;
        // Called for every arrow each frame: index loops, so nothing is allocated.
        bool Free(Vector2 p)
        {
            for (int i = 0; i < placed.Count; i++) if (Vector2.Distance(p, placed[i]) < gap) return false;
            return true;
        }
        if (Free(at)) return at;
        float start = across ? at.X : at.Y;
        for (int k = 1; k <= 40; k++)
        {
            for (int side = 0; side < 2; side++)
            {
                float sign = side == 0 ? 1f : -1f;
                float v = start + sign * k * gap / 2f;
                if (v < lo || v > hi) continue;
                var p = across ? new Vector2(v, at.Y) : new Vector2(at.X, v);
                if (Free(p)) return p;
            }
        }
        return at;
    }

    /// <summary>An arrow's side in the canvas's layout units.</summary>
    public const float ArrowSize = 72f;

    /// <summary>The arrow: an up-pointing image that lets clicks through.</summary>
    public static void BuildArrow(GameObject go)
    {
        var rt = go.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(ArrowSize, ArrowSize);
        var image = go.AddComponent<Image>();
        if (s_arrow is null || s_arrow.Texture.IsReleased) s_arrow = Sprite.Create(ArrowArt(), 64f, "indicator arrow");
        image.Sprite = s_arrow;
        image.RaycastTarget = false;
        go.AddComponent<ElementIndicator>();
    }

    static Sprite? s_arrow;

    /// <summary>A white arrow pointing up with a grey rim, so the tint reads on light and dark backdrops.</summary>
    static Texture2D ArrowArt()
    {
        const int n = 64;
        var inside = new bool[n, n];
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float u = (x + 0.5f) / n - 0.5f, v = (y + 0.5f) / n; // v runs down from the top row
                bool head = v >= 0.04f && v <= 0.56f && MathF.Abs(u) <= 0.47f * (v - 0.04f) / 0.52f;
                bool shaft = v > 0.56f && v <= 0.96f && MathF.Abs(u) <= 0.17f;
                inside[x, y] = head || shaft;
            }
        var t = new Texture2D(n, n, "indicator arrow");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                if (!inside[x, y]) { t.SetPixel(x, y, new Color(0, 0, 0, 0)); continue; }
                bool rim = false;
                for (int d = -3; d <= 3 && !rim; d++)
                    rim = !In(inside, x + d, y) || !In(inside, x, y + d);
                t.SetPixel(x, y, rim ? new Color(0.3f, 0.3f, 0.3f, 1f) : Color.White);
            }
        t.Apply();
        return t;
    }

    static bool In(bool[,] mask, int x, int y) =>
        x >= 0 && y >= 0 && x < mask.GetLength(0) && y < mask.GetLength(1) && mask[x, y];
}
