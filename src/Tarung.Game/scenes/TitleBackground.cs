using System.Collections;
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>
/// The world behind the splash and the menus: a night sky stretched over the camera's view, a moon
/// drifting in with turning rays, and the endless skyline of "Titlescreen" tiles scrolling left over
/// a still ground.
/// </summary>
public static class TitleBackground
{
    /// <summary>The push each tile gets: 1.5 units a second at the 50 Hz physics step.</summary>
    public const float ForceSpeed = 75f;
    const float TileUnits = 16f;   // pixels per world unit of the tile picture

    public static void Provide() => SceneCatalog.ProvideTemplates(RegisterTemplates);

    static void RegisterTemplates(Engine.Engine engine) =>
        engine.Templates.Register(BGScroller.TileTemplate, BuildTile, BGScroller.TileTemplate);

    static void BuildTile(GameObject go)
    {
        var sr = go.AddComponent<SpriteRenderer>();
        sr.Sprite = TileSprite;
        sr.SortingOrder = -50;
        var body = go.AddComponent<Rigidbody2D>();
        body.GravityScale = 0;
        body.LinearDamping = 0;
        body.Mass = 1;
    }

    /// <summary>Puts the title background into the scene being built; the camera keeps the design width.</summary>
    public static void Build(GameObject camera, bool entrance)
    {
        if (camera.GetComponent<ScaleWidthCamera>() == null) camera.AddComponent<ScaleWidthCamera>();
        if (camera.GetComponent<CameraShake>() == null) camera.AddComponent<CameraShake>();

        var sky = new GameObject("TitleSky");
        var skyRenderer = sky.AddComponent<SpriteRenderer>();
        skyRenderer.Sprite = SkySprite;
        skyRenderer.SortingOrder = -100;
        sky.AddComponent<FullscreenSprite>();

        var moon = new GameObject("Moon");
        moon.Transform.Position = new Vector3(6.2f, 3f, 0);
        var disc = moon.AddComponent<SpriteRenderer>();
        disc.Sprite = MoonSprite;
        disc.SortingOrder = -90;
        var rays = new GameObject("Rays");
        rays.Transform.SetParent(moon.Transform, false);
        var raysRenderer = rays.AddComponent<SpriteRenderer>();
        raysRenderer.Sprite = RaysSprite;
        raysRenderer.SortingOrder = -91;
        var motion = moon.AddComponent<TitleMotion>();
        motion.rays = rays.Transform;
        motion.entrance = entrance;

        new GameObject("TitleBackground").AddComponent<BGScroller>().forceSpeed = ForceSpeed;
        var ground = new GameObject("TitleGround");
        ground.Transform.Position = new Vector3(0, SkylineTop - SkylineRows / TileUnits, 0);
        ground.Transform.LocalScale = new Vector3(8 * BGScroller.TileSpacing * TileUnits / GroundSprite.Texture.Width, 1, 1);
        var groundRenderer = ground.AddComponent<SpriteRenderer>();
        groundRenderer.Sprite = GroundSprite;
        groundRenderer.SortingOrder = -49;

        if (entrance)
        {
            // A flash that its own clip puts out at the end.
            var flash = new GameObject("Flash");
            var sr = flash.AddComponent<SpriteRenderer>();
            sr.Sprite = FlashSprite;
            sr.SortingOrder = -30;
            flash.Transform.LocalScale = new Vector3(60, 60, 1);
            flash.AddComponent<hohoha>();
            flash.AddComponent<Animator>().Controller = FlashController;
        }
    }

    /// <summary>Runs the moon's tweens: it drifts in on the splash, and its rays turn for as long as it shows.</summary>
    public sealed class TitleMotion : Component
    {
        public Transform? rays;
        public bool entrance;

