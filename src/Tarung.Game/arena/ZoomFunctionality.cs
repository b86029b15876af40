using System.Numerics;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>The zoom buttons and keys, and the view the editor opens with.</summary>
public sealed class ZoomFunctionality : Component
{
    public const float EditorSize = 15f;

    Camera? _mainCameraComponent;
    float _mainCameraInitialSize;
    Vector2 _viewOffset;

    /// <summary>Where the view stands off the grid's middle (a portrait window shows the grid lower); the camera follows.</summary>
    public void SetViewOffset(Vector2 offset)
    {
        if (offset == _viewOffset) return;
        var delta = offset - _viewOffset;
        _viewOffset = offset;
        if (_mainCameraComponent is not { } cam) return;
        cam.Transform.Position += new Vector3(delta, 0);
    }

    float _viewSize = EditorSize;

    /// <summary>How much of the world the editor's view opens with (a portrait window shows a little more, for the tips under the grid).</summary>
    public void SetViewSize(float size)
    {
        if (size == _viewSize) return;
        _viewSize = size;
        if (_mainCameraComponent is { Orthographic: true } cam) cam.OrthographicSize = size;
    }

    public float InitialSize => _mainCameraInitialSize;

    public void Setup(int width, int height)
    {
        var go = GameObject.FindWithTag(Camera.MainCameraTag);
        if (go == null || go.GetComponent<Camera>() is not { } cam)
        {
            Engine.Log.Error("Object with tag MainCamera not found");
            return;
        }
        _mainCameraComponent = cam;
        var p = go.Transform.Position;
        go.Transform.Position = new Vector3(width * 0.5f + _viewOffset.X, height * 0.5f + _viewOffset.Y, p.Z);
        _mainCameraInitialSize = cam.Orthographic ? cam.OrthographicSize : cam.FieldOfView;
        cam.OrthographicSize = _viewSize;
        Utilicoegs.FindButtonAndAddOnClickListener("ZoomInButton", ZoomIn);
        Utilicoegs.FindButtonAndAddOnClickListener("ZoomOutButton", ZoomOut);
        Utilicoegs.FindButtonAndAddOnClickListener("ZoomDefaultButton", ZoomDefault);
    }

    public override void Update()
    {
        if (_mainCameraComponent == null) return;
        var input = Engine.Input;
        if (input.GetButtonDown(ArenaEditorKeys.ZoomIn)) ZoomIn();
        if (input.GetButtonDown(ArenaEditorKeys.ZoomOut)) ZoomOut();
        if (input.GetButtonDown(ArenaEditorKeys.ZoomDefault)) ZoomDefault();
    }

    public void ZoomIn()
    {
        if (_mainCameraComponent is not { } cam) return;
        if (cam.Orthographic) cam.OrthographicSize = MathF.Max(cam.OrthographicSize - 1f, 1f);
        else cam.FieldOfView = MathF.Max(cam.FieldOfView - 1f, 1f);
    }

    public void ZoomOut()
    {
        if (_mainCameraComponent is not { } cam) return;
        if (cam.Orthographic) cam.OrthographicSize += 1f;
        else cam.FieldOfView += 1f;
    }

    /// <summary>The size the camera had before the editor set its own; where the view stands is left alone.</summary>
    public void ZoomDefault()
    {
        if (_mainCameraComponent is not { } cam) return;
        if (cam.Orthographic) cam.OrthographicSize = _mainCameraInitialSize;
        else cam.FieldOfView = _mainCameraInitialSize;
    }
}
