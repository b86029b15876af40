using System.Collections;
using Tarung.Engine;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Net;

namespace Tarung.Game.CustomChar;

/// <summary>
/// One animation of a document character: reads the document, downloads its frames one at a time and
/// puts them on the renderers of its group. Row 0 (<see cref="JsonController"/>) also conducts the rest.
/// </summary>
public abstract partial class JsonFrameGroup : NetworkBehaviour
{
    /// <summary>This component's own reading of the document.</summary>
    public jsonDataClass? jsnData;

    /// <summary>Frame sprites by slot (1 to 70, one numbering for the whole character; `mySprite` ... `mySprite70`); only this row's slots fill.</summary>
    public readonly Sprite?[] Sprites = new Sprite?[71];

    /// <summary>The object whose sprite renderers show this animation's frames.</summary>
    public GameObject? group;

    /// <summary>On the owner: the text the link before this one handed on.</summary>
    public string darijc = "";

    readonly List<Texture2D> _textures = new();

    public abstract int Row { get; }
    public FrameRow Def => FrameTable.Rows[Row];

    /// <summary>The next link of the chain (none after the last).</summary>
    public JsonFrameGroup? Next => Row + 1 < FrameTable.Rows.Count ? Member(this, Row + 1) : null;

    internal static JsonFrameGroup? Member(Component on, int row) =>
        on.GetComponents<JsonFrameGroup>().FirstOrDefault(m => m.Row == row);

    public override void Start()
    {
        if (IsMine && Prefs.GetString(PrefKeys.CharacterDocument) == PrefKeys.DefaultCharacter) Enabled = false;
    }

    /// <summary>Builds this animation's frames from the document text.</summary>
    public IEnumerator processJsonData(string _url)
    {
        var doc = CustomLimits.ReadDocument(_url, GetType().Name);
        jsnData = doc;
        if (doc is null) yield break;
        var row = Def;
        // Fixed before any download: what is shown now is what gets the frames.
        var renderers = group is null ? [] : group.GetComponentsInChildren<SpriteRenderer>();
        var urls = FrameTable.Urls(doc, Row);
        var made = new bool[row.Frames];
        bool broken = false;
        for (int i = 0; i < row.Frames && i < urls.Count; i++)
        {
            // A broken element ends this animation there: its renderers keep the sprites they have,
            // so it never shows custom frames mixed with built-in ones.
            var get = CustomLimits.UrlAllowed(urls[i], out _) ? CustomLimits.GetImage(urls[i]) : null;
            if (get is null)
            {
                broken = true;
                break;
            }
            yield return get;
            if (!IsAlive) yield break;
            var texture = FrameTexture(get, row, i + 1);
            _textures.Add(texture);
            Sprites[row.FirstSlot + i] = Sprite.Create(texture, FrameTable.PixelsPerUnit(row), $"{row.Group}{i + 1}");
            made[i] = true;
        }
        if (IsMine) HandOn();
        if (broken) yield break;
        for (int j = 0; j < renderers.Length && j < row.Frames; j++)
            if (made[j] && renderers[j].IsAlive) renderers[j].Sprite = Sprites[row.FirstSlot + j];
    }

    static Texture2D FrameTexture(WebGet get, FrameRow row, int frame)
    {
        Texture2D texture;
        if (CustomLimits.ImageOk(get, out var why)) texture = get.Texture!;
        else
        {
            get.Texture?.Release();
            Log.Warning($"{row.Group} frame {frame}: {why}");
            texture = Texture2D.CreatePlaceholder(row.Group + frame);
        }
        texture.WrapMode = row.IsClamped(frame) ? TextureWrapMode.Clamp : TextureWrapMode.Repeat;
        texture.FilterMode = FilterMode.Point;
        return texture;
    }

    /// <summary>On the owner the next animation starts when this one's list is walked, short or not.</summary>
    protected virtual void HandOn()
    {
        if (Next is not { } next || !next.IsAlive || !next.Enabled) return;
        // Stored first: an empty list hands on within the same start.
        next.darijc = darijc;
        next.StartCoroutine(next.processJsonData(darijc));
    }

