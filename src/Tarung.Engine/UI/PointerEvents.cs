using System.Numerics;

namespace Tarung.Engine.UI;

/// <summary>What a pointer event carries. Positions are screen pixels, origin bottom-left, y up.</summary>
public sealed class PointerEventData
{
    /// <summary>-1 for the mouse, the touch id for a touch.</summary>
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 Delta { get; internal set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public int Button { get; internal set; }
    public bool Dragging { get; internal set; }
    public bool EligibleForClick { get; internal set; }
    public float PressTime { get; internal set; }

    /// <summary>The object under the pointer (the topmost raycast target).</summary>
    public GameObject? PointerCurrentRaycast { get; internal set; }
    public GameObject? PointerEnter { get; internal set; }
    public GameObject? PointerPress { get; internal set; }
    public GameObject? PointerDrag { get; internal set; }

    /// <summary>Set by a handler of a potential drag to start dragging at once, without the threshold.</summary>
    public bool UseDragThreshold { get; set; } = true;

    internal GameObject? ClickTarget;
    internal GameObject? PressRaw;
    internal bool Pressed;
    internal Vector2 LastPosition;
}

public interface IEventSystemHandler { }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
public interface ISelectHandler : IEventSystemHandler { void OnSelect(); }
public interface IDeselectHandler : IEventSystemHandler { void OnDeselect(); }

/// <summary>One UI element under a screen point.</summary>
public readonly record struct RaycastResult(GameObject GameObject, Graphic Graphic, int Depth);