        public override void Start()
        {
            if (AnimateController.Instance is not { } tweens) return;
            if (rays != null) StartCoroutine(tweens.AnimateLinearInfiniteRotation(rays, 12f));
            if (entrance)
            {
                var home = Transform.LocalPosition;
                StartCoroutine(tweens.AnimateLocalLinearMovement(Transform, home + new Vector3(2.5f, 1.6f, 0), home, 1.8f));
                StartCoroutine(tweens.AnimateLocalScale(Transform, new Vector3(0.4f, 0.4f, 1), Vector3.One, 1.2f, 0.2f));
            }
        }
    }

    /// <summary>Art on the splash that grows into place.</summary>
    public sealed class GrowIn : Component
    {
        public float from = 0.6f, duration = 0.5f, delay;

        public override void Start()
        {
            if (AnimateController.Instance is not { } tweens) return;
            Transform.LocalScale = new Vector3(from, from, 1);   // small from the first frame, not only once the delay is over
            StartCoroutine(tweens.AnimateLocalScale(Transform, new Vector3(from, from, 1), Vector3.One, duration, delay));
        }
    }

    // ------------------------------------------------------------------ art

    static readonly Lazy<Sprite> s_tile = new(PaintTile);
    static readonly Lazy<Sprite> s_groundArt = new(PaintGround);
    static readonly Lazy<Sprite> s_sky = new(PaintSky);
    static readonly Lazy<Sprite> s_moon = new(() => PaintMoon(false));
    static readonly Lazy<Sprite> s_rays = new(() => PaintMoon(true));
    static readonly Lazy<Sprite> s_flash = new(() =>
    {
        var t = PlaceholderArt.Solid(4, new Color(1f, 0.95f, 0.85f, 0.85f));
        t.Apply();
        return Sprite.Create(t, 4f, "title_flash");
    });
    static readonly Lazy<AnimatorController> s_flashController = new(() =>
    {
        var c = new AnimatorController("title flash");
        var clip = new AnimationClip("flash", 0.35f, loop: false).AddEvent(0.35f, nameof(hohoha.akaksjd));
        c.BaseLayer.DefaultState = c.AddState("Flash", clip);
        return c;
    });

    public static Sprite TileSprite => s_tile.Value;
    static Sprite GroundSprite => s_groundArt.Value;
    static Sprite SkySprite => s_sky.Value;
    static Sprite MoonSprite => s_moon.Value;
    static Sprite RaysSprite => s_rays.Value;
    static Sprite FlashSprite => s_flash.Value;
    static AnimatorController FlashController => s_flashController.Value;

    // The skyline keeps to a low band of the view: the layer that moves is redrawn every frame, so
    // the buildings sink into a still ground that the window keeps as it is.
    const float SkylineTop = -0.75f;   // world y of the tile picture's top row
    const int SkylineRows = 26;        // rows of the picture, from clear sky above the hills to the ground
    const int FadeRows = 10;           // rows of the ground over which the buildings' colour turns to its own
    static readonly Color s_far = new(0.16f, 0.12f, 0.3f, 1f);
    static readonly Color s_near = new(0.07f, 0.06f, 0.15f, 1f);
    static readonly Color s_ground = new(0.04f, 0.04f, 0.09f, 1f);

