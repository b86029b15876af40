using System.Collections.Concurrent;
using Tarung.Engine;

namespace Tarung.Game.Platformer;

/// <summary>Generated pictures and sounds of the platformer scenes, made once per process.</summary>
internal static class StageArt
{
    static readonly ConcurrentDictionary<string, Sprite> s_sprites = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, AudioClip> s_clips = new(StringComparer.Ordinal);

    /// <summary>A block of w × h units: filled, with a lighter top edge, 32 pixels a unit.</summary>
    public static Sprite Block(string key, float w, float h, Color fill, Color edge) =>
        s_sprites.GetOrAdd($"block|{key}|{w}|{h}", _ =>
        {
            int pw = Math.Max(4, (int)(w * 32)), ph = Math.Max(4, (int)(h * 32));
            var tex = PlaceholderArt.Panel(pw, ph, fill, edge, 4, 3);
            return Sprite.Create(tex, 32f, key);
        });

    public static Sprite Character(string key, CharacterPose pose, float units) =>
        s_sprites.GetOrAdd($"char|{key}|{pose}|{units}", _ => PlaceholderArt.CharacterSprite(key, pose, 64, 64f / units));

    /// <summary>A character picture standing on its pivot (the bottom edge).</summary>
    public static Sprite CharacterOnFeet(string key, CharacterPose pose, float units) =>
        s_sprites.GetOrAdd($"feet|{key}|{pose}|{units}", _ =>
        {
            var tex = PlaceholderArt.Character(key, pose, 64);
            return Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new System.Numerics.Vector2(0.5f, 0f), 64f / units, key);
        });

    /// <summary>A row of two spikes standing on the sprite's bottom edge, one unit wide.</summary>
    public static Sprite Spikes(Color color) =>
        s_sprites.GetOrAdd("spikes|" + color.ToRgba32(), _ =>
        {
            const int w = 32, h = 24;
            var tex = new Texture2D(w, h, "spikes");
            var dark = Color.Lerp(color, Color.Black, 0.45f);
            for (int y = 0; y < h; y++)
                for (int x = 0; x < w; x++)
                {
                    // Row 0 is the top: the points are there, the bases at the bottom.
                    int local = x % 16;
                    float half = 8f * ((y + 1) / (float)h);
                    bool inside = MathF.Abs(local + 0.5f - 8f) <= half;
                    tex.SetPixel(x, y, !inside ? Color.Clear : local < 8 ? color : dark);
                }
            tex.Apply();
            return Sprite.Create(tex, new Rect(0, 0, w, h), new System.Numerics.Vector2(0.5f, 0f), 32f, "spikes");
        });

    public static Sprite Icon(string key, float units) =>
        s_sprites.GetOrAdd($"icon|{key}|{units}", _ => PlaceholderArt.IconSprite(key, 32, 32f / units));

    public static Sprite Backdrop(string key) =>
        s_sprites.GetOrAdd("bg|" + key, _ => Sprite.Create(PlaceholderArt.Background(key, 256, 128), 256f / 64f, key));

    public static Sprite Dot => s_sprites.GetOrAdd("dot", _ => Sprite.Create(PlaceholderArt.Solid(4, Color.White), 4f, "dot"));

    public static AudioClip Sound(string name) => s_clips.GetOrAdd(name, n => SoundSynth.Effect(n));
}
