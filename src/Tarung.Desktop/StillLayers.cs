using Tarung.Engine;

namespace Tarung.Desktop;

/// <summary>
/// Finds the frame's still layers: the leading draw commands that have stayed the same for
/// <see cref="SteadyFrames"/> frames. The renderer paints them once into a window-sized texture and
/// copies that each frame instead of drawing them again; in a software-drawn window that copy is far
/// cheaper than a sky or a backdrop stretched over the whole window. A change to any of them (a
/// moved or recoloured command, a texture painted anew, a new window size or background) paints the
/// still layers again. It also tells which of the later commands have moved lately, for the copy of
/// the whole window the renderer keeps while only moving art changes (<see cref="KeepWindow"/>).
/// </summary>
internal sealed class StillLayers
{
    /// <summary>Frames a prefix must stay the same before it is painted into the texture.</summary>
    public const int SteadyFrames = 20;

    /// <summary>What to do with the frame: copy the first <see cref="Length"/> commands from the texture, painting it first when <see cref="Repaint"/>.</summary>
    public readonly record struct Plan(int Length, bool Repaint);

    private readonly Frame _last = new();
    private readonly Frame _cached = new();
    private readonly Frame _window = new();
    private readonly int[] _agreed = new int[SteadyFrames];
    private int[] _changed = new int[256];
    private bool[] _windowMoving = new bool[256];
    private int _frames;

    /// <summary>Commands the texture holds now (0: none).</summary>
    public int CachedLength => _cached.Count;

    /// <summary>Decides how to draw this frame's list and remembers it for the next.</summary>
    public Plan Next(DrawList list)
    {
        var cmds = list.Commands;
        // How far this frame agrees with the last one, over the last frames: the steady prefix.
        if (_changed.Length < cmds.Length) Array.Resize(ref _changed, Math.Max(cmds.Length, _changed.Length * 2));
        bool comparable = _last.SameSize(list) && _last.Count == cmds.Length;
        for (int i = 0; i < cmds.Length; i++)
            if (!comparable || !_last.Same(i, in cmds[i])) _changed[i] = _frames;
        _agreed[_frames++ % SteadyFrames] = _last.SameSize(list) ? _last.CommonPrefix(cmds) : 0;
        _last.Take(list, cmds.Length);
        int steady = _frames < SteadyFrames ? 0 : _agreed.Min();
        steady = OpenClipFree(cmds, steady);

        bool valid = _cached.Count > 0 && _cached.SameSize(list) && _cached.Count <= cmds.Length && _cached.CommonPrefix(cmds) >= _cached.Count;
        if (valid && steady <= _cached.Count) return new Plan(_cached.Count, false);
        if (steady == 0)
        {
            _cached.Clear();
            return new Plan(0, false);
        }
        _cached.Take(list, steady);
        return new Plan(steady, true);
    }

    /// <summary>Forgets the texture's contents (it was lost or freed).</summary>
    public void Forget() => _cached.Clear();

    /// <summary>Whether command <paramref name="index"/> of the last frame differed from the one before it within the last <see cref="SteadyFrames"/> frames.</summary>
    public bool Moving(int index) => index < _changed.Length && _frames - _changed[index] <= SteadyFrames;

    /// <summary>Remembers the frame the window copy is taken from, and which of its commands were moving.</summary>
    public void KeepWindow(DrawList list)
    {
        _window.Take(list, list.Count);
        if (_windowMoving.Length < list.Count) _windowMoving = new bool[Math.Max(list.Count, _windowMoving.Length * 2)];
        for (int i = 0; i < list.Count; i++) _windowMoving[i] = Moving(i);
    }

    /// <summary>Whether command <paramref name="index"/> was moving when the window copy was taken.</summary>
    public bool MovingInWindow(int index) => _windowMoving[index];

    /// <summary>Whether this frame has as many commands as the window copy's, the same window and background, and command <paramref name="index"/> as it was.</summary>
    public bool SameAsWindow(DrawList list, int index) =>
        _window.Count == list.Count && _window.SameSize(list) && _window.Same(index, in list.Commands[index]);

    /// <summary>Whether this frame can be compared command by command with the window copy's.</summary>
    public bool LikeWindow(DrawList list) => _window.Count > 0 && _window.Count == list.Count && _window.SameSize(list);

    /// <summary>Forgets the window copy's frame.</summary>
    public void ForgetWindow() => _window.Clear();

    // The copy replaces the commands before it, so it may not end inside a clip: what follows would
    // be drawn unclipped. Cuts the prefix back to the last point where no clip is open.
    private static int OpenClipFree(ReadOnlySpan<DrawCommand> cmds, int length)
    {
        int free = 0;
        bool open = false;
        for (int i = 0; i < length; i++)
        {
            if (cmds[i].Kind == DrawKind.ClipBegin) open = true;
            else if (cmds[i].Kind == DrawKind.ClipEnd) open = false;
            if (!open) free = i + 1;
        }
        return free;
    }

    /// <summary>A copy of a frame's first commands, with the versions their textures had.</summary>
    private sealed class Frame
    {
        private DrawCommand[] _cmds = new DrawCommand[256];
        private int[] _versions = new int[256];
        private int _width, _height;
        private Color _background;

        public int Count { get; private set; }

        public void Clear() => Count = 0;

        public bool SameSize(DrawList list) =>
            list.ScreenWidth == _width && list.ScreenHeight == _height && list.Background == _background;

        public void Take(DrawList list, int count)
        {
            var cmds = list.Commands;
            if (_cmds.Length < count)
            {
                int size = Math.Max(count, _cmds.Length * 2);
                _cmds = new DrawCommand[size];
                _versions = new int[size];
            }
            cmds[..count].CopyTo(_cmds);
            for (int i = 0; i < count; i++) _versions[i] = cmds[i].Texture?.Version ?? 0;
            Count = count;
            (_width, _height, _background) = (list.ScreenWidth, list.ScreenHeight, list.Background);
        }

        /// <summary>How many leading commands of <paramref name="cmds"/> equal this copy's.</summary>
        public int CommonPrefix(ReadOnlySpan<DrawCommand> cmds)
        {
            int n = Math.Min(Count, cmds.Length);
            for (int i = 0; i < n; i++)
                if (!Same(in _cmds[i], _versions[i], in cmds[i])) return i;
            return n;
        }

        public bool Same(int index, in DrawCommand b) => index < Count && Same(in _cmds[index], _versions[index], in b);

        private static bool Same(in DrawCommand a, int version, in DrawCommand b) =>
            a.Kind == b.Kind && ReferenceEquals(a.Texture, b.Texture) && version == (b.Texture?.Version ?? 0)
            && a.Source == b.Source && a.Position == b.Position && a.Size == b.Size && a.Origin == b.Origin
            && a.Rotation == b.Rotation && a.End == b.End && a.Thickness == b.Thickness
            && a.FontSize == b.FontSize && a.Color == b.Color && string.Equals(a.Text, b.Text, StringComparison.Ordinal);
    }
}
