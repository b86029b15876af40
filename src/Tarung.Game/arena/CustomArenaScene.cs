using System.Numerics;
using Tarung.Engine.UI;
using Tarung.Net.Client;

namespace Tarung.Game.Arena;

/// <summary>
/// What the custom-arena match scene holds beside the match itself: the player's tiles on the editor's
/// grid at the origin, a ledge and a fall zone around it, two fall-back spawn points above it, the
/// chosen background behind it, and the builder with the spawner container and its registry.
/// </summary>
public static class CustomArenaScene
{
    public const string Name = "CustomArenaon";

    /// <summary>The builder's fixed id, the same on every client (the match manager has the first).</summary>
    public const int BuilderViewId = 901;

    static readonly Vector2[] FallbackSpawns = [new(3, 15), new(12, 15)];

    /// <summary>The field around the grid; returns the parent of the fall-back spawn points.</summary>
    public static Transform BuildField(int groundLayer)
    {
        var backdrop = new GameObject("Background");
        backdrop.Transform.Position = new Vector3(7.5f, 6.5f, 10f);
        // A 1024 x 640 picture at 100 px per unit, stretched over the grid and its margins.
        backdrop.Transform.LocalScale = new Vector3(4.5f, 5f, 1f);
        var sr = backdrop.AddComponent<SpriteRenderer>();
        sr.Sprite = Sprite.Create(PlaceholderArt.Background(Name, 256, 160), 256f / ArenaBackgrounds.Width * 100f);
        sr.SortingOrder = -100;
        backdrop.AddComponent<penggantibackground>().sr = sr;

        var level = new GameObject("Level");
        var ledge = new GameObject("Ledge") { Tag = "Platform", Layer = groundLayer };
        ledge.Transform.SetParent(level.Transform, false);
        ledge.Transform.LocalPosition = new Vector3(-4.5f, 3.5f, 0);
        ledge.AddComponent<BoxCollider2D>().Size = new Vector2(3f, 1f);
        var ledgeTile = PlaceholderArt.TileSprite(Name + ":ledge");
        for (int i = 0; i < 3; i++)
        {
            var t = new GameObject("Tile");
            t.Transform.SetParent(ledge.Transform, false);
            t.Transform.LocalPosition = new Vector3(i - 1f, 0, 0);
            t.AddComponent<SpriteRenderer>().Sprite = ledgeTile;
        }

        var fall = new GameObject("KillZone") { Tag = "deadly" };
        fall.Transform.SetParent(level.Transform, false);
        fall.Transform.LocalPosition = new Vector3(8f, -6f, 0);
        var zone = fall.AddComponent<BoxCollider2D>();
        zone.Size = new Vector2(40f, 2f);
        zone.IsTrigger = true;

        var spawns = new GameObject("SpawnPointsParents");
        for (int i = 0; i < FallbackSpawns.Length; i++)
        {
            var p = new GameObject("SpawnPoint" + i);
            p.Transform.SetParent(spawns.Transform, false);
            p.Transform.LocalPosition = new Vector3(FallbackSpawns[i], 0);
        }
        return spawns.Transform;
    }

    /// <summary>The builder, its tile set and spawner container, and the registry of the spawners.</summary>
    public static LevelBuilder AddBuilder(UINode page)
    {
        var engine = Engine.Engine.Current;
        var tilesetObject = new GameObject("Tileset");
        var tileset = tilesetObject.AddComponent<Tileset>();
        tileset.Tiles = ArenaTiles.Templates(engine);

        new GameObject("TileLevel");
        var spawners = new GameObject("Spawners");

        // The level string this client brought, kept out of sight.
        var code = page.Node("ArenaCode").Hidden();
        code.Label("Text", "", new TextStyle(10, Color.White));

        var builderObject = new GameObject("LevelBuilder");
        builderObject.SetActive(false);
        builderObject.AddComponent<NetworkView>().SetSceneViewId(BuilderViewId);
        var builder = builderObject.AddComponent<LevelBuilder>();
        builder._tileset = tileset;
        builder.gagasew = spawners;
        builder.activeObject = code.GameObject;
        builderObject.AddComponent<LevelBuilderDemoCaller>();
        builderObject.SetActive(true);

        // After the builder, so an arena built at the start is already there when it first counts.
        var registry = new GameObject("CobaCobaDoankPak").AddComponent<CobaCobaDoankPak>();
        registry.SpawnPointsParents = spawners;
        return builder;
    }
}
