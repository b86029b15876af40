using System.Numerics;

namespace Tarung.Game.Arena;

/// <summary>The ordered tile templates of the custom arenas; a tile's index is its place in <see cref="Tiles"/>.</summary>
public sealed class Tileset : Component
{
    public List<Template> Tiles = new();
    /// <summary>Each tile's picture, for the palette.</summary>
    public List<Sprite?> Sprites = new();

    public IReadOnlyList<string> Names => Tiles.Select(t => t.Name).ToArray();
}

/// <summary>What a tile is: its palette range decides its look, tag and collider.</summary>
public enum TileKind { Spawner, Block, EdgeRight, EdgeLeft, EdgeRightUp, EdgeLeftUp, Spike, Decoration }

/// <summary>
/// The 108 tile templates, built in code with placeholder art: 0 the spawner, 1-30 blocks, 31-62 edges
/// in four directions, 63-73 spikes and 74-107 rocks and decorations.
/// </summary>
public static class ArenaTiles
{
    public const string SpawnerName = "Spawner";
    public const string GroundLayer = "Ground";
    public const int Count = 108;
    const int Pixels = 32;

    /// <summary>The first index of each kind, in order; the kind runs to the next one's start.</summary>
    static readonly (TileKind Kind, int First, string Prefix)[] s_ranges =
    [
        (TileKind.Spawner, 0, SpawnerName),
        (TileKind.Block, 1, "Block"),
        (TileKind.EdgeRight, 31, "EdgeRight"),
        (TileKind.EdgeLeft, 41, "EdgeLeft"),
        (TileKind.EdgeRightUp, 51, "EdgeRightUp"),
        (TileKind.EdgeLeftUp, 57, "EdgeLeftUp"),
        (TileKind.Spike, 63, "Spike"),
        (TileKind.Decoration, 74, "Deco"),
    ];

    static readonly object s_gate = new();
    static readonly Dictionary<int, Sprite> s_sprites = new();

    public static TileKind KindOf(int index)
    {
        var kind = TileKind.Spawner;
        foreach (var r in s_ranges) if (index >= r.First) kind = r.Kind;
        return kind;
    }

    public static string NameOf(int index)
    {
        if (index == 0) return SpawnerName;
        var range = s_ranges.Last(r => index >= r.First);
        return range.Prefix + (index - range.First + 1).ToString("00");
    }

    public static IEnumerable<string> Names() => Enumerable.Range(0, Count).Select(NameOf);

    /// <summary>Registers the templates with an engine (once per engine).</summary>
    public static void Register(Engine.Engine engine)
    {
        if (engine.Templates.Contains(SpawnerName)) return;
        engine.Layers.Define(GroundLayer);
        for (int i = 0; i < Count; i++)
        {
            int index = i;
            engine.Templates.Register(NameOf(index), go => Build(go, index));
        }
    }

    /// <summary>The templates in tile order.</summary>
    public static List<Template> Templates(Engine.Engine engine)
    {
        Register(engine);
        return Enumerable.Range(0, Count).Select(i => engine.Templates.Get(NameOf(i))).ToList();
    }

    static void Build(GameObject go, int index)
    {
        var kind = KindOf(index);
        var r = go.AddComponent<SpriteRenderer>();
        r.Sprite = SpriteOf(index);
        // Decorations sit behind the solid tiles, spawners in front of them.
        float z = kind switch { TileKind.Decoration => 1f, TileKind.Spawner => -0.5f, _ => 0f };
        go.Transform.Position = new Vector3(0, 0, z);
        switch (kind)
        {
            case TileKind.Block:
                go.Tag = "Platform";
                go.Layer = Math.Max(0, go.Engine.Layers.NameToLayer(GroundLayer));
                go.AddComponent<BoxCollider2D>().Size = Vector2.One;
                break;
            case TileKind.EdgeRight or TileKind.EdgeLeft or TileKind.EdgeRightUp or TileKind.EdgeLeftUp:
                go.AddComponent<BoxCollider2D>().Size = new Vector2(1f, 0.5f);
                break;
            case TileKind.Spike:
                go.Tag = "deadly";
                var spike = go.AddComponent<BoxCollider2D>();
                spike.Size = new Vector2(0.9f, 0.5f);
                spike.IsTrigger = true;
                break;
        }
    }

