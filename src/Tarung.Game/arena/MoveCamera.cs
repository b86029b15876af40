/*
 * Steers the camera like a joystick: the press point stays fixed, and each update moves the camera
 * by the pointer's current distance from it.
 */
using System.Numerics;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>Right-button drag of the camera: the farther from where it went down, the faster.</summary>
public sealed class MoveCamera : Component
{
    public float PanSpeed = 4f;
    Vector3 _mouseOrigin;
    bool _isPanning;

    public override void Update()
    {
        var input = Engine.Input;
        if (input.GetMouseButtonDown(1))
        {
            _mouseOrigin = new Vector3(input.MousePosition, 0);
            _isPanning = true;
        }
        if (!input.GetMouseButton(1)) _isPanning = false;
        if (!_isPanning || GetComponent<Camera>() is not { } cam) return;
        // The origin is not moved along, so a pointer held still off it keeps the camera
        // travelling; an offset of 0.5 at speed 4 adds 2 units per update.
        var offset = cam.ScreenToViewportPoint(new Vector3(input.MousePosition, 0) - _mouseOrigin);
        Transform.Translate(new Vector3(offset.X * PanSpeed, offset.Y * PanSpeed, 0), alongOwnAxes: true);
    }
}
