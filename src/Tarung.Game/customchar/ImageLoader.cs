using System.Collections;
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Net;

namespace Tarung.Game.CustomChar;

/// <summary>One body part: its number in the call, its key, its renderer, its built-in sprite and where it sits on the figure.</summary>
public sealed record BodyPart(int Number, string Key, string Renderer, string BuiltIn, string Routine, float X, float Y, int Width, int Height, int Order);

/// <summary>The eleven body parts in part order; the editor's preview number is the part number plus one.</summary>
public static class PartTable
{
    public const float PixelsPerUnit = 100f;

    // Sizes are the built-in pictures' pixels at 100 pixels per unit; the back limbs draw behind the body.
    public static readonly IReadOnlyList<BodyPart> Rows =
    [
        new(0, "kepala", "Kepala", "kpalaasli", "loadSpriteImageFromUrl", 0f, 0.50f, 36, 36, 13),
        new(1, "tubuh", "tubuh", "tubuhasli", "loadtubuh", 0f, 0.16f, 34, 32, 11),
        new(2, "torso", "torso", "torosoasli", "loadtorso", 0f, -0.10f, 30, 20, 11),
        new(3, "arm1", "arm1", "arm1asli", "loadarm1", -0.23f, 0.12f, 12, 32, 12),
        new(4, "arm2", "arm2", "arm2asli", "loadarm2", 0.23f, 0.12f, 12, 32, 9),
        new(5, "hand1", "hand1", "hand1asli", "loadhand1", -0.23f, -0.10f, 12, 12, 12),
        new(6, "hand2", "hand2", "hand2asli", "loadhand2", 0.23f, -0.10f, 12, 12, 9),
        new(7, "hip1", "hip1", "hip1asli", "loadhip1", -0.08f, -0.27f, 14, 14, 10),
        new(8, "hip2", "hip2", "hip2asli", "loadhip2", 0.08f, -0.27f, 14, 14, 10),
        new(9, "leg1", "leg1", "leg1asli", "loadleg1", -0.08f, -0.49f, 14, 30, 10),
        new(10, "leg2", "leg2", "leg2asli", "loadleg2", 0.08f, -0.49f, 14, 30, 9),
    ];

    static readonly Dictionary<(string, int), Sprite> s_builtIn = new();

    /// <summary>The built-in picture of a part in a character's colour.</summary>
    public static Sprite BuiltIn(string character, int part)
    {
        lock (s_builtIn)
        {
            if (s_builtIn.TryGetValue((character, part), out var s)) return s;
            var row = Rows[part];
            var color = PlaceholderArt.ColorFor(character);
            var skin = Color.Lerp(color, Color.White, 0.6f);
            var fill = part is 0 or 5 or 6 ? skin : part >= 7 ? Color.Lerp(color, Color.Black, 0.35f) : color;
            var t = PlaceholderArt.Panel(row.Width, row.Height, fill, Color.Lerp(fill, Color.Black, 0.5f), part == 0 ? 8 : 3, 1);
            t.Apply();
            return s_builtIn[(character, part)] = Sprite.Create(t, PixelsPerUnit, row.BuiltIn);
        }
    }

    /// <summary>A part sprite from a download: the whole image, centred, 100 pixels per unit; null when it is no usable image.</summary>
    internal static Texture2D? Texture(WebGet get, out string why)
    {
        if (CustomLimits.ImageOk(get, out why)) return get.Texture;
        get.Texture?.Release();
        return null;
    }
}

/// <summary>
/// The body-part character's parts from image URLs: the owner downloads each stored part and sends
/// its URL to the room; every other client downloads what the owner sent.
/// </summary>
public sealed partial class ImageLoader : NetworkBehaviour
{
    /// <summary>Part renderers in part order (`Kepala` ... `leg2`).</summary>
    public readonly SpriteRenderer?[] Parts = new SpriteRenderer?[11];

    /// <summary>Built-in sprites in part order (`kpalaasli` ... `leg2asli`).</summary>
    public readonly Sprite?[] BuiltIn = new Sprite?[11];

