using System.Numerics;
using Com.TAVO.MyGame;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter;
using Tarung.Game.Match;
using Tarung.Game.Match.Objects;

namespace Tarung.Game.Scenes;

/// <summary>
/// The playing field of an arena scene: ground with gaps, floating platforms and side walls on the
/// ground layer, the spawn points, the follow camera, the HUD object and the local fighter's spawn.
/// </summary>
public static class ArenaWorld
{
    /// <summary>Ground pieces and platforms as (centre x, top y, width); all one unit thick.</summary>
    static readonly (float X, float Top, float Width)[] Pieces =
    [
        (-15.5f, 0f, 17f), (0f, 0f, 11f), (15.5f, 0f, 17f),
        (-14f, 3.5f, 5f), (14f, 3.5f, 5f), (0f, 5f, 6f),
        (-7f, 7.5f, 4f), (7f, 7.5f, 4f), (0f, 10f, 4f),
    ];

    static readonly Vector2[] SpawnPoints =
    [
        new(-20, 1.5f), new(-14, 5f), new(-12, 1.5f), new(-2, 1.5f), new(0, 6.5f),
        new(2, 1.5f), new(12, 1.5f), new(14, 5f), new(20, 1.5f),
    ];

    /// <summary>The spawn points' parents: everyone's, and the two teams'.</summary>
    public readonly record struct Spawns(Transform Free, Transform Red, Transform Blue);

    public static Spawns Build(string sceneName)
    {
        uint hash = StableHash.Of(sceneName);
        var cam = new GameObject("Main Camera") { Tag = Camera.MainCameraTag };
        // A stage starts at its left end, where everyone spawns.
        cam.Transform.Position = new Vector3(ArenaFurnishing.IsStage(sceneName) ? ArenaFurnishing.StageSpawns[4].X : 0, 2, -10);
        var camera = cam.AddComponent<Camera>();
        camera.OrthographicSize = 5f;
        camera.BackgroundColor = PlaceholderArt.FromHsv((hash % 360) / 360f, 0.35f, 0.32f);
        cam.AddComponent<Camera2DFollow>().mainCamera = camera;

        var free = BuildField(sceneName);
        Indicators();
        Match.Objects.ArenaObjects.Furnish(sceneName);
        return new Spawns(free, Points("SpawnPointsParentsRed", RedPoints), Points("SpawnPointsParentsBlue", BluePoints));
    }

    // The teams start on their own sides.
    static readonly Vector2[] RedPoints = [new(-20, 1.5f), new(-14, 5f), new(-12, 1.5f)];
    static readonly Vector2[] BluePoints = [new(20, 1.5f), new(14, 5f), new(12, 1.5f)];

    static Transform Points(string name, Vector2[] points)
    {
        var parent = new GameObject(name);
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject("SpawnPoint" + i);
            p.Transform.SetParent(parent.Transform, false);
            p.Transform.LocalPosition = new Vector3(points[i], 0);
        }
        return parent.Transform;
    }

    /// <summary>The edge arrows toward off-screen fighters, on a canvas of their own beneath the HUD.</summary>
    public static IndicatorPanel Indicators()
    {
        var canvas = UIFactory.Canvas("IndicatorCanvas", 1920, 1080, -10);
        var panel = UIFactory.NewRect("IndicatorPanel", canvas.Transform, Vector2.Zero).Stretch();
        return panel.GameObject.AddComponent<IndicatorPanel>();
    }

    public static void RegisterTemplates(Engine.Engine engine) =>
        engine.Templates.Register(IndicatorPanel.ArrowTemplate, IndicatorPanel.BuildArrow);

    /// <summary>The backdrop, ground, platforms, walls, fall zone and spawn points; returns the spawn points' parent.</summary>
    public static Transform BuildField(string sceneName)
    {
        int ground = Math.Max(0, LayerMask.NameToLayer(FighterTemplates.GroundLayer));
        // The custom arena is the player's tiles; only a frame goes around them.
        if (sceneName == Arena.CustomArenaScene.Name) return Arena.CustomArenaScene.BuildField(ground);

        bool stage = ArenaFurnishing.IsStage(sceneName);
        var backdrop = new GameObject("Backdrop");
        backdrop.Transform.Position = new Vector3(0, 4, 10);
        // 256x128 at 100 px per unit, to 64x24 (a stage's 80-wide field: 102x24)
        backdrop.Transform.LocalScale = new Vector3(stage ? 40f : 25f, 18.75f, 1f);
        var back = backdrop.AddComponent<SpriteRenderer>();
        back.Sprite = Sprite.Create(PlaceholderArt.Background(sceneName), 100f);
        back.Color = new Color(1f, 1f, 1f, 0.55f);
        back.SortingOrder = -100;

        var level = new GameObject("Level");
        var tile = PlaceholderArt.TileSprite(sceneName + ":ground");
        int n = 0;
        // A stage is a long way from its left end to its finish; the other arenas are one field.
        var pieces = stage ? ArenaFurnishing.StageGround : Pieces;
        float half = stage ? ArenaFurnishing.StageRight + 0.5f : 25f;
        foreach (var (x, top, width) in pieces) Block(level.Transform, $"Platform{n++}", new Vector2(x, top - 0.5f), new Vector2(width, 1f), tile, ground);
        Block(level.Transform, "WallLeft", new Vector2(-half, 6f), new Vector2(1f, 14f), tile, ground);
        Block(level.Transform, "WallRight", new Vector2(half, 6f), new Vector2(1f, 14f), tile, ground);

        // Under the gaps: the fall zone that hazards treat as deadly.
        var fall = new GameObject("KillZone") { Tag = "deadly" };
        fall.Transform.SetParent(level.Transform, false);
        fall.Transform.LocalPosition = new Vector3(0, -5f, 0);
        var zone = fall.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(2f * half + 2f, 2f);
        zone.IsTrigger = true;

        var spawns = new GameObject("SpawnPointsParents");
        var points = stage ? ArenaFurnishing.StageSpawns : SpawnPoints;
        for (int i = 0; i < points.Length; i++)
        {
            var p = new GameObject("SpawnPoint" + i);
            p.Transform.SetParent(spawns.Transform, false);
            p.Transform.LocalPosition = new Vector3(points[i], 0);
        }
        return spawns.Transform;
    }

    static void Block(Transform parent, string name, Vector2 center, Vector2 size, Sprite tile, int layer)
    {
        var go = new GameObject(name) { Tag = "Platform", Layer = layer };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(center, 0);
        // A static body: the grapple's rope holds only on bodies.
        go.AddComponent<Rigidbody2D>().BodyType = RigidbodyType2D.Static;
        go.AddComponent<BoxCollider2D>().Size = size;
        // Tiles as children keep the block itself at unit scale.
        int cols = Math.Max(1, (int)MathF.Round(size.X)), rows = Math.Max(1, (int)MathF.Round(size.Y));
        for (int r = 0; r < rows; r++)
            for (int c = 0; c < cols; c++)
            {
                var t = new GameObject("Tile");
                t.Transform.SetParent(go.Transform, false);
                t.Transform.LocalPosition = new Vector3(-size.X / 2 + (c + 0.5f) * size.X / cols, -size.Y / 2 + (r + 0.5f) * size.Y / rows, 0);
                t.Transform.LocalScale = new Vector3(size.X / cols, size.Y / rows, 1);
                var sr = t.AddComponent<SpriteRenderer>();
                sr.Sprite = tile;
            }
    }
}
