/*
 * Lets the player give each body part an image URL and see the result on a figure.
 * BodyPartEditorScene.Build fills the arrays of onlinechareditor while its host is inactive, then
 * activates it, so OnEnable finds the fields and previews in place. A finished edit goes through
 * Submit, which stores the text and starts loadSpriteImageFromUrl; that coroutine reads the stored
 * URL back, downloads the image and hands the texture to Show. FigurePlacer positions and scales
 * the figure from the camera.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Game.Core;
using Tarung.Game.UI;

namespace Tarung.Game.CustomChar;

/// <summary>
/// The body-part editor: eleven URL fields, one per part, each stored under its part key and
/// previewed on a figure laid out as the body-part fighter is.
/// </summary>
public sealed partial class onlinechareditor : Component
{
    /// <summary>Fields, preview renderers and built-in sprites in preview order (1 to 11 at index 0 to 10).</summary>
    public readonly InputField?[] Fields = new InputField?[11];
    public readonly SpriteRenderer?[] Previews = new SpriteRenderer?[11];
    public readonly Sprite?[] BuiltIn = new Sprite?[11];

    /// <summary>
    /// Downloaded textures this component has to release, by zero-based preview index; null where
    /// no download is held.
    /// </summary>
    readonly Texture2D?[] _owned = new Texture2D?[11];
    bool _opened;

    public override void OnEnable()
    {
        // Set-up runs once; enabling the object again would otherwise download the images again.
        if (_opened) return;
        _opened = true;
        for (int b = 1; b <= 11; b++) StartCoroutine(loadSpriteImageFromUrl(b));
        for (int i = 0; i < Fields.Length; i++)
        {
            if (Fields[i] is not { } field) continue;
            // A separate copy for the lambda: i is shared by all passes of the loop and would be
            // 11 by the time an edit ends.
            int row = i;
            field.CharacterLimit = CustomLimits.MaxUrlLength;
            field.OnEndEdit = new UIEvent<string>();
            field.OnEndEdit.AddListener(text => Submit(row, text));
        }
    }

    // The row handlers: SubmitName writes "kepala", SubmitName1 "tubuh", ... SubmitName10 "leg2".
    public void SubmitName(string text) => Submit(0, text);
    public void SubmitName1(string text) => Submit(1, text);
    public void SubmitName2(string text) => Submit(2, text);
    public void SubmitName3(string text) => Submit(3, text);
    public void SubmitName4(string text) => Submit(4, text);
    public void SubmitName5(string text) => Submit(5, text);
    public void SubmitName6(string text) => Submit(6, text);
    public void SubmitName7(string text) => Submit(7, text);
    public void SubmitName8(string text) => Submit(8, text);
    public void SubmitName9(string text) => Submit(9, text);
    public void SubmitName10(string text) => Submit(10, text);

    /// <summary>
    /// Rows count from 0 and previews from 1: row 10 stores under Rows[10].Key and reloads preview
    /// 11. Build fills the arrays by part.Number, so each part's Number has to equal its position
    /// in PartTable.Rows.
    /// </summary>
    void Submit(int row, string text)
    {
        text ??= "";
        if (text.Length > CustomLimits.MaxUrlLength) text = text[..CustomLimits.MaxUrlLength];
        Prefs.SetString(PartTable.Rows[row].Key, text);
        if (row <= 1) Log.Info(CustomLimits.ForLog(text));
        StartCoroutine(loadSpriteImageFromUrl(row + 1));
    }

    /// <summary>Previews what preview <paramref name="brapa"/> (1 to 11) has stored now.</summary>
    public IEnumerator loadSpriteImageFromUrl(int brapa)
    {
        if (brapa < 1 || brapa > 11) yield break;
        int i = brapa - 1;
        string url = Prefs.GetString(PartTable.Rows[i].Key);
        if (url.Length == 0)
        {
            // An emptied field shows the part's own picture again.
            if (_owned[i] is not null) Show(i, null);
            yield break;
        }
        // A URL that may not be requested ends the coroutine with the current picture left in
        // place.
        if (!CustomLimits.UrlAllowed(url, out _)) yield break;
        var get = CustomLimits.GetImage(url);
        if (get is null) yield break;
        while (!get.IsDone)
        {
            Log.Info("Download image on progress" + get.Progress.ToString(CultureInfo.InvariantCulture));
            yield return null;
        }
        // The wait spans many frames, so the component may be gone by now; Show would then store a
        // texture after OnDestroy had released the others.
        if (!IsAlive) yield break;
        var texture = PartTable.Texture(get, out _);
        Log.Info(texture is null ? "Download failed" : "Download succes");
        // A failed download passes null, which brings the built-in picture back instead of keeping
        // the previous download.
        Show(i, texture);
    }

    /// <summary>
    /// Takes ownership of the texture and releases the one it replaces; null selects the built-in
    /// sprite. Ownership is recorded before the preview is checked, so OnDestroy still releases the
    /// texture when the preview is missing.
    /// </summary>
    void Show(int i, Texture2D? texture)
    {
        _owned[i]?.Release();
        _owned[i] = texture;
        if (Previews[i] is not { IsAlive: true } preview) return;
        preview.Sprite = texture is null ? BuiltIn[i] : Sprite.Create(texture, PartTable.PixelsPerUnit);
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

/// <summary>Keeps the preview figure beside the fields: right of them in a wide window, below them in a tall one.</summary>
public sealed class FigurePlacer : Component
{
    public Camera? Camera;

    /// <summary>
    /// Recomputed every frame, so the figure follows a resized window. With size 5 and aspect 1.6,
    /// w is 8: the figure sits at (3.6, -0.2) with scale min(2.75, 4) = 2.75. With aspect 0.5, w is
    /// 2.5: it sits at (0, -2.75) with scale min(2.75, 2.25) * 0.9 = 2.025.
    /// </summary>
    public override void LateUpdate()
    {
        if (Camera is null) return;
        float h = Camera.OrthographicSize, w = h * Camera.Aspect;
        bool tall = Camera.Aspect < 1f;
        Transform.Position = tall ? new Vector3(0, -h * 0.55f, 0) : new Vector3(w * 0.45f, -0.2f, 0);
        float scale = MathF.Min(h * 0.55f, tall ? w * 0.9f : w * 0.5f) * (tall ? 0.9f : 1f);
        Transform.LocalScale = new Vector3(scale, scale, 1);
    }
}

/// <summary>"BodyPartEditor": the eleven part URLs and their figure.</summary>
public static class BodyPartEditorScene
{
    public const string Name = "BodyPartEditor";
    public const string Character = CustomTemplates.BodyPartCharacter;

    public static void Provide() => SceneCatalog.Provide(Name, _ => Build());

    static UITheme Theme => GameTheme.Menu;

    static void Build()
    {
        var cam = MenuWidgets.MainCamera();
        new GameObject("Back").AddComponent<Backandquit>().stringBack = SceneNames.Levels;

        var host = new GameObject("onlinechareditor");
        host.SetActive(false);
        var editor = host.AddComponent<onlinechareditor>();

        var figure = new GameObject("Figure");
        figure.AddComponent<FigurePlacer>().Camera = cam.GetComponent<Camera>();
        var fighterColor = Tarung.Game.Fighter.FighterTable.Find(CustomTemplates.KastorBase)?.Key ?? "Kastor";
        foreach (var part in PartTable.Rows)
        {
            var p = new GameObject("sr" + part.Renderer);
            p.Transform.SetParent(figure.Transform, false);
            p.Transform.LocalPosition = new Vector3(part.X, part.Y, 0);
            var sr = p.AddComponent<SpriteRenderer>();
            // The editor keeps the same sprite so that Show can restore it when a field is
            // emptied.
            sr.Sprite = editor.BuiltIn[part.Number] = PartTable.BuiltIn(fighterColor, part.Number);
            sr.SortingOrder = part.Order;
            editor.Previews[part.Number] = sr;
        }

        var screen = UIKit.Screen("Canvas", Theme);
        var bar = MenuWidgets.TopBar(screen, "BODY PARTS", centred: true);
        MenuWidgets.BackToMenu(bar);
        var page = screen.Page();
        var column = page.Column("Fields", 6).At(Anchor.TopLeft, 560, 560, 40, 92);
        column.Label("Title", "ONE IMAGE URL PER PART (ENTER APPLIES)", Theme.Heading).Height(28);
        // Indexed by part.Number, so the order and count have to match the part table.
        string[] captions = ["HEAD", "BODY", "TORSO", "FRONT ARM", "BACK ARM", "FRONT HAND", "BACK HAND", "FRONT HIP", "BACK HIP", "FRONT LEG", "BACK LEG"];
        foreach (var part in PartTable.Rows)
        {
            var row = column.Row("Row" + (part.Number + 1), 10, align: StackAlign.Center).Height(40);
            row.Label("Caption", captions[part.Number], new TextStyle(14, MenuArt.Cream, TextAnchor.MiddleLeft)).Width(120);
            editor.Fields[part.Number] = row.Field(part.Key, "https://...", characterLimit: CustomLimits.MaxUrlLength, width: 420, height: 36).Width(420).AsField;
        }
        column.Label("Hint", "The parts are used the next time you choose CUSTOM KASTOR in an arena.", new TextStyle(13, MenuArt.Muted, TextAnchor.MiddleLeft)).Height(24);
        column.OnTurn(portrait => column.At(portrait ? Anchor.Top : Anchor.TopLeft, 560, 560, portrait ? 0 : 40, 92));
        // Has to follow the loops above: OnEnable attaches listeners in a single pass, and a field
        // assigned later would get none.
        host.SetActive(true);
    }
}
