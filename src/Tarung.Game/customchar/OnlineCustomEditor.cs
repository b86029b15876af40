/*
 * Lets the player choose a custom character, by typing a document address, picking a library row
 * or returning to the default, and records the choice in Prefs. Enabling the editor for the first
 * time hooks up the address field and starts the library download; a typed address starts a second
 * chain that fetches its document and then its first idle image. Both chains are coroutines that
 * pass through CustomLimits for address and image checks and build sprites with MakeSprite.
 * Library rows carry a urltoapply that writes the same preference keys and reports back through
 * ShowPicked.
 */
using System.Collections;
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.Json;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Core;

namespace Tarung.Game.CustomChar;

/// <summary>
/// The character-document editor: the document URL with a preview of its first idle frame, the
/// frame scale, the default-character button and the library of published characters.
/// </summary>
public sealed class OnlineCustomEditor : Component
{
    public const string LibraryHost = "library";
    public const string LibraryFile = "library.json";
    public const string RowTemplate = "cobanya";
    public const float PreviewPixelsPerUnit = 100f;
    public const float ThumbnailPixelsPerUnit = 60f;

    public Image? idle1;
    public GameObject? txtnya;
    public jsonDataClass? jsnData;
    public InputField? ifidle1;
    public Text? inttext;
    public Sprite? mySprite;
    public Slider? mySlider;
    public GameObject? RoomListHolder;
    public GameObject? panelloadtxt;
    /// <summary>Says which character the arena will use, so a pick shows on screen.</summary>
    public Text? pickedtxt;

    /// <summary>
    /// Stays true once set, so enabling the object again does not list the library a second time
    /// beneath the existing rows.
    /// </summary>
    bool _opened;
    /// <summary>
    /// Every texture shown by this editor, downloaded or placeholder, is held here until OnDestroy
    /// releases it.
    /// </summary>
    readonly List<Texture2D> _textures = new();

    public override void OnEnable()
    {
        if (_opened) return;
        _opened = true;
        if (ifidle1 is not null)
        {
            ifidle1.CharacterLimit = CustomLimits.MaxUrlLength;
            ifidle1.OnEndEdit = new UIEvent<string>();
            ifidle1.OnEndEdit.AddListener(SubmitName1);
        }
        if (mySlider is not null) mySlider.Value = 100;
        StartCoroutine(getLibraryData());
    }

    public void SubmitName1(string text)
    {
        text ??= "";
        if (text.Length > CustomLimits.MaxUrlLength) text = text[..CustomLimits.MaxUrlLength];
        // Saved before getData starts, because getData takes no address and asks CustomLimits for
        // the saved document.
        Prefs.SetString(PrefKeys.CharacterDocument, text);
        StartCoroutine(getData());
        Log.Info(CustomLimits.ForLog(text));
    }

    public IEnumerator getData()
    {
        var get = CustomLimits.GetSavedDocument();
        if (get is null) yield break;
        yield return get;
        if (!get.Succeeded)
        {
            Log.Info("gagal pak");
            txtnya?.SetActive(true);
            yield break;
        }
        StartCoroutine(processJsonData(get.Text));
        // Depends on the download alone: processJsonData runs as its own coroutine, so a document
        // without a usable idle image still sets this. Library picks and the default character
        // write "tidak" instead.
        Prefs.SetString(PrefKeys.TypedDocument, "iya");
        Log.Info("bisa pak");
        txtnya?.SetActive(false);
    }

    /// <summary>
    /// Despite its name, the parameter holds the JSON text that getData downloaded; the image
    /// address is read out of it.
    /// </summary>
    public IEnumerator processJsonData(string _url)
    {
        jsnData = CustomLimits.ReadDocument(_url, nameof(OnlineCustomEditor));
        if (jsnData is null) yield break;
        // An empty idle list leaves the preview as it is.
        if (jsnData.super.Count == 0) yield break;
        string url = jsnData.super[0]?.idle ?? "";
        if (!CustomLimits.UrlAllowed(url, out _)) yield break;
        var get = CustomLimits.GetImage(url);
        if (get is null) yield break;
        yield return get;
        // The editor may have been destroyed during the wait. Failures other than no response
        // carry on, and MakeSprite turns an unusable image into a placeholder.
        if (!IsAlive || get.ErrorKind == WebErrorKind.NoResponse) yield break;
        var sprite = MakeSprite(get, PreviewPixelsPerUnit, "idle preview");
        mySprite = sprite;
        if (idle1?.GameObject.GetComponents<Image>().FirstOrDefault() is { } image)
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
    }

    /// <summary>The download as a clamped, smoothed sprite; the placeholder when it is no usable image.</summary>
    Sprite MakeSprite(WebGet get, float ppu, string what)
    {
        Texture2D texture;
        if (CustomLimits.ImageOk(get, out var why)) texture = get.Texture!;
        else
        {
            // A rejected texture never enters _textures, so it has to be released here or
            // OnDestroy would miss it.
            get.Texture?.Release();
            Log.Warning($"{what}: {why}");
            texture = Texture2D.CreatePlaceholder(what);
        }
        texture.WrapMode = TextureWrapMode.Clamp;
        texture.FilterMode = FilterMode.Bilinear;
        _textures.Add(texture);
        return Sprite.Create(texture, ppu);
    }

    public const string NoLibraryText = "No library: the setting host.library is not set.";
    public const string LibraryFailedText = "Could not load the library.";

