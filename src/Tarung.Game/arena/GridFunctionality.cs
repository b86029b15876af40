/*
 * Links a UI toggle to the engine's grid overlay and gives that overlay the level's size. Setup
 * finds the toggle and its two images, then calls ToggleGrid(true) so that overlay and images
 * start in agreement; later changes arrive through the toggle's listener.
 */
using Tarung.Engine.UI;

namespace Tarung.Game.Arena;

/// <summary>The grid lines' eye toggle.</summary>
public sealed class GridFunctionality : Component
{
    GameObject? _gridEyeImage, _gridClosedEyeImage;
    Toggle? _gridEyeToggleComponent;

    public void Setup(int width, int height)
    {
        _gridEyeToggleComponent = Utilicoegs.FindGameObjectOrError("GridEyeToggle")?.GetComponent<Toggle>();
        _gridEyeToggleComponent?.OnValueChanged.AddListener(ToggleGrid);
        _gridEyeImage = Utilicoegs.FindGameObjectOrError("GridEyeImage");
        _gridClosedEyeImage = Utilicoegs.FindGameObjectOrError("GridClosedEyeImage");
        SetupGridOverlay(width, height);
        ToggleGrid(true);
    }

    public void SetupGridOverlay(int width, int height)
    {
        var overlay = GridOverlay.ForEngine(Engine);
        // With no overlay registered yet, the sizes are dropped rather than kept for later.
        if (overlay == null) return;
        overlay.SetGridSizeX(width);
        overlay.SetGridSizeY(height);
    }

    public void ToggleGrid(bool enable)
    {
        if (GridOverlay.ForEngine(Engine) is { } overlay) overlay.Enabled = enable;
        _gridClosedEyeImage?.SetActive(enable);
        _gridEyeImage?.SetActive(!enable);
        var shown = enable ? _gridClosedEyeImage : _gridEyeImage;
        // The target follows the image now active; it stays unchanged if that image is missing or
        // has no Graphic.
        if (_gridEyeToggleComponent != null && shown?.GetComponent<Graphic>() is { } g) _gridEyeToggleComponent.TargetGraphic = g;
    }
}
