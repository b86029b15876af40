using StbImageSharp;

namespace Tarung.Engine.Rendering;

/// <summary>PNG/JPEG/BMP/TGA decoding to RGBA8, headless.</summary>
public static class ImageDecoder
{
    /// <summary>Reads only the header; false when the bytes are not an image the decoder knows.</summary>
    public static bool TryReadSize(byte[]? encoded, out int width, out int height)
    {
        width = height = 0;
        if (encoded is null || encoded.Length == 0) return false;
        try
        {
            using var ms = new MemoryStream(encoded, writable: false);
            var info = ImageInfo.FromStream(ms);
            if (info is null) return false;
            width = info.Value.Width;
            height = info.Value.Height;
            return width > 0 && height > 0;
        }
        catch (Exception)
        {
            return false;
        }
    }

    /// <summary>
    /// Decodes to RGBA8 rows top first. Images with a side over <paramref name="maxDimension"/> are refused
    /// before any pixel memory is taken.
    /// </summary>
    public static bool TryDecode(byte[]? encoded, out int width, out int height, out byte[] rgba,
        int maxDimension = Texture2D.MaxDimension)
    {
        rgba = [];
        if (!TryReadSize(encoded, out width, out height)) return false;
        if (width > maxDimension || height > maxDimension)
        {
            width = height = 0;
            return false;
        }
        try
        {
            var img = ImageResult.FromMemory(encoded!, ColorComponents.RedGreenBlueAlpha);
            if (img?.Data is null || img.Width != width || img.Height != height
                || img.Data.Length != width * height * 4)
            {
                width = height = 0;
                return false;
            }
            rgba = img.Data;
            return true;
        }
        catch (Exception)
        {
            width = height = 0;
            return false;
        }
    }
}
