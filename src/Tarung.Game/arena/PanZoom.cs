/*
 * Runs the editor's pan mode, in which one pointer drags the main camera and a pinch or the wheel
 * resizes its view. Other code reaches the engine's own instance through the per-engine slot
 * filled in Awake. While panactive is false, Update stops before any dragging or zooming.
 */
using System.Numerics;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>Pan mode: dragging moves the view, pinch and the wheel zoom within 1 to 8.</summary>
public sealed class PanZoom : Component
{
    static readonly PerEngine<PanZoom> s_panyok = new();
    public static PanZoom? panyok => s_panyok.Get();
    internal static PanZoom? ForEngine(Engine.Engine engine) => s_panyok.Get(engine);

    public Vector3 touchStart;
    public float zoomOutMin = 1f;
    public float zoomOutMax = 8f;
    public bool panactive;

    public override void Awake() => s_panyok.Set(this);

    public void activatepan() => panactive = true;
    public void disablepan() => panactive = false;

    public override void Update()
    {
        var input = Engine.Input;
        // Both buttons together enter pan mode with no tile selected and erasing off; releasing
        // them does not leave it, only disablepan does.
        if (input.GetMouseButton(0) && input.GetMouseButton(1))
        {
            panactive = true;
            if (LevelEditor.Instance is { } editor)
            {
                editor.SetSelectedTile(LevelEditor.Empty);
                editor.erase = false;
            }
        }
        if (!panactive) return;
        var cam = Camera.Main;
        if (cam == null) return;
        if (input.GetMouseButtonDown(0)) touchStart = WorldUnder(cam, LevelEditor.PointerScreen(Engine));
        var touches = input.Touches;
        if (touches.Count == 2)
        {
            var (p0, p1) = (touches[0].Position, touches[1].Position);
            var (d0, d1) = (touches[0].DeltaPosition, touches[1].DeltaPosition);
            // Subtracting the deltas gives the fingers' earlier gap. Spreading from 200 to 250
            // pixels yields 0.5, so a view size of 5 becomes 4.5.
            float previous = ((p0 - d0) - (p1 - d1)).Length();
            float current = (p0 - p1).Length();
            zoom((current - previous) * 0.01f);
        }
        else if (input.GetMouseButton(0) || touches.Count == 1)
        {
            // touchStart stays as pressed: moving the camera by the difference brings that world
            // point back under the pointer, so the error does not build up.
            var direction = touchStart - WorldUnder(cam, LevelEditor.PointerScreen(Engine));
            cam.Transform.Position += new Vector3(direction.X, direction.Y, 0);
        }
        zoom(input.GetAxis("Mouse ScrollWheel"));
    }

    static Vector3 WorldUnder(Camera cam, Vector2 screen)
    {
        var w = cam.ScreenToWorldPoint(new Vector3(screen, -cam.Transform.Position.Z));
        return new Vector3(w.X, w.Y, 0);
    }

    public void zoom(float increment)
    {
        // A NaN would pass through Math.Clamp and stay in the camera size for good.
        if (!float.IsFinite(increment)) return;
        var cam = Camera.Main;
        if (cam == null) return;
        cam.OrthographicSize = Math.Clamp(cam.OrthographicSize - increment, zoomOutMin, zoomOutMax);
    }
}
