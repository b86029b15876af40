/*
 * Switches the editor between erasing and panning; both modes clear the selected tile, and each
 * turns the other off.
 */
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>The erase and pan controls.</summary>
public sealed class erasefungsi : Component
{
    public void doitnowyeah()
    {
        var editor = LevelEditor.Instance;
        if (editor != null)
        {
            editor.erase = true;
            editor.SetSelectedTile(LevelEditor.Empty);
        }
        Engine.Log.Info("erase on");
        // Without this, a left drag would go on moving the camera while erasing.
        PanZoom.ForEngine(Engine)?.disablepan();
    }

    public void dopanzoomview()
    {
        PanZoom.ForEngine(Engine)?.activatepan();
        var editor = LevelEditor.Instance;
        if (editor != null)
        {
            editor.SetSelectedTile(LevelEditor.Empty);
            editor.erase = false;
        }
    }
}
