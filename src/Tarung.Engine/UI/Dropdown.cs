/*
 * Lets the player choose one of several options, keeping the chosen index in _value and the open
 * list's canvas in _list. Value changes go through Set, which clamps the index, redraws the
 * caption and then may raise the event. A click toggles between Show, which builds a separate
 * canvas with a blocker and a row per option, and Hide, which destroys it. Picking a row assigns
 * Value and then hides the list.
 */
using System.Numerics;
using Tarung.Engine.UI.Kit;

namespace Tarung.Engine.UI;

public sealed class DropdownOption
{
    public string Text = "";
    public Sprite? Image;

    public DropdownOption() { }
    public DropdownOption(string text, Sprite? image = null) { Text = text; Image = image; }
}

/// <summary>
/// A choice among options. Clicking opens a list over everything else; picking an entry sets the
/// value. Setting a different value, in code too, raises the change event.
/// </summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    private GameObject? _list;

    /// <summary>
    /// Editing this list or its entries directly leaves the caption as it was until
    /// RefreshShownValue runs; AddOptions and ClearOptions call it themselves.
    /// </summary>
    public List<DropdownOption> Options { get; } = new();
    public UIEvent<int> OnValueChanged { get; } = new();

    /// <summary>Shows the chosen option's text.</summary>
    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }

    /// <summary>
    /// A non-null reference is not enough: the object must also test true, so a stale reference
    /// does not block reopening.
    /// </summary>
    public bool IsExpanded => _list is { } l && l;

    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        // With three options, 7 becomes 2 and -1 becomes 0. The empty case is separate because
        // Math.Clamp throws when the maximum (-1) is below the minimum.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // Compared after clamping, so an out-of-range request that lands on the current index
        // raises no event. The caption is still redrawn, since the option behind the index may
        // have changed.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) OnValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new DropdownOption(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<DropdownOption> options)
    {
        Options.AddRange(options);
        RefreshShownValue();
    }

    public void ClearOptions()
    {
        Options.Clear();
        // Bypasses Set, so clearing raises no change event.
        _value = 0;
        RefreshShownValue();
    }

    public void RefreshShownValue()
    {
        // The index can be past the end when Options was shortened directly; the caption then goes
        // blank and _value stays as it is.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { } t && t) t.Content = option?.Text ?? "";
        if (CaptionImage is { } i && i)
        {
            i.Sprite = option?.Image;
            i.Enabled = option?.Image is not null;
        }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    public override void OnDisable()
    {
        base.OnDisable();
        // The list sits on its own canvas, so it has to be closed explicitly when the dropdown is
        // disabled.
        Hide();
    }

    public override void OnDestroy() => Hide();

    public void Hide()
    {
        if (_list is { } l && l) GameObject.Destroy(l);
        _list = null;
    }

    /// <summary>The named button that closes an open list.</summary>
    public const string CloseBinding = "Dropdown.Close";

    /// <summary>Opens the option list under the dropdown, over every other canvas.</summary>
    public void Show()
    {
        if (IsExpanded || !IsInteractable() || Options.Count == 0) return;
        var own = Canvas.RootOf(this);
        var ui = UIModule.For(Engine);
        ui.EnsureLayout();
        var canvas = UIFactory.Canvas("Dropdown List", own?.ReferenceResolution.X ?? 1280, own?.ReferenceResolution.Y ?? 720, 30000);
        canvas.MatchWidthOrHeight = own?.MatchWidthOrHeight ?? 0.5f;
        // Fitted right away because ScaleFactor, read below, is only computed here.
        canvas.FitScreen(Engine.ScreenWidth, Engine.ScreenHeight);
        _list = canvas.GameObject;
        float s = canvas.ScaleFactor;

        // Clicking anywhere else closes the list, and so does its key (Escape unless the table says
        // otherwise); while it is open the screen beneath answers no key.
        var blocker = UIFactory.FullPanel(canvas.Transform, "Blocker", Color.Clear);
        blocker.GameObject.AddComponent<Button>().OnClick.AddListener(Hide);
        blocker.GameObject.AddComponent<ModalPanel>();
        var bindings = Engine.Input.Bindings;
        // Escape is bound only when the binding has no key, so a configured key is kept.
        if (bindings.KeysFor(CloseBinding).Count == 0) bindings.BindButton(CloseBinding, Key.Escape);
        blocker.GameObject.AddComponent<KeyButton>().Binding = CloseBinding;

        var screen = RectTransform.ScreenRect;
        // Screen pixels divided by the scale give canvas units: a dropdown 60 pixels high at scale
        // 1.5 gives rows of 40.
        float rowHeight = MathF.Max(20f, screen.Height / s);
        float width = screen.Width / s;
        int visibleRows = Math.Min(Options.Count, 8);
        float listHeight = visibleRows * rowHeight + 4;
        // Below the dropdown, or above it when there is no room below.
        float left = screen.X / s, top = screen.Y / s;
        // Y runs upward. With ten such options the list is 8 * 40 + 4 = 324 high; a dropdown whose
        // bottom edge is at 200 has no room below, so the list starts at its upper edge.
        bool below = top - listHeight >= 0;
        float y = below ? top - listHeight : screen.YMax / s;

        var scroll = UIFactory.ScrollView(canvas.Transform, "List", new Vector2(width, listHeight));
        scroll.RectTransform.Set(Vector2.Zero, Vector2.Zero, Vector2.Zero, new Vector2(left, y), new Vector2(width, listHeight));
        scroll.GetComponent<Image>()!.Color = UIColors.Field;
        scroll.Viewport.Stretch(2, 2, 2, 2);
        var content = scroll.Content!;
        // Tall enough for all options, so those beyond the eight visible rows are reached by
        // scrolling.
        content.SizeDelta = new Vector2(0, Options.Count * rowHeight);
        float font = CaptionText is { } cap && cap ? cap.FontSize : 16f;
        for (int i = 0; i < Options.Count; i++)
        {
            // A copy per row: the lambda would otherwise capture the shared loop variable and see
            // its final value.
            int index = i;
            var item = UIFactory.Button(content.Transform, "Item " + i + ": " + Options[i].Text, Options[i].Text, new Vector2(0, rowHeight), font);
            item.RectTransform.Set(new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, -i * rowHeight), new Vector2(0, rowHeight));
            var bg = item.GetComponent<Image>()!;
            bg.Color = i == _value ? new Color(0.8f, 0.88f, 1f, 1f) : UIColors.Field;
            var label = item.GetComponentInChildren<Text>()!;
            label.Alignment = TextAnchor.MiddleLeft;
            label.RectTransform.Stretch(10, 0, 4, 0);
            // Picking the current option raises no event but still closes the list.
            item.OnClick.AddListener(() => { Value = index; Hide(); });
        }
    }
}
