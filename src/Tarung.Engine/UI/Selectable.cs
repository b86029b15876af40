namespace Tarung.Engine.UI;

/// <summary>Tints of a selectable's graphic by state.</summary>
public struct ColorBlock
{
    public Color Normal, Highlighted, Pressed, Selected, Disabled;

    public static ColorBlock Default => new()
    {
        Normal = Color.White,
        Highlighted = new Color(0.92f, 0.92f, 0.92f, 1f),
        Pressed = new Color(0.72f, 0.72f, 0.72f, 1f),
        Selected = new Color(0.96f, 0.96f, 0.96f, 1f),
        Disabled = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>Base of the widgets the player works: hover, press and selection states and the interactable flag.</summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    private bool _interactable = true;
    private Graphic? _targetGraphic;
    internal bool Hovered, Held, IsSelected;

    public bool Interactable
    {
        get => _interactable;
        set
        {
            bool changed = value != _interactable;
            _interactable = value;
            UpdateVisual();
            // A locked button's caption makes room for the lock.
            if (changed) UIModule.Touch(this);
        }
    }

    /// <summary>The graphic tinted by state; by default the first graphic on the own object.</summary>
    public Graphic? TargetGraphic
    {
        get => _targetGraphic is { } g && g ? g : (_targetGraphic = GetComponent<Graphic>());
        set { if (_targetGraphic is { } old && old) old.Tint = Color.White; _targetGraphic = value; UpdateVisual(); }
    }

    public ColorBlock Colors { get; set; } = ColorBlock.Default;

    public RectTransform RectTransform => GetComponent<RectTransform>() ?? GameObject.AddComponent<RectTransform>();

    /// <summary>Interactable, enabled and on an active object.</summary>
    public bool IsInteractable() => _interactable && IsActiveAndEnabled;

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable()
    {
        UpdateVisual();
        UIModule.Touch(this);
    }

    public override void OnDisable()
    {
        Hovered = Held = false;
        UpdateVisual();
        UIModule.Touch(this);
    }

    internal void UpdateVisual()
    {
        if (TargetGraphic is not { } g) return;
        var c = Colors;
        g.Tint = !_interactable ? c.Disabled : Held ? c.Pressed : Hovered ? c.Highlighted : IsSelected ? c.Selected : c.Normal;
    }

    public virtual void OnPointerEnter(PointerEventData e) { Hovered = true; UpdateVisual(); }
    public virtual void OnPointerExit(PointerEventData e) { Hovered = false; UpdateVisual(); }
    public virtual void OnPointerDown(PointerEventData e) { if (e.Button == 0) { Held = true; UpdateVisual(); } }
    public virtual void OnPointerUp(PointerEventData e) { if (e.Button == 0) { Held = false; UpdateVisual(); } }
    public virtual void OnSelect() { IsSelected = true; UpdateVisual(); }
    public virtual void OnDeselect() { IsSelected = false; UpdateVisual(); }

    /// <summary>Makes this the selected object of the event system.</summary>
    public void Select() => UIModule.For(Engine).EventSystem.SetSelectedGameObject(GameObject);
}

/// <summary>A clickable button. Listeners are added in code or bound by method name.</summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    public UIEvent OnClick { get; } = new();

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0) return;
        Press();
    }

    /// <summary>Clicks the button from code: the same as a player's click, so an inactive or disabled button ignores it.</summary>
    public void Press()
    {
        if (!IsInteractable()) return;
        OnClick.Invoke();
    }
}

/// <summary>An on/off switch; the check mark graphic shows while it is on.</summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    private bool _isOn = true;
    private Graphic? _graphic;

    public UIEvent<bool> OnValueChanged { get; } = new();

    /// <summary>The graphic shown while on (settable at any time).</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            if (_graphic is { } old && old) old.StateAlpha = 1f;
            _graphic = value;
            ShowState();
        }
    }

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            ShowState();
            OnValueChanged.Invoke(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        _isOn = value;
        ShowState();
    }

    private void ShowState()
    {
        if (_graphic is { } g && g) g.StateAlpha = _isOn ? 1f : 0f;
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (e.Button != 0 || !IsInteractable()) return;
        IsOn = !IsOn;
    }
}