    /// <summary>The tile's picture, one world unit square.</summary>
    public static Sprite SpriteOf(int index)
    {
        lock (s_gate)
        {
            if (s_sprites.TryGetValue(index, out var cached)) return cached;
            var tex = Paint(index);
            return s_sprites[index] = Sprite.Create(tex, Pixels, "tile_" + NameOf(index));
        }
    }

    static Texture2D Paint(int index)
    {
        var kind = KindOf(index);
        string key = NameOf(index);
        switch (kind)
        {
            case TileKind.Spawner:
            {
                var t = PlaceholderArt.Tile(key, Pixels, new Color(1f, 0.8f, 0.2f, 1f));
                Keep(t, (x, y) => Circle(x, y, 0.47f));
                // A white cross marks where a fighter appears.
                for (int k = 8; k < 24; k++) { Set(t, k, 15, Color.White); Set(t, k, 16, Color.White); Set(t, 15, k, Color.White); Set(t, 16, k, Color.White); }
                t.Apply();
                return t;
            }
            case TileKind.Block:
                return PlaceholderArt.Tile(key, Pixels, PlaceholderArt.FromHsv((index - 1) / 30f, 0.45f, 0.75f));
            case TileKind.Spike:
            {
                var t = PlaceholderArt.Tile(key, Pixels, PlaceholderArt.FromHsv(0.02f + (index - 63) * 0.012f, 0.2f, 0.55f + (index - 63) * 0.03f));
                int teeth = 2 + (index - 63) % 3;
                Keep(t, (x, y) => { float local = x * teeth % 1f; return y < 1f - 2f * MathF.Abs(local - 0.5f); });
                return t;
            }
            case TileKind.Decoration:
            {
                int n = index - 74;
                var t = PlaceholderArt.Tile(key, Pixels, PlaceholderArt.FromHsv(n / 34f, 0.35f, 0.55f));
                float rx = 0.25f + (n % 4) * 0.07f, ry = 0.2f + (n % 5) * 0.06f;
                Keep(t, (x, y) => Sq((x - 0.5f) / rx) + Sq((y - ry) / ry) <= 1f);
                return t;
            }
            default:
            {
                int first = kind switch { TileKind.EdgeRight => 31, TileKind.EdgeLeft => 41, TileKind.EdgeRightUp => 51, _ => 57 };
                var t = PlaceholderArt.Tile(key, Pixels, PlaceholderArt.FromHsv(0.3f + (index - first) * 0.05f, 0.4f, 0.7f));
                // Slopes: the solid part falls away towards the edge's side; "up" edges hang from the top.
                Keep(t, kind switch
                {
                    TileKind.EdgeRight => (x, y) => y <= 1f - x,
                    TileKind.EdgeLeft => (x, y) => y <= x,
                    TileKind.EdgeRightUp => (x, y) => y >= x,
                    _ => (Func<float, float, bool>)((x, y) => y >= 1f - x),
                });
                return t;
            }
        }
    }

    static float Sq(float v) => v * v;
    static bool Circle(float x, float y, float r) => Sq(x - 0.5f) + Sq(y - 0.5f) <= r * r;

    // Clears the pixels outside the shape; (x, y) in 0..1 from the bottom-left.
    static void Keep(Texture2D t, Func<float, float, bool> inside)
    {
        for (int py = 0; py < t.Height; py++)
            for (int px = 0; px < t.Width; px++)
            {
                float x = (px + 0.5f) / t.Width, y = 1f - (py + 0.5f) / t.Height;
                if (!inside(x, y)) t.SetPixel(px, py, Color.Clear);
            }
        t.Apply();
    }

    static void Set(Texture2D t, int x, int y, Color c) => t.SetPixel(x, y, c);
}
