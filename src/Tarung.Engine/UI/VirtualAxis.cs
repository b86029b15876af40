namespace Tarung.Engine.UI;

/// <summary>
/// An on-screen control that pushes a named axis to a value while the pointer presses it, counted in
/// the frame of the press as <see cref="VirtualButton"/> does for buttons.
/// </summary>
public sealed class VirtualAxis : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _held;

    /// <summary>The named axis it pushes ("Horizontal"...).</summary>
    public string AxisName { get; set; } = "";

    /// <summary>The axis value while pressed: -1 for a left pad, 1 for a right one.</summary>
    public float Value { get; set; } = 1f;

    public bool IsHeld => _held;

    public void OnPointerDown(PointerEventData e) => Set(true);
    public void OnPointerUp(PointerEventData e) => Set(false);
    public override void OnDisable() => Set(false);

    private void Set(bool held)
    {
        if (_held == held || AxisName.Length == 0) return;
        _held = held;
        Engine.Input.PressVirtualAxis(AxisName, held ? Value : 0f);
    }
}
