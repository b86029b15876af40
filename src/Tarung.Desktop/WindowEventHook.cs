using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Tarung.Desktop;

/// <summary>One window event as the window system delivered it.</summary>
internal enum WindowEventKind : byte { Key, Char, MouseButton, Scroll }

internal readonly record struct WindowEvent(WindowEventKind Kind, int Code, int Action, float Amount = 0f);

/// <summary>
/// Hears every key, character, mouse button and wheel event the moment the window library reads it,
/// by putting our callbacks in front of Raylib's own. Raylib only keeps the state of its last read of
/// the window, and it reads inside EndDrawing as well as wherever the loop asks, so a press and a
/// release that arrive together (a fast click) or between two reads would never be seen; the queue
/// here keeps them all, in order, until the frame takes them.
/// </summary>
/// <remarks>
/// Raylib ships the window library inside its own shared object without exporting it, so the
/// callback setters are found in the object's symbol table. Each setter hands back the callback it
/// replaces, and the hook stays only when that is Raylib's own one; anything else is put back and
/// the caller reads Raylib's state after every read of the window instead.
/// </remarks>
internal static unsafe class WindowEventHook
{
    private const int Press = 1;

    private static readonly List<WindowEvent> s_queue = new();
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> s_nextKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> s_nextChar;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> s_nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> s_nextScroll;

    public static bool Installed { get; private set; }

    /// <summary>Events heard since the last <see cref="Drain"/>, oldest first.</summary>
    public static void Drain(List<WindowEvent> into)
    {
        into.AddRange(s_queue);
        s_queue.Clear();
    }

    /// <summary>Installs the hook on the window that was just opened; false (and nothing changed) when it cannot.</summary>
    public static bool TryInstall(out string? why)
    {
        why = null;
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) { why = "not on Linux"; return false; }
            if (!NativeLibrary.TryLoad("raylib", typeof(Raylib_cs.Raylib).Assembly, null, out var lib)) { why = "raylib not loaded"; return false; }
            if (!NativeLibrary.TryGetExport(lib, "InitWindow", out var initWindow)) { why = "no InitWindow"; return false; }
            string? path = MappedFile(initWindow);
            if (path is null) { why = "raylib's file not found"; return false; }
            var names = new[]
            {
                "InitWindow", "glfwGetCurrentContext",
                "glfwSetKeyCallback", "glfwSetCharCallback", "glfwSetMouseButtonCallback", "glfwSetScrollCallback",
                "KeyCallback", "CharCallback", "MouseButtonCallback", "MouseScrollCallback",
            };
            var symbols = ReadSymbols(path, names);
            foreach (var n in names) if (!symbols.ContainsKey(n)) { why = "no symbol " + n; return false; }
            nint b = initWindow - (nint)symbols["InitWindow"];
            nint At(string name) => b + (nint)symbols[name];

            var current = (delegate* unmanaged[Cdecl]<nint>)At("glfwGetCurrentContext");
            nint window = current();
            if (window == 0) { why = "no window"; return false; }

            var setKey = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetKeyCallback");
            var setChar = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetCharCallback");
            var setButton = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetMouseButtonCallback");
            var setScroll = (delegate* unmanaged[Cdecl]<nint, nint, nint>)At("glfwSetScrollCallback");
            var setters = new[] { (nint)setKey, (nint)setChar, (nint)setButton, (nint)setScroll };
            var ours = new[]
            {
                (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey,
                (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar,
                (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton,
                (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll,
            };
            var theirs = new[] { At("KeyCallback"), At("CharCallback"), At("MouseButtonCallback"), At("MouseScrollCallback") };
            var previous = new nint[4];
            for (int i = 0; i < 4; i++)
            {
                previous[i] = ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setters[i])(window, ours[i]);
                if (previous[i] == theirs[i]) continue;
                // Not the callbacks we know: put back everything set so far.
                for (int j = 0; j <= i; j++) ((delegate* unmanaged[Cdecl]<nint, nint, nint>)setters[j])(window, previous[j]);
                why = "unexpected window callbacks";
                return false;
            }
            s_nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)previous[0];
            s_nextChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)previous[1];
            s_nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)previous[2];
            s_nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)previous[3];
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or FormatException or ArgumentException or IndexOutOfRangeException or DllNotFoundException or EntryPointNotFoundException)
        {
            why = ex.Message;
            return false;
        }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        s_queue.Add(new WindowEvent(WindowEventKind.Key, key, action));
        s_nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        s_queue.Add(new WindowEvent(WindowEventKind.Char, (int)codepoint, Press));
        s_nextChar(window, codepoint);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        s_queue.Add(new WindowEvent(WindowEventKind.MouseButton, button, action));
        s_nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double x, double y)
    {
        s_queue.Add(new WindowEvent(WindowEventKind.Scroll, 0, 0, (float)y));
        s_nextScroll(window, x, y);
    }

    // The file mapped at an address of this process.
    private static string? MappedFile(nint address)
    {
        ulong a = (ulong)address;
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash <= 0 || space <= dash) continue;
            if (!ulong.TryParse(line.AsSpan(0, dash), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var lo)) continue;
            if (!ulong.TryParse(line.AsSpan(dash + 1, space - dash - 1), NumberStyles.HexNumber, CultureInfo.InvariantCulture, out var hi)) continue;
            if (a < lo || a >= hi) continue;
            int slash = line.IndexOf('/');
            return slash < 0 ? null : line[slash..];
        }
        return null;
    }

    // Values of the named symbols in a 64-bit little-endian ELF file's symbol table.
    internal static Dictionary<string, ulong> ReadSymbols(string path, IReadOnlyCollection<string> wanted)
    {
        var found = new Dictionary<string, ulong>(StringComparer.Ordinal);
        var f = File.ReadAllBytes(path);
        if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2 || f[5] != 1)
            throw new FormatException("not a 64-bit little-endian ELF file");
        ulong shoff = BinaryPrimitives.ReadUInt64LittleEndian(f.AsSpan(0x28));
        int shentsize = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3A));
        int shnum = BinaryPrimitives.ReadUInt16LittleEndian(f.AsSpan(0x3C));
        Span<byte> Section(int i) => f.AsSpan(checked((int)shoff + i * shentsize), 64);
        var want = new HashSet<string>(wanted, StringComparer.Ordinal);
        for (int s = 0; s < shnum; s++)
        {
            var sh = Section(s);
            if (BinaryPrimitives.ReadUInt32LittleEndian(sh[4..]) != 2) continue; // the full symbol table
            int off = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[24..]));
            int size = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(sh[32..]));
            int link = (int)BinaryPrimitives.ReadUInt32LittleEndian(sh[40..]);
            var strs = Section(link);
            int strOff = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strs[24..]));
            int strSize = checked((int)BinaryPrimitives.ReadUInt64LittleEndian(strs[32..]));
            var names = f.AsSpan(strOff, strSize);
            for (int at = off; at + 24 <= off + size; at += 24)
            {
                var sym = f.AsSpan(at, 24);
                int nameAt = (int)BinaryPrimitives.ReadUInt32LittleEndian(sym);
                ulong value = BinaryPrimitives.ReadUInt64LittleEndian(sym[8..]);
                if (value == 0 || (sym[4] & 0xF) != 2 || nameAt >= names.Length) continue; // functions only
                var rest = names[nameAt..];
                int end = rest.IndexOf((byte)0);
                if (end < 0) continue;
                string name = System.Text.Encoding.ASCII.GetString(rest[..end]);
                if (want.Contains(name)) found[name] = value;
            }
        }
        return found;
    }
}