    public void darijsoncontroller(string coba) => StartCoroutine(processJsonData(coba));
    public void rpcdarijsoncontroller(string coba) => StartCoroutine(processJsonData(coba));

    public override void OnDestroy()
    {
        foreach (var t in _textures) t.Release();
        _textures.Clear();
    }

    /// <summary>Textures this component made (released with the fighter).</summary>
    public IReadOnlyList<Texture2D> Textures => _textures;
}

/// <summary>
/// The idle frames and the conductor: on the owner it downloads the document named by "customvelmo"
/// and sends it to the room once; elsewhere the received text starts member K at 3 x K seconds.
/// </summary>
public sealed partial class JsonController : JsonFrameGroup
{
    public const float MemberDelay = 3f;
    public override int Row => 0;

    public JsonFrameGroup?[] Members => Enumerable.Range(1, FrameTable.Rows.Count - 1).Select(r => Member(this, r)).ToArray();

    WebGet? _www;
    bool _received;

    public override void Start()
    {
        if (!IsMine) return;
        if (Prefs.GetString(PrefKeys.CharacterDocument) == PrefKeys.DefaultCharacter)
        {
            Enabled = false;
            return;
        }
        StartCoroutine(getData());
    }

    public IEnumerator getData()
    {
        _www = CustomLimits.GetSavedDocument();
        if (_www is null) yield break;
        yield return _www;
        if (!_www.Succeeded)
        {
            Log.Info("gagal pak");
            yield break;
        }
        string text = _www.Text;
        // Only a text that reads as a document within the cap leaves this client.
        if (CustomLimits.ReadDocument(text, nameof(JsonController)) is null) yield break;
        StartCoroutine(processJsonData(text));
        darijc = text;
        if (Next is { } first) first.darijc = text;
        View?.Rpc(nameof(loadrpc), RpcTarget.OthersBuffered, text);
    }

    protected override void HandOn()
    {
        if (Next is not { } first || !first.IsAlive || !first.Enabled) return;
        first.StartCoroutine(first.processJsonData(first.darijc));
    }

    /// <summary>The owner's document for this object; taken once, and only from the owner.</summary>
    public void loadrpc(string apakok)
    {
        if (IsMine || _received) return;
        if (apakok is null || CustomLimits.Bytes(apakok) > CustomLimits.MaxDocumentBytes)
        {
            Log.Warning("loadrpc: character document over the cap ignored");
            return;
        }
        _received = true;
        StartCoroutine(processJsonData(apakok));
        StartCoroutine(jeda1(apakok));
    }

    public IEnumerator jeda1(string apanya)
    {
        for (int row = 1; row < FrameTable.Rows.Count; row++)
        {
            yield return new WaitForSeconds(MemberDelay);
            if (Member(this, row) is { IsAlive: true } m) m.StartCoroutine(m.processJsonData(apanya));
        }
    }
}

public sealed partial class JsonController1 : JsonFrameGroup { public override int Row => 1; }
public sealed partial class JsonController2 : JsonFrameGroup { public override int Row => 2; }
public sealed partial class JsonController3 : JsonFrameGroup { public override int Row => 3; }
public sealed partial class JsonController4 : JsonFrameGroup { public override int Row => 4; }
public sealed partial class JsonController5 : JsonFrameGroup { public override int Row => 5; }
public sealed partial class JsonController6 : JsonFrameGroup { public override int Row => 6; }
public sealed partial class JsonController7 : JsonFrameGroup { public override int Row => 7; }
public sealed partial class JsonController8 : JsonFrameGroup { public override int Row => 8; }
public sealed partial class JsonController9 : JsonFrameGroup { public override int Row => 9; }
public sealed partial class JsonController10 : JsonFrameGroup { public override int Row => 10; }
public sealed partial class JsonController11 : JsonFrameGroup { public override int Row => 11; }
public sealed partial class JsonController12 : JsonFrameGroup { public override int Row => 12; }
