using System.Text.Json;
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

    public const string InvalidPathLog = "Invalid path given";

    /// <summary>Writes the last saved level string into a file of its own, as one JSON text, and forgets it.</summary>
    public void SaveLevelUsingPath(string? path)
    {
        _levelEditor?.ToggleLevelEditor(_preFileBrowserState);
        if (string.IsNullOrEmpty(path))
        {
            Engine.Log.Error(InvalidPathLog);
            return;
        }
        try
        {
            LevelFile.Write(path, _levelToSave);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Kept for another try: nothing was written.
            Engine.Log.Error($"The arena could not be written to {path}: {e.Message}");
            return;
        }
        _levelToSave = "";
    }

    public void ReopenLevelEditor() => _levelEditor?.ToggleLevelEditor(_preFileBrowserState);

    public void posttoarenalist() { }

    /// <summary>True when every cell of the layer equals <paramref name="empty"/> (true for a width of 0).</summary>
    public static bool EmptyLayer(int[,,] grid, int width, int height, int layer, int empty) =>
        LevelString.EmptyLayer(grid, width, height, layer, empty);

    /// <summary>The token the save button writes for one cell.</summary>
    public string TileSaveRepresentationToString(int[,,] grid, int x, int y, int layer) =>
        LevelString.Token(grid[x, y, layer], _saveMethod, _tiles.Select(t => t.Name).ToArray());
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
        // The text lists the highest layer first: the cells are read into the grid, and the grid is
        // built once, bottom up, so each cell's layers are built once and draw in their order.
        var outcome = LevelString.Read(text, _loadMethod, names, PlaceValue, line => Engine.Log.Error(line));
        editor.Rebuild();
        return outcome;
    }

    void PlaceValue(int value, int x, int y, int z)
    {
        var editor = _levelEditor!;
        if (editor.ValidPosition(x, y, z)) editor.CreateBlock(value, x, y, z, build: false);
    }

    // Cells beyond the editor's grid are ignored; a cell that is overwritten loses its old object. A
    // loaded arena keeps every spawner it names: only painting is held to six.
    void Place(int value, int x, int y, int z)
    {
        var editor = _levelEditor!;
        if (!editor.ValidPosition(x, y, z)) return;
        editor.DestroyBlock(x, y, z);
        editor.CreateBlock(value, x, y, z);
    }

    /// <summary>
    /// Reads a file written by <see cref="SaveFunctionality.SaveLevelUsingPath"/> into a cleared editor.
    /// A file that cannot be read leaves the drawing as it is.
    /// </summary>
    public void LoadLevelUsingPath(string? path)
    {
        _levelEditor?.ToggleLevelEditor(_preFileBrowserState);
        if (string.IsNullOrEmpty(path))
        {
            Engine.Log.Error(SaveFunctionality.InvalidPathLog);
            return;
        }
        if (!LevelFile.TryRead(path, out var text, out var error))
        {
            Engine.Log.Error($"No arena could be read from {path}: {error}");
            return;
        }
        if (_levelEditor == null) return;
        _levelEditor.ResetBeforeLoad();
        LoadLevelFromStringLayers(text);
    }

    public void ReopenLevelEditor() => _levelEditor?.ToggleLevelEditor(_preFileBrowserState);

    public void SetupClickListeners() { }

    /// <summary>Reads the rows of one layer block into the editor; false when a number beyond 32 bits stopped it.</summary>
    public bool LoadLevelFromString(int layer, string? text)
    {
        if (_levelEditor == null || string.IsNullOrEmpty(text)) return true;
        if (text.Length > LevelString.MaxLength)
        {
            Engine.Log.Error($"Level refused: {text.Length} characters is more than {LevelString.MaxLength}");
            return false;
        }
        bool read = LevelString.ReadLayer(layer, text, _loadMethod, _tiles.Select(t => t.Name).ToArray(), Place, line => Engine.Log.Error(line));
        _levelEditor.UpdateLayerVisibility();
        return read;
    }

    /// <summary>The tile value of one token by the editor's load method; -1 for empty or unreadable.</summary>
    public int TileStringRepresentationToInt(string token)
    {
        LevelString.TryTokenToValue(token ?? "", _loadMethod, _tiles.Select(t => t.Name).ToArray(), line => Engine.Log.Error(line), out int value);
        return value;
    }
}

/// <summary>
/// An arena's file: its level string as one JSON text. The editor writes it; the editor and the match
/// builder read it, through the same size cap.
/// </summary>
public static class LevelFile
{
    /// <summary>A level string file is small; anything this big is not one.</summary>
    public const long MaxBytes = 1024 * 1024;

    public static void Write(string path, string level) => Storage.WriteAllTextAtomic(path, JsonSerializer.Serialize(level));

    /// <summary>The level string stored at <paramref name="path"/>; false, with why, for a file that is missing, too big or not one JSON text.</summary>
    public static bool TryRead(string path, out string? level, out string error)
    {
        level = null;
        error = "";
        try
        {
            level = JsonSerializer.Deserialize<string>(Storage.ReadStoredText(path, MaxBytes));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException or JsonException or ArgumentException or NotSupportedException)
        {
            error = e.Message;
            return false;
        }
    }
}
