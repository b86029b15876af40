using Tarung.Engine;

namespace Tarung.Game.Core;

/// <summary>The kept service objects that the first scene of the build creates.</summary>
public static class CoreObjects
{
    /// <summary>The object holding the save record and the frame-rate target.</summary>
    public static GameObject CreateSaveRecord(string name = "GameControl")
    {
        var go = new GameObject(name);
        go.AddComponent<GameControl>();
        go.AddComponent<Frameratetarget>();
        return go;
    }
}