    public IEnumerator getLibraryData()
    {
        var url = Web.Settings.Url(LibraryHost, LibraryFile);
        var get = Web.Get(url);
        if (get is null)
        {
            txtnya?.SetActive(true);
            // An empty address means the host setting is missing, which gets its own message; a
            // refused request with an address reads as a failed load.
            LoadingNotice.Say(panelloadtxt, url.Length == 0 ? NoLibraryText : LibraryFailedText);
            yield break;
        }
        yield return get;
        if (!get.Succeeded)
        {
            txtnya?.SetActive(true);
            LoadingNotice.Say(panelloadtxt, LibraryFailedText);
            yield break;
        }
        StartCoroutine(processLibraryJsonData(get.Text));
        txtnya?.SetActive(false);
        panelloadtxt?.SetActive(false);
    }

    public IEnumerator processLibraryJsonData(string _url)
    {
        // Size is checked before parsing, so an oversized text never reaches the JSON reader.
        if (_url is null || CustomLimits.Bytes(_url) > CustomLimits.MaxLibraryBytes)
        {
            Log.Warning($"Library over {CustomLimits.MaxLibraryBytes / 1024} KB ignored");
            yield break;
        }
        if (!JsonMapper.TryFromJson<jsonDataClass>(_url, out var doc))
        {
            Log.Warning("Library: not a library document");
            yield break;
        }
        // The same field receives a typed document in processJsonData, so it holds whichever was
        // stored last.
        jsnData = doc;
        if (doc.libl.Count > CustomLimits.MaxLibraryRows) Log.Warning($"Library: only the first {CustomLimits.MaxLibraryRows} rows are listed");
        // The limit applies before filtering: null or disallowed rows use up places. The array is
        // a snapshot, since the loop pauses at each thumbnail download.
        foreach (var row in doc.libl.Take(CustomLimits.MaxLibraryRows).ToArray())
        {
            if (row is null) continue;
            // A row that leads nowhere allowed is not listed.
            if (!CustomLimits.UrlAllowed(row.alal, out _)) continue;
            Sprite sprite;
            // A disallowed thumbnail address does not drop the row; it is listed with a
            // placeholder.
            var get = CustomLimits.UrlAllowed(row.imgurl, out _) ? CustomLimits.GetImage(row.imgurl) : null;
            if (get is not null)
            {
                // Thumbnails load one at a time, which keeps rows in document order but lets a
                // slow one delay all those after it.
                yield return get;
                if (!IsAlive) yield break;
                sprite = MakeSprite(get, ThumbnailPixelsPerUnit, "thumbnail");
            }
            else
            {
                var t = Texture2D.CreatePlaceholder("thumbnail");
                _textures.Add(t);
                sprite = Sprite.Create(t, ThumbnailPixelsPerUnit);
            }
            mySprite = sprite;
            // Without a holder or template no row can be shown, so the whole listing stops.
            if (RoomListHolder is null || Engine.Templates.Load(RowTemplate) is not { } template) yield break;
            var listed = Engine.Templates.Instantiate(template, RoomListHolder.Transform, false);
            Fill(listed, row, sprite);
            Log.Info("disinibisakok wak");
        }
    }

    void Fill(GameObject listed, LiblList row, Sprite sprite)
    {
        if (listed.GetComponentInChildren<Image>() is { } image)
        {
            image.Sprite = sprite;
            image.SetNativeSize();
        }
        if (listed.GetComponentInChildren<Text>() is { } name) name.Content = CustomLimits.CleanName(row.name);
        // The address label is found by position, as the template's fourth child; reordering its
        // children would lose or misplace it.
        if (listed.Transform.ChildCount > 3 && listed.Transform.GetChild(3).GameObject.GetComponent<Text>() is { } url)
            url.Content = CustomLimits.ForLog(row.alal);
        if (listed.GetComponentInChildren<urltoapply>() is { } apply)
        {
            // The row keeps the full address for saving, while the label shows only the ForLog
            // form.
            apply.urlname = row.alal;
            apply.title = CustomLimits.CleanName(row.name);
            apply.editor = this;
        }
    }

    public void setdefaultchar()
    {
        Prefs.SetString(PrefKeys.CharacterDocument, PrefKeys.DefaultCharacter);
        Prefs.SetString(PrefKeys.TypedDocument, "tidak");
        ShowPicked("The default character");
    }

    public void ShowPicked(string who)
    {
        if (pickedtxt is not null) pickedtxt.Content = who + " is used the next time you choose CUSTOM VELMO in an arena.";
    }

    public void dosomeint()
    {
        if (mySlider is null) return;
        float value = mySlider.Value;
        // Halves round to the even neighbour: 100.5 is stored as 100 and 101.5 as 102, while the
        // label shows the unrounded value.
        Prefs.SetInt(PrefKeys.PixelsPerUnit, (int)Math.Round(value, MidpointRounding.ToEven));
        if (inttext is not null) inttext.Content = value.ToString(CultureInfo.InvariantCulture);
    }

    public override void OnDestroy()
    {
        foreach (var t in _textures) t.Release();
        _textures.Clear();
    }
}

/// <summary>A library row: makes its character the player's custom character.</summary>
public sealed class urltoapply : Component
{
    public string urlname = "";
    public string title = "";
    public OnlineCustomEditor? editor;

    /// <summary>
    /// Only preferences change here; nothing is downloaded. A row whose cleaned name is empty is
    /// announced as "This character".
    /// </summary>
    public void ApplyUrl()
    {
        Prefs.SetString(PrefKeys.CharacterDocument, urlname);
        Prefs.SetString(PrefKeys.TypedDocument, "tidak");
        if (editor != null) editor.ShowPicked(title.Length > 0 ? title : "This character");
    }
}
