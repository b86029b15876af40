using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>Reloads the save record when its screen opens; its close button saves it.</summary>
public sealed class pengecekdie : Component
{
    public override void Start() => GameControl.control?.Load();

    public void tutupdankalikan() => GameControl.control?.Save();
}