    readonly Texture2D?[] _owned = new Texture2D?[11];

    // At start rather than on enable: the network view has its id by then, so the calls can leave.
    public override void Start()
    {
        if (!IsMine) return;
        foreach (var part in PartTable.Rows) StartCoroutine(OwnerPart(part.Number));
    }

    IEnumerator OwnerPart(int part)
    {
        string url = Prefs.GetString(PartTable.Rows[part].Key);
        if (!CustomLimits.UrlAllowed(url, out _)) yield break;
        var get = CustomLimits.GetImage(url);
        if (get is null) yield break;
        // Leaves as the download starts, in part order.
        View?.Rpc(nameof(iniapa), RpcTarget.OthersBuffered, url, part);
        yield return get;
        Show(part, get);
    }

    /// <summary>The owner's URL for one part of this object.</summary>
    public IEnumerator iniapa(string apanya, int brapa)
    {
        if (IsMine || brapa < 0 || brapa >= PartTable.Rows.Count) yield break;
        if (brapa == 0) Log.Info(CustomLimits.ForLog(apanya));
        if (!CustomLimits.UrlAllowed(apanya, out _)) yield break;
        var get = CustomLimits.GetImage(apanya);
        if (get is null) yield break;
        yield return get;
        Show(brapa, get);
    }

    void Show(int part, WebGet get)
    {
        if (!IsAlive || Parts[part] is not { IsAlive: true } renderer) return;
        var texture = PartTable.Texture(get, out _);
        _owned[part]?.Release();
        _owned[part] = texture;
        if (texture is null)
        {
            renderer.Sprite = BuiltIn[part];
            return;
        }
        Log.Info("Download succes");
        renderer.Sprite = Sprite.Create(texture, PartTable.PixelsPerUnit);
    }

    public override void OnDestroy()
    {
        for (int i = 0; i < _owned.Length; i++)
        {
            _owned[i]?.Release();
            _owned[i] = null;
        }
    }
}

/// <summary>One frame slot: the key the owner reads and, per side, the renderer and whether it is point filtered.</summary>
public sealed record FrameSlot(int Slot, string Key, string OwnerRenderer, bool OwnerPoint, string ReceiverRenderer, bool ReceiverPoint);

/// <summary>The 26 frame slots and the 70 frame renderers of the frame-slot character.</summary>
public static class SlotTable
{
    public const float PixelsPerUnit = 100f;

    public static readonly IReadOnlyList<FrameSlot> Rows = Build();

    /// <summary>The renderer groups in order, with their sizes; only the first seven are ever filled.</summary>
    public static readonly (string Name, int Count)[] Groups =
    [
        ("idle", 5), ("run", 6), ("jump", 2), ("hurt", 2), ("die", 3), ("land", 1), ("atck", 8),
        ("atckb", 10), ("atckc", 11), ("atckd", 3), ("atcke", 6), ("atckf", 8), ("atckg", 5),
    ];

    public static IEnumerable<string> Renderers => Groups.SelectMany(g => Enumerable.Range(1, g.Count).Select(i => g.Name + i));

    static FrameSlot[] Build()
    {
        // Receivers put run frames where the owner does; slot 13 reads the second hurt key as well.
        string[] keys =
        [
            "idle1", "idle2", "idle3", "idle4", "run1", "run2", "run3", "run4", "run5", "run6", "jump1", "jump2", "hurt2",
            "hurt2", "die1", "die2", "die3", "land1", "atck1", "atck2", "atck3", "atck4", "atck5", "atck6", "atck7", "atck8",
        ];
        string[] renderers =
        [
            "idle1", "idle2", "idle3", "idle4", "run1", "run2", "run3", "run4", "run5", "run6", "jump1", "jump2", "hurt1",
            "hurt2", "die1", "die2", "die3", "land1", "atck1", "atck2", "atck3", "atck4", "atck5", "atck6", "atck7", "atck8",
        ];
        return Enumerable.Range(1, 26).Select(s => new FrameSlot(s, keys[s - 1], renderers[s - 1], s is 1 or 17, renderers[s - 1], s != 5)).ToArray();
    }
}

