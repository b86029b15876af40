/*
 * Tests how sprites are found by name and how placeholder clips choose a pose. The loading test
 * builds a small asset folder on disk, points an engine at it, and asks for sprites registered in
 * code, stored as files, missing, outside the folder and unreadable. The pose test needs neither
 * engine nor files.
 */
using Tarung.Engine;

namespace Tarung.Engine.Tests.Rendering;

public class SpriteAssetsTests : IDisposable
{
    /// <summary>
    /// The random part keeps test instances, which xUnit makes one per case, out of each other's
    /// folders.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "tarung-assets-" + Guid.NewGuid().ToString("N")[..10]);

    public void Dispose()
    {
        // The pose cases never create the folder; the DirectoryNotFoundException this then raises
        // is an IOException, so it is swallowed here.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void Sprites_load_from_code_then_asset_files_and_missing_ones_are_null()
    {
        var assets = Path.Combine(_root, "assets");
        Directory.CreateDirectory(Path.Combine(assets, "bg"));
        File.WriteAllBytes(Path.Combine(assets, "bg", "cave.png"), PngEncoder.Encode(new Texture2D(4, 2)));
        File.WriteAllText(Path.Combine(assets, "broken.png"), "nope");
        // A valid image one level above the assets folder, so the null for "../outside" cannot
        // come from a missing file.
        File.WriteAllBytes(Path.Combine(_root, "outside.png"), PngEncoder.Encode(new Texture2D(4, 2)));
        using var engine = new Engine(new EngineOptions { DataPath = Path.Combine(_root, "data"), AssetsPath = assets, CaptureLog = true, EchoLog = false });
        using var _ = engine.Enter();

        var coded = Sprite.Create(new Texture2D(2, 2));
        SpriteResources.Register("Titlescreen", coded);
        Assert.Same(coded, SpriteResources.Load("Titlescreen"));

        var cave = SpriteResources.Load("/bg/cave");
        Assert.NotNull(cave);
        Assert.Equal((4, 2), (cave!.Texture.Width, cave.Texture.Height));
        // The leading slash makes no difference, and the second load returns the same object.
        Assert.Same(cave, SpriteResources.Load("bg/cave"));

        Assert.Null(SpriteResources.Load("no/such/sprite"));
        Assert.Null(SpriteResources.Load(""));
        Assert.Null(SpriteResources.Load("../outside"));

        var broken = SpriteResources.Load("broken");
        Assert.True(broken!.Texture.IsPlaceholder);
        Assert.Contains(engine.Log.Entries, e => e.Level == LogLevel.Warning && e.Text.Contains("broken"));
    }

    [Theory]
    [InlineData("jump", CharacterPose.Jump)]
    [InlineData("IsHurting", CharacterPose.Hurt)]
    [InlineData("IsDead", CharacterPose.Dead)]
    [InlineData("Attack2", CharacterPose.Attack)]
    [InlineData("jalan", CharacterPose.Walk)]
    [InlineData("yesidle", CharacterPose.Idle)]
    public void Placeholder_clips_pick_a_pose_from_the_state_name(string state, CharacterPose pose)
    {
        Assert.Equal(pose, PlaceholderClips.PoseFor(state));
        var clip = PlaceholderClips.For("Kastor", state);
        Assert.Equal(state, clip.Name);
        Assert.Equal(2, clip.SpriteKeys.Count);
    }
}
