/*
 * Draws the level grid as world-space lines after the camera has rendered. Awake registers one
 * overlay per engine, and the size, step and offset methods only store numbers; OnPostRender
 * rebuilds the lines from them through Segments, so a change shows at the next render.
 */
using System.Numerics;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>Lines on the cell borders, drawn after the camera.</summary>
public sealed class GridOverlay : Component
{
    static readonly PerEngine<GridOverlay> s_instance = new();
    public static GridOverlay? Instance => s_instance.Get();
    internal static GridOverlay? ForEngine(Engine.Engine engine) => s_instance.Get(engine);

    public const int GridSizeZ = 0;

    int _gridSizeX = 10, _gridSizeY = 10;
    public float SmallStep = 0.5f;
    public float LargeStep = 1f;
    public float StartX, StartY, StartZ;
    /// <summary>
    /// Half a unit back puts the lines between whole coordinates: with StartX at 0, the first
    /// vertical line lies at x = -0.5.
    /// </summary>
    float _offsetX = -0.5f, _offsetY = -0.5f;
    public Color MainColor = Color.White;

    public override void Awake()
    {
        // The first live overlay wins: a later one destroys its whole GameObject and returns
        // before it can replace the registered one.
        if (s_instance.Get(Engine) is { } live && live != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }
        s_instance.Set(this);
    }

    public void SetGridSizeX(int x) => _gridSizeX = x;
    public void SetGridSizeY(int y) => _gridSizeY = y;
    public void GridSizeUp() => LargeStep += 0.5f;
    public void GridSizeDown() => LargeStep -= 0.5f;
    public void GridUp() => _offsetY += SmallStep;
    public void GridDown() => _offsetY -= SmallStep;
    public void GridRight() => _offsetX += SmallStep;
    public void GridLeft() => _offsetX -= SmallStep;

    public override void OnPostRender()
    {
        foreach (var (from, to) in Segments()) WorldLines.Draw(from, to, MainColor);
    }

    /// <summary>This frame's lines: the horizontal ones, then the vertical ones.</summary>
    public List<(Vector3 From, Vector3 To)> Segments()
    {
        // GridSizeDown can bring the step to zero or below, and the loops would then never end.
        LargeStep = MathF.Max(LargeStep, 0.5f);
        var lines = new List<(Vector3, Vector3)>();
        // The end is included, so size 10 gives 11 lines at step 1 and 21 at step 0.5.
        for (float y = 0; y <= _gridSizeY; y += LargeStep)
            lines.Add((new Vector3(StartX + _offsetX, y + _offsetY, StartZ), new Vector3(_gridSizeX + _offsetX, y + _offsetY, StartZ)));
        for (float x = 0; x <= _gridSizeX; x += LargeStep)
            lines.Add((new Vector3(x + StartX + _offsetX, StartY + _offsetY, StartZ), new Vector3(x + StartX + _offsetX, _gridSizeY + _offsetY, StartZ)));
        return lines;
    }
}
