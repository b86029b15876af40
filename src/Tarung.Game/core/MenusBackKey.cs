using Tarung.Engine;

#pragma warning disable CS8981 // lower-case names: scene data binds these components by name

namespace Tarung.Game.Core;

// The device's Back key reaches us as Escape.

/// <summary>Back opens <see cref="stringBack"/> when the key comes up.</summary>
public sealed class Backandquit : Component
{
    public string stringBack = "";

    public override void Update()
    {
        if (Engine.Input.GetKeyUp(Key.Escape)) Engine.Scenes.Load(stringBack);
    }
}

/// <summary>Back quits the app when the key comes up.</summary>
public sealed class quit : Component
{
    public override void Update()
    {
        if (Engine.Input.GetKeyUp(Key.Escape)) Engine.Quit();
    }
}

/// <summary>Back quits the app as soon as the key goes down.</summary>
public sealed class QuitOnEscapeOrBack : Component
{
    public override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape)) Engine.Quit();
    }
}
