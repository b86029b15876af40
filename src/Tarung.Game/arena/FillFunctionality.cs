/*
 * Holds the editor's fill-mode flag and mirrors it in the tint of two buttons and in the mouse
 * cursor. Setup wires the buttons and starts in pencil mode, and a key flips the same flag from
 * Update, which also chooses the cursor every frame. Other code reads the mode through
 * GetFillMode. The erase switch is separate and acts on LevelEditor.Instance, not on the editor
 * given to Setup.
 */
using System.Numerics;
using Tarung.Engine.UI;

namespace Tarung.Game.Arena;

/// <summary>Fill mode with its two buttons and cursor, and a switch that turns erase on once.</summary>
public sealed class FillFunctionality : Component
{
    public static readonly Color DisabledColor = Color.FromBytes(150, 150, 150, 255);
    public static readonly Vector2 CursorHotspot = new(25, 90);

    public bool oho;
    LevelEditor? _levelEditor;
    Texture2D? _fillCursor;
    bool _fillMode;
    Image? _pencilModeButtonImage, _fillModeButtonImage;

    public void Setup(LevelEditor editor, Texture2D? cursor)
    {
        _levelEditor = editor;
        _fillCursor = cursor;
        _pencilModeButtonImage = Utilicoegs.FindButtonAndAddOnClickListener("PencilButton", DisableFillMode)?.GetComponent<Image>();
        _fillModeButtonImage = Utilicoegs.FindButtonAndAddOnClickListener("FillButton", EnableFillMode)?.GetComponent<Image>();
        // Comes last because it tints the button images found just above.
        DisableFillMode();
    }

    public override void Update()
    {
        if (Engine.Input.GetButtonDown(ArenaEditorKeys.FillMode)) ToggleFillMode();
        var editor = _levelEditor;
        // All conditions are tested each frame, so the default cursor returns as soon as the
        // pointer leaves the editor's area, the script is disabled or fill mode ends.
        bool over = editor != null && editor.GetScriptEnabled() && _fillMode && editor.InsideByTruncation(editor.PointerWorld());
        if (over) Cursor.SetCursor(_fillCursor, CursorHotspot);
        else Cursor.SetCursor(null, Vector2.Zero);
    }

    // The pointer belongs to every screen: leaving the editor in fill mode must not take the fill cursor along.
    public override void OnDisable() => Cursor.SetCursor(null, Vector2.Zero);

    public override void OnDestroy() => Cursor.SetCursor(null, Vector2.Zero);

    public void EnableFillMode()
    {
        _fillMode = true;
        // Black marks the active mode and DisabledColor the other one; DisableFillMode swaps the
        // two.
        if (_fillModeButtonImage != null) _fillModeButtonImage.Color = Color.Black;
        if (_pencilModeButtonImage != null) _pencilModeButtonImage.Color = DisabledColor;
    }

    public void DisableFillMode()
    {
        _fillMode = false;
        Cursor.SetCursor(null, Vector2.Zero);
        if (_pencilModeButtonImage != null) _pencilModeButtonImage.Color = Color.Black;
        if (_fillModeButtonImage != null) _fillModeButtonImage.Color = DisabledColor;
    }

    public void ToggleFillMode()
    {
        if (_fillMode) DisableFillMode();
        else EnableFillMode();
    }

    public bool GetFillMode() => _fillMode;

    /// <summary>The first use turns erase on; every later one turns it off.</summary>
    public void doitnowyeah()
    {
        var editor = LevelEditor.Instance;
        if (!oho)
        {
            if (editor != null) editor.erase = true;
            oho = true;
            Engine.Log.Info("erase on");
            return;
        }
        if (editor != null) editor.erase = false;
        Engine.Log.Info("erase off");
    }
}
