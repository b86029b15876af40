/*
 * Checks how PickedImage turns a chosen file into the sprite of its target renderer, and what it
 * does when the file cannot be used. The constructor opens the menu with a renderer showing a
 * known old sprite, and Pick then opens the browser and submits a path as a player would. The
 * callbacks fill _picked and _cancelled, so a test can count reports as well as compare sprites.
 */
using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Core;

namespace Tarung.Game.Tests.Core;

public sealed class MenusPickedImageTests : IDisposable
{
    readonly MenusFixture _f = new();
    readonly string _folder;
    PickedImage _image = null!;
    Sprite _oldSprite = null!;
    readonly List<string> _picked = new();
    int _cancelled;

    public MenusPickedImageTests()
    {
        _folder = Path.Combine(_f.Host.DataPath, "pictures");
        Directory.CreateDirectory(_folder);
        _f.Open(() =>
        {
            var shown = new GameObject("shown").AddComponent<SpriteRenderer>();
            _oldSprite = Sprite.Create(new Texture2D(4, 4, "old"));
            shown.Sprite = _oldSprite;
            _image = new GameObject("picker").AddComponent<PickedImage>();
            _image.target = shown;
        });
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Open has to come before Submit, since it hands over the callbacks that the submitted path is
    /// reported to.
    /// </summary>
    void Pick(string path)
    {
        _f.Press(() =>
        {
            _image.Open(p => _picked.Add(p), () => _cancelled++, _folder);
            _image.Browser.Submit(path);
        });
    }

    string WritePng(string name, int w, int h)
    {
        var tex = new Texture2D(w, h);
        tex.Fill(Color.Red);
        string path = Path.Combine(_folder, name);
        File.WriteAllBytes(path, PngEncoder.Encode(tex));
        return path;
    }

    [Fact]
    public void PickedImageBecomesACentredSpriteOfItsOwnSize()
    {
        // Width and height differ from each other and from the old 4 by 4 sprite, so swapped or
        // stale sizes would show.
        string path = WritePng("face.png", 30, 20);
        Pick(path);

        var sprite = _image.target!.Sprite!;
        Assert.NotSame(_oldSprite, sprite);
        Assert.Equal(new Rect(0, 0, 30, 20), sprite.Rect);
        Assert.Equal(new Vector2(0.5f, 0.5f), sprite.Pivot);
        Assert.Equal(100f, sprite.PixelsPerUnit);
        Assert.Equal(path, _f.Prefs.GetString("filebrowser"));
        Assert.Equal([path], _picked);
        Assert.True(_f.Host.LogContains(path));
        Assert.True(_image.Browser.Success);
        Assert.False(_image.Browser.IsOpen);
    }

    public enum BadFile { Missing, Folder, NotAnImage, Truncated, TooBig }

    /// <summary>
    /// A missing file and a folder are passed over without a warning, while a file that exists but
    /// cannot be used logs one naming its path. In all five cases the path is still stored and
    /// reported, and only the sprite is kept.
    /// </summary>
    [Theory]
    [InlineData(BadFile.Missing, false)]
    [InlineData(BadFile.Folder, false)]
    [InlineData(BadFile.NotAnImage, true)]
    [InlineData(BadFile.Truncated, true)]
    [InlineData(BadFile.TooBig, true)]
    public void UnusableFileKeepsTheOldSpriteAndStillReports(BadFile kind, bool logsWhy)
    {
        string path = Path.Combine(_folder, "bad.png");
        switch (kind)
        {
            case BadFile.Folder: Directory.CreateDirectory(path); break;
            case BadFile.NotAnImage: File.WriteAllText(path, "these are not pixels"); break;
            case BadFile.Truncated:
                var whole = File.ReadAllBytes(WritePng("whole.png", 16, 16));
                File.WriteAllBytes(path, whole[..(whole.Length / 2)]);
                break;
            case BadFile.TooBig:
                using (var fs = File.Create(path))
                {
                    var png = PngEncoder.Encode(new Texture2D(2, 2));
                    fs.Write(png);
                    // One byte over the limit, behind a complete small PNG, so the size is what
                    // rules the file out and not its opening bytes.
                    fs.SetLength(PickedImage.MaxBytes + 1);
                }
                break;
        }
        // Drops messages from the set-up, so a warning found later belongs to this pick.
        _f.Host.Engine.Log.Clear();

        Pick(path);

        Assert.Same(_oldSprite, _image.target!.Sprite);
        Assert.Equal(path, _f.Prefs.GetString("filebrowser"));
        Assert.Equal([path], _picked);
        Assert.Equal(logsWhy, _f.Host.Logs.Any(l => l.Level == LogLevel.Warning && l.Text.Contains(path)));
    }

    [Fact]
    public void CallbacksRunOnceAndCancelReportsOnlyTheCancel()
    {
        string path = WritePng("a.png", 2, 2);
        Pick(path);
        // The pick has already been reported, so calling Picked again with the same path must not
        // add a second entry.
        _f.Press(() => _image.Picked(path));
        Assert.Single(_picked);

        _f.Press(() =>
        {
            _image.Open(p => _picked.Add(p), () => _cancelled++, _folder);
            _image.Browser.Cancel();
        });
        Assert.Equal(1, _cancelled);
        // Still the single entry from the first half: cancelling runs only the cancel callback.
        Assert.Single(_picked);
    }
}
