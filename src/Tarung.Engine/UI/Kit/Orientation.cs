using System.Numerics;

namespace Tarung.Engine.UI.Kit;

/// <summary>
/// Places a screen's parts for the window's shape: its arrangement runs once at the first layout and
/// again whenever the window turns between landscape and portrait (only with a portrait design
/// resolution on the canvas). It moves and resizes what exists; it builds nothing.
/// </summary>
public sealed class OrientationLayout : Component
{
    private bool? _portrait;

    public Action<bool>? Arrangement { get; set; }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    internal void Arrange(bool portrait)
    {
        if (_portrait == portrait || Arrangement is null) return;
        _portrait = portrait;
        Arrangement(portrait);
    }
}

/// <summary>A rectangle the size of its canvas's current design resolution, centred: what is placed on it is never cut.</summary>
public sealed class DesignPage : Component
{
    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    internal void Fit(Vector2 reference)
    {
        if (GetComponent<RectTransform>() is not { } rt) return;
        var half = new Vector2(0.5f, 0.5f);
        if (rt.AnchorMin == half && rt.AnchorMax == half && rt.SizeDelta == reference && rt.AnchoredPosition == Vector2.Zero) return;
        rt.Set(half, half, half, Vector2.Zero, reference);
    }
}

/// <summary>Redraws its image's face when the layout gives the rectangle another size, so rims and corners stay crisp.</summary>
public sealed class SizedFace : Component
{
    private (int W, int H) _made;

    public Func<int, int, Sprite>? Make { get; set; }

    internal override void Attach(GameObject go)
    {
        base.Attach(go);
        UIModule.For(go.Engine);
    }

    public override void OnEnable() => UIModule.Touch(this);
    public override void OnDisable() => UIModule.Touch(this);

    internal void MadeAt(int width, int height) => _made = (width, height);

    internal void Refresh()
    {
        if (Make is null || GetComponent<RectTransform>() is not { } rt || GetComponent<Image>() is not { } image) return;
        var size = rt.Size;
        var wanted = ((int)MathF.Round(size.X), (int)MathF.Round(size.Y));
        if (wanted == _made || wanted.Item1 < 1 || wanted.Item2 < 1) return;
        _made = wanted;
        image.Sprite = Make(wanted.Item1, wanted.Item2);
    }
}