/// <summary>
/// The frame-slot character: the owner downloads each slot's stored image and sends its URL to the room;
/// every other client downloads what the owner sent. A failed frame changes nothing.
/// </summary>
public sealed partial class ImageLoaderChars : NetworkBehaviour
{
    /// <summary>The 70 frame renderers by name (`idle1` ... `atckg5`).</summary>
    public readonly Dictionary<string, SpriteRenderer?> Renderers = new(StringComparer.Ordinal);

    /// <summary>A text nothing reads.</summary>
    public string url = "";

    readonly Dictionary<string, Texture2D> _owned = new(StringComparer.Ordinal);

    public override void Start()
    {
        if (!IsMine) return;
        foreach (var slot in SlotTable.Rows) StartCoroutine(OwnerSlot(slot));
    }

    IEnumerator OwnerSlot(FrameSlot slot)
    {
        string address = Prefs.GetString(slot.Key);
        if (!CustomLimits.UrlAllowed(address, out _)) yield break;
        var get = CustomLimits.GetImage(address);
        if (get is null) yield break;
        View?.Rpc(nameof(loadrpc), RpcTarget.OthersBuffered, address, slot.Slot);
        yield return get;
        Show(slot.OwnerRenderer, slot.OwnerPoint, get);
    }

    /// <summary>The owner's URL for one frame slot of this object.</summary>
    public IEnumerator loadrpc(string urlnya, int brapa)
    {
        if (IsMine || brapa < 1 || brapa > SlotTable.Rows.Count) yield break;
        if (!CustomLimits.UrlAllowed(urlnya, out _)) yield break;
        var get = CustomLimits.GetImage(urlnya);
        if (get is null) yield break;
        yield return get;
        var slot = SlotTable.Rows[brapa - 1];
        Show(slot.ReceiverRenderer, slot.ReceiverPoint, get);
    }

    void Show(string name, bool point, WebGet get)
    {
        if (!IsAlive) return;
        var texture = PartTable.Texture(get, out _);
        if (texture is null) return;
        if (!Renderers.TryGetValue(name, out var renderer) || renderer is not { IsAlive: true })
        {
            texture.Release();
            return;
        }
        if (point) texture.FilterMode = FilterMode.Point;
        if (_owned.Remove(name, out var old)) old.Release();
        _owned[name] = texture;
        renderer.Sprite = Sprite.Create(texture, SlotTable.PixelsPerUnit);
    }

    public override void OnDestroy()
    {
        foreach (var t in _owned.Values) t.Release();
        _owned.Clear();
    }
}

/// <summary>Swings the body-part figure's limbs while its fighter runs, and tucks them while it is in the air.</summary>
public sealed class PartFigure : Component
{
    Transform?[] _parts = [];
    float _phase;

    public override void Start() =>
        _parts = PartTable.Rows.Select(p => Transform.Find(p.Renderer)).ToArray();

    public override void Update()
    {
        var animator = Transform.Parent?.GameObject.GetComponent<Animator>();
        bool running = animator?.GetBool("IsRunning") ?? false;
        bool grounded = animator?.GetBool("Grounded") ?? true;
        _phase = running ? _phase + Engine.Time.DeltaTime * 12f : 0f;
        float swing = running ? MathF.Sin(_phase) * 0.06f : 0f;
        float tuck = grounded ? 0f : 0.06f;
        foreach (var part in PartTable.Rows)
        {
            if (part.Number >= _parts.Length || _parts[part.Number] is not { } t) continue;
            float dx = part.Number switch { 3 or 5 or 10 => swing, 4 or 6 or 9 => -swing, _ => 0f };
            float dy = part.Number is 9 or 10 ? tuck : part.Number is 3 or 4 or 5 or 6 ? tuck * 0.5f : 0f;
            t.LocalPosition = new System.Numerics.Vector3(part.X + dx, part.Y + dy, 0);
        }
    }
}
