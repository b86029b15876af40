using System.Numerics;
using System.Runtime.InteropServices;
using System.Text;
using Tarung.Engine;
using Raylib = Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;
using Rlgl = Raylib_cs.Rlgl;
using RlRectangle = Raylib_cs.Rectangle;
using RlTexture = Raylib_cs.Texture2D;

namespace Tarung.Desktop;

/// <summary>
/// Executes a draw list with Raylib; uploads textures on first use and again when their version changes.
/// The frame's still layers come from a texture painted once (<see cref="StillLayers"/>). When the
/// commands over the moving ones have settled too, a copy of the whole window is kept and only the
/// boxes the moving layers can reach are drawn anew, less where a settled panel hides them.
/// </summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private sealed class Entry
    {
        public RlTexture Gpu;
        public int Version;
        public int Width, Height;
        public Texture2D Source = null!;
        /// <summary>The texels that are not fully clear, found on first need after each upload.</summary>
        public PixelBox? Content;
        /// <summary>A rectangle of fully opaque texels, found on first need after each upload.</summary>
        public PixelBox? Solid;
    }

    /// <summary>Frames to wait before looking again for a window copy that did not pay, or before the next after one was dropped.</summary>
    private const int RetakeFrames = StillLayers.SteadyFrames;
    private const int RetakeMax = 32 * RetakeFrames;

    /// <summary>The window copy pays only when the boxes drawn anew leave out this share of the window.</summary>
    private const float MaxRedrawShare = 0.7f;

    private readonly Dictionary<int, Entry> _textures = new();
    private readonly List<int> _dead = new();
    private readonly Dictionary<string, byte[]> _utf8 = new(StringComparer.Ordinal);
    private Raylib_cs.Font _font;
    private Raylib_cs.Font _gameFont;
    private int _frame;

    private readonly StillLayers _still = new();
    private RlTexture _stillTexture;
    private Raylib_cs.Shader _copyShader, _solidShader;
    private Shading _shading;
    private PixelBox? _clip;
    private int _width, _height;

    // The copy of the whole window: the boxes the moving layers could reach when it was taken, the
    // boxes drawn anew each frame (those less the settled covers) and the still texture it was drawn over.
    private RlTexture _windowTexture;
    private readonly List<PixelBox> _reach = new(), _redraw = new();
    // Settled covers cut out of the boxes drawn anew when the copy was taken, each with its command:
    // something moving that is drawn after it and comes onto it must be drawn there, though it keeps
    // within the boxes reached.
    private readonly List<(int Index, PixelBox Cover)> _holes = new();
    // Boxes that moving commands paint opaque this frame, hiding what is under them.
    private readonly List<PixelBox> _covers = new();
    // The still copy's pieces left showing under them, kept to cut again each frame without allocating.
    private List<PixelBox> _under = new(), _cut = new();

    // What the window showed when its copy was taken (top-down RGBA), and whether the window has been
    // seen to keep it outside the boxes from frame to frame (then the copy is not copied there).
    private const int ProbeFrames = 3, ProbeEvery = 30;
    private byte[]? _windowPixels;
    private bool _keeps, _heldLast;
    private int _keptSeen, _probeAt;
    private List<PixelBox> _kept = new();
    private int _stillVersion, _windowStillVersion = -1, _retakeAt, _takenAt, _retakeWait = RetakeFrames;
    private PixelBox? _outer;

    // Where each command of the frame can change pixels while drawing from the window copy: kept from
    // when the copy was taken for the settled ones (they are checked to be the same), found anew each
    // frame for the moving ones.
    private PixelBox?[] _reachNow = new PixelBox?[256], _reachKept = new PixelBox?[256];

    // The scissor set in the window (null: none); setting one ends the batch, so it changes only
    // before something is drawn under another.
    private PixelBox? _scissor;

    // Reads the texture and nothing else; without the default shader's tint the rasteriser can copy.
    private const string CopyShaderCode = """
        #version 330
        in vec2 fragTexCoord;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main() { finalColor = texture(texture0, fragTexCoord); }
        """;

    // Rectangles and lines are drawn with a white texel times their colour: the same pixels come from
    // the colour alone, and the software rasteriser fills far faster without the texture read.
    private const string SolidShaderCode = """
        #version 330
        in vec4 fragColor;
        out vec4 finalColor;
        void main() { finalColor = fragColor; }
        """;

    public void Init()
    {
        if (LoadGameFont() is { } font) _font = _gameFont = font;
        else _font = Raylib.GetFontDefault();
        // A shader that does not build leaves the default one, which copies the same pixels, only slower.
        _copyShader = Raylib.LoadShaderFromMemory(null, CopyShaderCode);
        _solidShader = Raylib.LoadShaderFromMemory(null, SolidShaderCode);
    }

    private enum Shading : byte { Default, Solid, Plain }

    // Switching shaders ends the batch, so one stays on for a run of shapes or untinted sprites.
    private void Use(Shading shading)
    {
        if (shading == _shading) return;
        var shader = shading switch { Shading.Solid => _solidShader, Shading.Plain => _copyShader, _ => default };
        if (shading != Shading.Default && (shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault())) shading = Shading.Default;
        if (shading == _shading) return;
        if (shading == Shading.Default) Raylib.EndShaderMode();
        else Raylib.BeginShaderMode(shader);
        _shading = shading;
    }

    // An untinted sprite needs no colour multiply: the texture read alone gives the same pixels.
    private static Shading ShadingOf(in DrawCommand c) => c.Kind switch
    {
        DrawKind.Rect or DrawKind.Line => Shading.Solid,
        DrawKind.Sprite when c.Color == Color.White => Shading.Plain,
        _ => Shading.Default,
    };

    /// <summary>
    /// The game's font with every glyph it draws, made once at its atlas size; other sizes scale it.
    /// Without it (no font file) the library's own bitmap font draws, which lacks most letters.
    /// </summary>
    private static Raylib_cs.Font? LoadGameFont()
    {
        GameFont font;
        try { font = GameFont.Shared; }
        catch (Exception e) when (e is IOException or InvalidDataException or BadImageFormatException)
        {
            Console.Error.WriteLine("warning: " + e.Message);
            return null;
        }
        var cps = font.Codepoints;
        Raylib_cs.Font loaded;
        fixed (byte* data = font.Data)
        fixed (int* codepoints = cps)
        fixed (byte* type = ".ttf\0"u8)
            loaded = Raylib.LoadFontFromMemory((sbyte*)type, data, font.Data.Length, GameFont.AtlasSize, codepoints, cps.Length);
        if (loaded.GlyphCount <= 0 || loaded.Texture.Id == 0) return null;
        // Scaled down for small text: sampled smoothly, not by the nearest texel.
        Raylib.SetTextureFilter(loaded.Texture, Raylib_cs.TextureFilter.Bilinear);
        return loaded;
    }

    public int TextureCount => _textures.Count;

    /// <summary>Draws every command every frame, keeping no copies.</summary>
    public bool WholeFrames { get; set; }

    public void Draw(DrawList list)
    {
        var cmds = list.Commands;
        (_width, _height) = (list.ScreenWidth, list.ScreenHeight);
        if (WholeFrames)
        {
            Raylib.ClearBackground(ToRl(list.Background));
            DrawRange(cmds, 0, cmds.Length);
            SetScissor(null);
            if (++_frame % 60 == 0) DropReleased();
            return;
        }
        var plan = _still.Next(list);
        bool copy = plan.Length > 0 && !plan.Repaint && _stillTexture.Id != 0;
        bool heldLast = _heldLast;
        _heldLast = false;
        if (copy && WindowCopyHolds(list, plan.Length))
        {
            // Each pixel is copied once: from the window copy outside the boxes, from the still copy inside.
            if (!heldLast || !WindowKeepsCopy(list.ScreenWidth, list.ScreenHeight))
                foreach (var box in _kept) CopyTexture(_windowTexture, box);
            _heldLast = true;
            foreach (var box in _redraw)
            {
                // Where a moving layer paints every pixel opaque this frame (the skyline's lower part),
                // nothing under it shows: the still copy is left out there.
                if (_covers.Count == 0) CopyTexture(_stillTexture, box);
                else
                {
                    _under.Clear();
                    _under.Add(box);
                    foreach (var cover in _covers)
                    {
                        WindowAreas.Subtract(_under, cover, _cut);
                        (_under, _cut) = (_cut, _under);
                    }
                    foreach (var piece in _under) CopyTexture(_stillTexture, piece);
                }
                _outer = box;
                DrawRange(cmds, plan.Length, cmds.Length);
                _outer = null;
                SetScissor(null);
            }
        }
        else if (copy)
        {
            CopyTexture(_stillTexture);
            DrawRange(cmds, plan.Length, cmds.Length);
            SetScissor(null);
            TakeWindowCopy(list, plan.Length);
        }
        else
        {
            Raylib.ClearBackground(ToRl(list.Background));
            if (plan.Repaint)
            {
                DrawRange(cmds, 0, plan.Length);
                SetScissor(null);
                KeepStill(list);
                DrawRange(cmds, plan.Length, cmds.Length);
            }
            else DrawRange(cmds, 0, cmds.Length);
        }
        SetScissor(null);
        if (++_frame % 60 == 0) DropReleased();
    }

    /// <summary>
    /// Keeps what the window shows now, the still layers just drawn, in their texture (made anew when
    /// the window size changed). They are drawn in the window itself and read back rather than drawn
    /// into a texture: a texture's rows run the other way up, and where an edge or a sample falls
    /// exactly between two pixels the rasteriser would round it the other way.
    /// </summary>
    private void KeepStill(DrawList list)
    {
        int w = list.ScreenWidth, h = list.ScreenHeight;
        if (w <= 0 || h <= 0 || w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            _still.Forget();
            return;
        }
        _stillVersion++;
        if (!ReadBack(ref _stillTexture, w, h)) _still.Forget();
    }

    /// <summary>
    /// Whether the window copy still shows this frame: the same still layers under it and every command
    /// that had settled as it was. A moving one that left the boxes drawn anew adds its box to them:
    /// outside the boxes the copy holds only settled pixels, and a box is drawn whole.
    /// </summary>
    private bool WindowCopyHolds(DrawList list, int still)
    {
        if (_windowTexture.Id == 0 || _windowStillVersion != _stillVersion) return false;
        if (!_still.LikeWindow(list)) return Drop();
        var cmds = list.Commands;
        if (_reachNow.Length < cmds.Length) Array.Resize(ref _reachNow, Math.Max(cmds.Length, _reachNow.Length * 2));
        _covers.Clear();
        PixelBox? clip = null;
        for (int i = still; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind == DrawKind.ClipBegin) clip = ClipBox(in c);
            else if (c.Kind == DrawKind.ClipEnd) clip = null;
            if (!_still.MovingInWindow(i))
            {
                if (!_still.SameAsWindow(list, i)) return Drop();
                _reachNow[i] = _reachKept[i];
                continue;
            }
            if (Reach(in c) is not { } box) return Drop();
            _reachNow[i] = box;
            if (FillHoles(i, box) && WindowAreas.Area(_redraw) > (long)(MaxRedrawShare * list.ScreenWidth * list.ScreenHeight)) return Drop();
            if (c.Kind is DrawKind.Rect or DrawKind.Sprite)
            {
                var cover = CoverOf(in c, clip);
                if (!WindowAreas.Empty(cover) && _covers.Count < 8) _covers.Add(cover);
            }
            if (WindowAreas.Inside(box, _reach)) continue;
            WindowAreas.Add(_reach, box);
            WindowAreas.Add(_redraw, box);
            KeepOutside(list.ScreenWidth, list.ScreenHeight);
            if (WindowAreas.Area(_redraw) > (long)(MaxRedrawShare * list.ScreenWidth * list.ScreenHeight)) return Drop();
        }
        return true;

        bool Drop()
        {
            // A copy that does not last (a match, where something settled changes every few frames)
            // costs a read of the whole window each time: wait longer before the next, up to
            // RetakeMax frames, until one lasts.
            _retakeWait = _frame - _takenAt < 4 * StillLayers.SteadyFrames ? Math.Min(_retakeWait * 2, RetakeMax) : RetakeFrames;
            _retakeAt = Math.Max(_retakeAt, _frame + _retakeWait);
            _still.ForgetWindow();
            _windowStillVersion = -1;
            return false;
        }
    }

    // Draws anew the covers cut out of the boxes that command i, drawn over them, now reaches: the
    // boxes are cut again from those reached, as if those covers had never been cut out.
    private bool FillHoles(int i, PixelBox box)
    {
        bool filled = false;
        for (int h = _holes.Count - 1; h >= 0; h--)
        {
            var (index, cover) = _holes[h];
            if (index > i || WindowAreas.Empty(WindowAreas.Intersect(box, cover))) continue;
            _holes.RemoveAt(h);
            filled = true;
        }
        if (!filled) return false;
        var redraw = new List<PixelBox>(_reach);
        foreach (var (_, cover) in _holes) redraw = WindowAreas.Subtract(redraw, cover);
        _redraw.Clear();
        _redraw.AddRange(WindowAreas.Merge(redraw));
        KeepOutside(_width, _height);
        return true;
    }

    /// <summary>
    /// After a frame drawn whole over the still copy: when the commands moving lately reach little
    /// enough of the window, keeps what the window shows now.
    /// </summary>
    private void TakeWindowCopy(DrawList list, int still)
    {
        var cmds = list.Commands;
        if (_windowStillVersion == _stillVersion || _frame < _retakeAt || still >= cmds.Length) return;
        int w = list.ScreenWidth, h = list.ScreenHeight;
        _retakeAt = _frame + RetakeFrames;   // when it does not pay now, look again a little later
        _reach.Clear();
        var moving = new List<(int Index, PixelBox Box)>();
        for (int i = still; i < cmds.Length; i++)
        {
            if (!_still.Moving(i)) continue;
            if (Reach(in cmds[i]) is not { } box || moving.Count > 64) return;
            WindowAreas.Add(_reach, box);
            moving.Add((i, box));
        }
        if (moving.Count == 0) return;
        // Settled commands that hide what is under them, with nothing moving over them: there the
        // copy is the picture.
        var redraw = new List<PixelBox>(_reach);
        var holes = new List<(int Index, PixelBox Cover)>();
        PixelBox? clip = null;
        for (int i = still; i < cmds.Length && redraw.Count < 48; i++)
        {
            ref readonly var c = ref cmds[i];
            if (c.Kind == DrawKind.ClipBegin) clip = ClipBox(in c);
            else if (c.Kind == DrawKind.ClipEnd) clip = null;
            if (_still.Moving(i) || c.Kind is not (DrawKind.Rect or DrawKind.Sprite)) continue;
            var cover = CoverOf(in c, clip);
            if (WindowAreas.Empty(cover)) continue;
            bool over = false;
            foreach (var (index, box) in moving)
                if (index > i && !WindowAreas.Empty(WindowAreas.Intersect(box, cover))) over = true;
            if (over) continue;
            redraw = WindowAreas.Subtract(redraw, cover);
            holes.Add((i, cover));
        }
        redraw = WindowAreas.Merge(redraw);
        if (WindowAreas.Area(redraw) > (long)(MaxRedrawShare * w * h)) return;
        if (_reachKept.Length < cmds.Length) _reachKept = new PixelBox?[Math.Max(cmds.Length, _reachKept.Length * 2)];
        for (int i = still; i < cmds.Length; i++) _reachKept[i] = Reach(in cmds[i]);
        if (_windowPixels?.Length != w * h * 4) _windowPixels = new byte[w * h * 4];
        if (!ReadBack(ref _windowTexture, w, h, _windowPixels)) return;
        (_keeps, _keptSeen, _probeAt) = (false, 0, 0);
        _retakeAt = 0;
        _takenAt = _frame;
        _redraw.Clear();
        _redraw.AddRange(redraw);
        _holes.Clear();
        _holes.AddRange(holes);
        KeepOutside(w, h);
        _still.KeepWindow(list);
        _windowStillVersion = _stillVersion;
    }

    /// <summary>
    /// Whether the window still shows the copy outside the boxes drawn anew at the start of this frame,
    /// so that copying it there again can be left out. A software-drawn window keeps its pixels from
    /// one frame to the next; one that swaps GPU buffers need not, and is never trusted to. Only a look tells: the window is read
    /// back and compared with the copy on the first frames after it was taken and now and then after
    /// that; once it did not keep them, it is not looked at again until the next copy.
    /// </summary>
    private bool WindowKeepsCopy(int w, int h)
    {
        if (!NativeGl.SoftwareRasteriser) return false;
        if (_keeps && _frame < _probeAt) return true;
        if (_probeAt == int.MaxValue || _windowPixels is null || _windowPixels.Length != w * h * 4) return false;
        bool same = KeptAsCopied(w, h);
        _keptSeen = same ? _keptSeen + 1 : 0;
        _keeps = _keptSeen >= ProbeFrames;
        _probeAt = !same ? int.MaxValue : _keeps ? _frame + ProbeEvery : 0;
        return same;
    }

    // Reads the window back and compares it with the copy, outside the boxes drawn anew.
    private bool KeptAsCopied(int w, int h)
    {
        Rlgl.DrawRenderBatchActive();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels is null) return false;
        var now = new ReadOnlySpan<byte>(pixels, w * h * 4);
        bool same = true;
        foreach (var box in _kept)
            for (int y = box.Y; y < box.Y + box.Height && same; y++)
            {
                int at = (y * w + box.X) * 4, n = box.Width * 4;
                same = now.Slice(at, n).SequenceEqual(_windowPixels.AsSpan(at, n));
            }
        Raylib.MemFree(pixels);
        return same;
    }

    // The window less the boxes drawn anew: what comes from the window copy.
    private void KeepOutside(int w, int h)
    {
        _kept = new List<PixelBox> { new(0, 0, w, h) };
        foreach (var box in _redraw) _kept = WindowAreas.Subtract(_kept, box);
    }

    private PixelBox? Reach(in DrawCommand c)
    {
        PixelBox? content = null;
        if (c.Kind == DrawKind.Sprite && c.Texture is { WrapMode: TextureWrapMode.Clamp } tex
            && tex.Pixels.Length >= tex.Width * tex.Height * 4 && Upload(tex) is { } e)
            content = e.Content ??= ClearMargins.Content(tex.Pixels, tex.Width, tex.Height);
        return WindowAreas.Reach(in c, content, _width, _height);
    }

    // Where a rectangle or sprite paints every pixel opaque, within the clip it is drawn under.
    private PixelBox CoverOf(in DrawCommand c, PixelBox? clip)
    {
        var cover = WindowAreas.Cover(in c, c.Kind == DrawKind.Sprite ? SolidOf(c.Texture!) : null, _width, _height);
        return clip is { } open ? WindowAreas.Intersect(cover, open) : cover;
    }

    private PixelBox? SolidOf(Texture2D tex)
    {
        if (tex.Pixels.Length < tex.Width * tex.Height * 4 || Upload(tex) is not { } e) return null;
        return e.Solid ??= ClearMargins.Solid(tex.Pixels, tex.Width, tex.Height);
    }

    /// <summary>Reads the window into <paramref name="texture"/>, made anew when the size changed.</summary>
    private static bool ReadBack(ref RlTexture texture, int w, int h, byte[]? keep = null)
    {
        if (texture.Id != 0 && (texture.Width != w || texture.Height != h))
        {
            Raylib.UnloadTexture(texture);
            texture = default;
        }
        Rlgl.DrawRenderBatchActive();
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels is null) return false;
        if (keep is not null) new ReadOnlySpan<byte>(pixels, w * h * 4).CopyTo(keep);
        if (texture.Id == 0)
        {
            var image = new Raylib_cs.Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8 };
            texture = Raylib.LoadTextureFromImage(image);
            if (texture.Id != 0) Raylib.SetTextureFilter(texture, Raylib_cs.TextureFilter.Point);
        }
        if (texture.Id != 0 && !NativeGl.UploadBgra(texture.Id, pixels, w, h)) Raylib.UpdateTexture(texture, pixels);
        Raylib.MemFree(pixels);
        return texture.Id != 0;
    }

    // A plain copy: no blending and a shader that only reads the texture, one texel a pixel, which
    // the software rasteriser runs as a block copy.
    private void CopyTexture(RlTexture texture) => CopyTexture(texture, new PixelBox(0, 0, texture.Width, texture.Height));

    // Only the box, drawn as its own rectangle rather than clipped: a clip keeps the rasteriser off its block copy.
    private void CopyTexture(RlTexture texture, PixelBox box)
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableColorBlend();
        Raylib.BeginShaderMode(_copyShader);
        Raylib.DrawTextureRec(texture, new RlRectangle(box.X, box.Y, box.Width, box.Height), new Vector2(box.X, box.Y), RlColor.White);
        Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    private void DrawRange(ReadOnlySpan<DrawCommand> cmds, int from, int to)
    {
        _clip = null;
        for (int i = from; i < to; i++)
        {
            ref readonly var c = ref cmds[i];
            // Drawing one box anew: what lies wholly outside it, or outside the clip within it, is left out.
            if (_outer is { } outer && c.Kind is not (DrawKind.ClipBegin or DrawKind.ClipEnd)
                && _reachNow[i] is { } reach && WindowAreas.Empty(WindowAreas.Intersect(_clip is { } open ? WindowAreas.Intersect(reach, open) : reach, outer))) continue;
            if (c.Kind is not (DrawKind.ClipBegin or DrawKind.ClipEnd)) SetScissor(Clipped(_clip));
            Use(ShadingOf(in c));
            switch (c.Kind)
            {
                case DrawKind.Sprite:
                {
                    var e = Upload(c.Texture!);
                    if (e is null) break;
                    var src = new RlRectangle(c.Source.X, c.Source.Y, c.Source.Width, c.Source.Height);
                    var dst = new RlRectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y);
                    var margins = ClearMarginClip(e, in c);
                    if (margins is { } m)
                    {
                        if (m.Width <= 0 || m.Height <= 0) break;
                        SetScissor(Clipped(m));
                    }
                    Raylib.DrawTexturePro(e.Gpu, src, dst, c.Origin, c.Rotation, ToRl(c.Color));
                    break;
                }
                case DrawKind.Rect:
                    Raylib.DrawRectanglePro(new RlRectangle(c.Position.X, c.Position.Y, c.Size.X, c.Size.Y), c.Origin, c.Rotation, ToRl(c.Color));
                    break;
                case DrawKind.Line:
                    Raylib.DrawLineEx(c.Position, c.End, MathF.Max(1f, c.Thickness), ToRl(c.Color));
                    break;
                case DrawKind.Text:
                    DrawText(c.Text!, c.Position, c.FontSize, c.Color);
                    break;
                case DrawKind.ClipBegin:
                    _clip = ClipBox(in c);
                    break;
                case DrawKind.ClipEnd:
                    // A list in a scroll view clips each of its items alone to the same box.
                    if (ClipReopens(_clip, cmds, i, to)) { i++; break; }
                    _clip = null;
                    break;
            }
        }
        Use(Shading.Default);
    }

    internal static PixelBox ClipBox(in DrawCommand c) =>
        new((int)c.Position.X, (int)c.Position.Y, Math.Max(0, (int)c.Size.X), Math.Max(0, (int)c.Size.Y));

    /// <summary>Whether the clip <paramref name="open"/>, ended by command <paramref name="end"/>, is opened again on the same box by the next command.</summary>
    internal static bool ClipReopens(PixelBox? open, ReadOnlySpan<DrawCommand> cmds, int end, int to) =>
        open is { } box && end + 1 < to && cmds[end + 1].Kind == DrawKind.ClipBegin && ClipBox(in cmds[end + 1]) == box;

    // A clip within the box being drawn anew, if any; the box alone when there is no clip.
    private PixelBox? Clipped(PixelBox? clip) =>
        clip is { } c ? (_outer is { } o ? WindowAreas.Intersect(c, o) : c) : _outer;

    // Sets the scissor only when it changes, so that what is left out of a box drawn anew sets none.
    private void SetScissor(PixelBox? box)
    {
        if (box == _scissor) return;
        if (box is { } b) Raylib.BeginScissorMode(b.X, b.Y, b.Width, b.Height);
        else Raylib.EndScissorMode();
        _scissor = box;
    }

    // A large unturned sprite of a whole clamped texture is clipped to its picture's non-clear part
    // (within any clip already set); null draws it as it is.
    private PixelBox? ClearMarginClip(Entry e, in DrawCommand c)
    {
        var tex = e.Source;
        if (c.Rotation != 0 || tex.WrapMode != TextureWrapMode.Clamp || c.Size.X <= 0 || c.Size.Y <= 0
            || c.Source != new Rect(0, 0, tex.Width, tex.Height) || tex.Pixels.Length < tex.Width * tex.Height * 4) return null;
        e.Content ??= ClearMargins.Content(tex.Pixels, tex.Width, tex.Height);
        var dest = new Rect(c.Position.X - c.Origin.X, c.Position.Y - c.Origin.Y, c.Size.X, c.Size.Y);
        if (ClearMargins.Clip(dest, tex.Width, tex.Height, e.Content.Value, _width, _height) is not { } m) return null;
        return _clip is { } clip ? WindowAreas.Intersect(m, clip) : m;
    }

    private void DrawText(string text, Vector2 at, float size, Color color)
    {
        if (!_utf8.TryGetValue(text, out var bytes))
        {
            if (_utf8.Count > 4096) _utf8.Clear(); // texts that changed every frame
            // As measured: invisible characters left out, letters the font lacks as boxes.
            var shown = TextMetrics.Shown(text);
            bytes = new byte[Encoding.UTF8.GetByteCount(shown) + 1];
            Encoding.UTF8.GetBytes(shown, bytes);
            _utf8[text] = bytes;
        }
        fixed (byte* p = bytes)
            Raylib.DrawTextEx(_font, (sbyte*)p, at, size, TextMetrics.Spacing(size), ToRl(color));
    }

    private Entry? Upload(Texture2D tex)
    {
        if (tex.IsReleased) return null;
        if (_textures.TryGetValue(tex.Id, out var e))
        {
            if (e.Version == tex.Version) return e;
            if (e.Width == tex.Width && e.Height == tex.Height)
            {
                fixed (byte* p = tex.Pixels) Raylib.UpdateTexture(e.Gpu, p);
                ApplyModes(e.Gpu, tex);
                e.Version = tex.Version;
                e.Content = null;
                e.Solid = null;
                return e;
            }
            Raylib.UnloadTexture(e.Gpu);
            _textures.Remove(tex.Id);
        }
        var image = new Raylib_cs.Image
        {
            Width = tex.Width,
            Height = tex.Height,
            Mipmaps = 1,
            Format = Raylib_cs.PixelFormat.UncompressedR8G8B8A8,
        };
        RlTexture gpu;
        fixed (byte* p = tex.Pixels)
        {
            image.Data = p;
            gpu = Raylib.LoadTextureFromImage(image);
        }
        if (gpu.Id == 0) return null;
        ApplyModes(gpu, tex);
        e = new Entry { Gpu = gpu, Version = tex.Version, Width = tex.Width, Height = tex.Height, Source = tex };
        _textures[tex.Id] = e;
        return e;
    }

    private static void ApplyModes(RlTexture gpu, Texture2D tex)
    {
        Raylib.SetTextureFilter(gpu, tex.FilterMode == FilterMode.Point ? Raylib_cs.TextureFilter.Point : Raylib_cs.TextureFilter.Bilinear);
        Raylib.SetTextureWrap(gpu, tex.WrapMode switch
        {
            TextureWrapMode.Repeat => Raylib_cs.TextureWrap.Repeat,
            TextureWrapMode.Mirror => Raylib_cs.TextureWrap.MirrorRepeat,
            _ => Raylib_cs.TextureWrap.Clamp,
        });
    }

    // Released textures give their GPU copy back.
    private void DropReleased()
    {
        _dead.Clear();
        foreach (var (id, e) in _textures) if (e.Source.IsReleased) _dead.Add(id);
        foreach (var id in _dead)
        {
            Raylib.UnloadTexture(_textures[id].Gpu);
            _textures.Remove(id);
        }
    }

    private static RlColor ToRl(Color c)
    {
        var (r, g, b, a) = c.ToBytes();
        return new RlColor(r, g, b, a);
    }

    public void Dispose()
    {
        foreach (var e in _textures.Values) Raylib.UnloadTexture(e.Gpu);
        _textures.Clear();
        if (_stillTexture.Id != 0) Raylib.UnloadTexture(_stillTexture);
        _stillTexture = default;
        if (_windowTexture.Id != 0) Raylib.UnloadTexture(_windowTexture);
        _windowTexture = default;
        if (_copyShader.Id != 0 && _copyShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_copyShader);
        if (_solidShader.Id != 0 && _solidShader.Id != Rlgl.GetShaderIdDefault()) Raylib.UnloadShader(_solidShader);
        _copyShader = default;
        _solidShader = default;
        if (_gameFont.Texture.Id != 0) Raylib.UnloadFont(_gameFont);
        _gameFont = default;
    }
}
