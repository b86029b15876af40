using System.Runtime.InteropServices;

namespace Tarung.Desktop;

/// <summary>
/// The few GL calls the window's copies need that the drawing library does not offer: a window
/// copy kept in the window's own byte order, which the software rasteriser copies without converting.
/// </summary>
internal static unsafe partial class NativeGl
{
    private const int Texture2D = 0x0DE1, Rgba8 = 0x8058, Bgra = 0x80E1, UnsignedByte = 0x1401;
    private static bool s_missing;

    [LibraryImport("libGL.so.1", EntryPoint = "glGetString")]
    private static partial byte* GetString(int name);

    private const int Renderer = 0x1F01;
    private static bool? s_software;

    /// <summary>
    /// Whether the window is drawn by a software rasteriser, which keeps the window's pixels from one
    /// frame to the next; a GPU's swapped buffers promise nothing of the kind.
    /// </summary>
    public static bool SoftwareRasteriser
    {
        get
        {
            if (s_software is { } known) return known;
            string name = "";
            try
            {
                byte* p = GetString(Renderer);
                if (p is not null) name = Marshal.PtrToStringUTF8((nint)p) ?? "";
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
            bool software = name.Contains("llvmpipe", StringComparison.OrdinalIgnoreCase)
                || name.Contains("softpipe", StringComparison.OrdinalIgnoreCase)
                || name.Contains("swrast", StringComparison.OrdinalIgnoreCase);
            s_software = software;
            return software;
        }
    }

    [LibraryImport("libGL.so.1", EntryPoint = "glBindTexture")]
    private static partial void BindTexture(int target, uint texture);

    [LibraryImport("libGL.so.1", EntryPoint = "glTexImage2D")]
    private static partial void TexImage2D(int target, int level, int internalFormat, int width, int height, int border, int format, int type, void* pixels);

    /// <summary>
    /// Gives <paramref name="texture"/> the top-down RGBA <paramref name="rgba"/> pixels, stored as BGRA
    /// (the bytes are swapped in place); false when the library is not there, and the caller uploads them as they are.
    /// </summary>
    public static bool UploadBgra(uint texture, byte* rgba, int width, int height)
    {
        if (s_missing) return false;
        try
        {
            int n = width * height * 4;
            for (int i = 0; i < n; i += 4) (rgba[i], rgba[i + 2]) = (rgba[i + 2], rgba[i]);
            BindTexture(Texture2D, texture);
            TexImage2D(Texture2D, 0, Rgba8, width, height, 0, Bgra, UnsignedByte, rgba);
            BindTexture(Texture2D, 0);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            s_missing = true;
            return false;
        }
    }
}