    /// <summary>
    /// One tile spacing of skyline, repeating every 23 units, so tiles that overlap show the same
    /// pixels and any window up to five times as wide as high sees no gap. Its last row is the
    /// buildings' colour from end to end, where the still ground carries on.
    /// </summary>
    static Sprite PaintTile()
    {
        // One period wide: the tiles are laid one period apart, so each part of the view is drawn once.
        int period = (int)(BGScroller.TileSpacing * TileUnits);
        int w = period, h = SkylineRows;
        var t = new Texture2D(w, h, "titlescreen");
        for (int x = 0; x < w; x++)
        {
            float u = x / (float)period * MathF.Tau;
            // Far hills: whole waves per period, so the ends meet.
            int hill = (int)(12 + 4 * MathF.Sin(u * 2) + 2.5f * MathF.Sin(u * 5 + 1.3f) + 1.2f * MathF.Sin(u * 11));
            // Where they show between the buildings' feet they sink into the buildings' colour.
            for (int y = hill; y < h; y++) t.SetPixel(x, y, Color.Lerp(s_far, s_near, Math.Max(0, y - (h - 7)) / 6f));
        }
        // Near rooftops: blocks laid out over the period.
        int bx = 0, i = 0;
        while (bx < period)
        {
            uint r = StableHash.Mix(0x71e5u + (uint)i++ * 2654435761u);
            int bw = Math.Min(18 + (int)(r % 40), period - bx);
            int top = 16 - (int)((r >> 8) % 12);
            t.FillRect(bx, top, Math.Max(1, bw - 2), h - top, s_near);
            for (int wy = top + 4; wy < h - 3; wy += 8)
                for (int wx = bx + 3; wx < bx + bw - 5; wx += 6)
                    if ((StableHash.Mix(r + (uint)(wx * 31 + wy)) & 3) == 0)
                        t.FillRect(wx, wy, 2, 3, Color.Lerp(s_near, MenuArt.Gold, 0.7f));
            bx += bw;
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 1f - SkylineTop * TileUnits / h), TileUnits, "titlescreen");
    }

    /// <summary>
    /// The ground under the skyline, from the buildings' colour to its own: still, and wide and deep
    /// enough for any window the tiles cover.
    /// </summary>
    static Sprite PaintGround()
    {
        const int w = 4, h = 40 * (int)TileUnits;
        var t = new Texture2D(w, h, "title_ground");
        for (int y = 0; y < h; y++)
        {
            var row = Color.Lerp(s_near, s_ground, Math.Min(1f, (y + 1) / (float)FadeRows));
            for (int x = 0; x < w; x++) t.SetPixel(x, y, row);
        }
        t.Apply();
        return Sprite.Create(t, new Rect(0, 0, w, h), new Vector2(0.5f, 1f), TileUnits, "title_ground");
    }

    static Sprite PaintSky()
    {
        const int w = 320, h = 180;
        var t = new Texture2D(w, h, "title_sky");
        var top = new Color(0.05f, 0.05f, 0.16f, 1f);
        var bottom = new Color(0.36f, 0.15f, 0.34f, 1f);
        for (int y = 0; y < h; y++)
        {
            var row = Color.Lerp(top, bottom, (float)y / h);
            for (int x = 0; x < w; x++) t.SetPixel(x, y, row);
        }
        for (int s = 0; s < 70; s++)
        {
            uint r = StableHash.Mix(0x5eedu + (uint)s * 7919u);
            t.SetPixel((int)(r % w), (int)((r >> 12) % (h * 2 / 3)), Color.Lerp(top, Color.White, 0.45f + (r >> 28) / 30f));
        }
        t.FilterMode = FilterMode.Bilinear;
        t.Apply();
        return Sprite.Create(t, 20f, "title_sky");
    }

    static Sprite PaintMoon(bool rays)
    {
        const int size = 96;
        var t = new Texture2D(size, size, rays ? "title_rays" : "title_moon");
        float c = (size - 1) / 2f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x - c, dy = y - c, d = MathF.Sqrt(dx * dx + dy * dy);
                if (rays)
                {
                    float a = MathF.Atan2(dy, dx);
                    bool ray = d is > 26 and < 46 && MathF.Abs(MathF.Sin(a * 6)) > 0.8f;
                    t.SetPixel(x, y, ray ? MenuArt.Gold.WithAlpha(0.55f * (1 - (d - 26) / 20f)) : Color.Clear);
                }
                else if (d < 22)
                {
                    float shade = 0.85f + 0.15f * (1 - d / 22f);
                    t.SetPixel(x, y, new Color(1f * shade, 0.9f * shade, 0.7f * shade, 1f));
                }
                else t.SetPixel(x, y, Color.Clear);
            }
        t.FilterMode = FilterMode.Bilinear;
        t.Apply();
        return Sprite.Create(t, 32f, rays ? "title_rays" : "title_moon");
    }
}
