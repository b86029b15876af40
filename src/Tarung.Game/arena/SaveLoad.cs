using Tarung.Game.Core;

namespace Tarung.Game.Arena;

/// <summary>The save button: the editor grid becomes the player's arena in the save record and its file.</summary>
public sealed class SaveFunctionality : Component
{
    LevelEditor? _levelEditor;
    TileIdentificationMethod _saveMethod;
    string _levelToSave = "";
    bool _preFileBrowserState = true;
    List<Template> _tiles = new();

    public string LevelToSave => _levelToSave;

    public void Setup(LevelEditor editor, TileIdentificationMethod method, List<Template> tiles)
    {
        _levelEditor = editor;
        _saveMethod = method;
        _tiles = tiles;
        Utilicoegs.FindButtonAndAddOnClickListener("SaveButton", SaveLevel);
    }

    public void SaveLevel()
    {
        if (_levelEditor == null) return;
        _levelToSave = LevelString.Write(_levelEditor.GetLevel(), _saveMethod, _tiles.Select(t => t.Name).ToArray());
        var record = GameControl.control;
        if (record == null) return;
        record.levelnya = _levelToSave;
        // The menu reloads the record from its file, so an arena kept only in memory would be lost.
        record.Save();
    }

    public void ReopenLevelEditor() => _levelEditor?.ToggleLevelEditor(_preFileBrowserState);

    public void posttoarenalist() { }
}

/// <summary>The load button: the arena of the save record comes back into the editor grid.</summary>
public sealed class LoadFunctionality : Component
{
    public const float BindDelay = 0.7f;

    LevelEditor? _levelEditor;
    TileIdentificationMethod _loadMethod;
    bool _preFileBrowserState = true;
    List<Template> _tiles = new();

    public void Setup(LevelEditor editor, TileIdentificationMethod method, List<Template> tiles)
    {
        _levelEditor = editor;
        _loadMethod = method;
        _tiles = tiles;
        // The editor UI must exist before its load button can be found.
        Invoke(nameof(BindLoadButton), BindDelay);
    }

    public void BindLoadButton() => Utilicoegs.FindButtonAndAddOnClickListener("LoadbtnYuk", coba);

    public void coba() => LoadLevelFromStringLayers(GameControl.control?.levelnya);

    public LevelReadOutcome LoadLevelFromStringLayers(string? text)
    {
        if (_levelEditor == null) return LevelReadOutcome.Complete;
        var editor = _levelEditor;
        var names = _tiles.Select(t => t.Name).ToArray();
        var outcome = LevelString.Read(text, _loadMethod, names, Place, line => Engine.Log.Error(line),
            _ => editor.UpdateLayerVisibility());
        return outcome;
    }

    // Cells beyond the editor's grid are ignored; a cell that is overwritten loses its old object.
    void Place(int value, int x, int y, int z)
    {
        var editor = _levelEditor!;
        if (!editor.ValidPosition(x, y, z)) return;
        // A shared arena may carry more spawners than the editor allows; the extra ones stay out.
        if (value == 0 && editor.GetLevel()[x, y, z] != 0 && editor.SpawnersPresent() >= CobaCobaDoankPak.MaxSpawners)
        {
            Engine.Log.Warning($"Spawner at ({x}, {y}, {z}) left out: an arena holds at most {CobaCobaDoankPak.MaxSpawners}");
            value = LevelEditor.Empty;
        }
        editor.DestroyBlock(x, y, z);
        editor.CreateBlock(value, x, y, z);
    }

    public void ReopenLevelEditor() => _levelEditor?.ToggleLevelEditor(_preFileBrowserState);

    public void SetupClickListeners() { }
}
