namespace Tarung.Engine.UI;

/// <summary>
/// An on-screen control that holds a named button while the pointer presses it. The press counts in
/// the frame it happens, so game code polling the button that frame sees it go down.
/// </summary>
public sealed class VirtualButton : Component, IPointerDownHandler, IPointerUpHandler
{
    private bool _held;

    /// <summary>The named button it presses ("Jump", a move's name...).</summary>
    public string ButtonName { get; set; } = "";

    public bool IsHeld => _held;

    public void OnPointerDown(PointerEventData e) => Set(true);
    public void OnPointerUp(PointerEventData e) => Set(false);
    public override void OnDisable() => Set(false);

    private void Set(bool held)
    {
        if (_held == held || ButtonName.Length == 0) return;
        _held = held;
        Engine.Input.PressVirtualButton(ButtonName, held);
    }
}
