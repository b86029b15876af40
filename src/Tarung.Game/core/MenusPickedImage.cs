using System.Numerics;
using Tarung.Engine;
using Tarung.Game.Services;

namespace Tarung.Game.Core;

/// <summary>
/// Shows an image the player picks with the in-game file browser on a sprite renderer.
/// A missing file, a file over <see cref="MaxBytes"/> or bytes that are not an image keep the
/// sprite already shown and log why; the success callback runs in every case.
/// </summary>
public sealed class PickedImage : Component
{
    /// <summary>Bigger files are not read at all: a picked file is read whole into memory.</summary>
    public const long MaxBytes = 16L * 1024 * 1024;

    public static readonly string[] ImageExtensions = [".png", ".jpg", ".jpeg", ".bmp", ".tga"];

    /// <summary>The browser this image opens; by default the game's own picker, whose panel the UI shows.</summary>
    public FilePicker? browser;

    public FilePicker Browser => browser ??= PlatformServices.For(Engine).Files;

    /// <summary>Where the picked image is shown.</summary>
    public SpriteRenderer? target;

    Action<string>? _onSuccess;
    Action? _onCancel;

    /// <summary>Opens the browser; the callbacks hear of the pick or the cancel, once.</summary>
    public void Open(Action<string>? onSuccess = null, Action? onCancel = null, string? startFolder = null)
    {
        _onSuccess = onSuccess;
        _onCancel = onCancel;
        Browser.Show(Picked, Cancelled, startFolder, "Load Image", ImageExtensions);
    }

    /// <summary>The browser's success handling: the browser has recorded the path and closed.</summary>
    public void Picked(string path)
    {
        Engine.Prefs.SetString(PrefKeys.PickedFile, path ?? "");
        if (!string.IsNullOrEmpty(path) && File.Exists(path))
        {
            Engine.Log.Info(path);
            var sprite = LoadSprite(path);
            if (sprite is not null && target != null) target.Sprite = sprite;
        }
        var callback = _onSuccess;
        _onSuccess = null;
        _onCancel = null;
        callback?.Invoke(path ?? "");
    }

    void Cancelled()
    {
        var callback = _onCancel;
        _onSuccess = null;
        _onCancel = null;
        callback?.Invoke();
    }

    Sprite? LoadSprite(string path)
    {
        byte[] bytes;
        try
        {
            long length = new FileInfo(path).Length;
            if (length > MaxBytes)
            {
                Engine.Log.Warning($"Picked image {path} is {length} bytes, over the {MaxBytes}-byte limit; not loaded");
                return null;
            }
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            Engine.Log.Warning($"Picked image {path} could not be read: {e.Message}");
            return null;
        }
        var texture = new Texture2D(Texture2D.PlaceholderSize, Texture2D.PlaceholderSize, Path.GetFileName(path));
        if (!texture.LoadImage(bytes))
        {
            Engine.Log.Warning($"Picked image {path} is not an image this game can read; not loaded");
            return null;
        }
        return Sprite.Create(texture, new Rect(0, 0, texture.Width, texture.Height), new Vector2(0.5f, 0.5f), 100f);
    }
}
