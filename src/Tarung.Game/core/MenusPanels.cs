/*
 * Plays the click through the shared AudioManager for whatever calls PlaySoundClick, and declares
 * components without behaviour so that scene data can bind them by class name; renaming or
 * removing one would break that lookup.
 */
using Tarung.Engine;
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

public sealed class HomeManager : Component
{
    public void PlaySoundClick() => AudioManager.instance.PlaySound("click");
}

// Components that only exist as names in scene data.
public sealed class Scriptadaer : Component { }
public sealed class CheckInternet : Component { }
public sealed class notready : Component { }
public sealed class pemunculpetidakmunculcreation : Component { }
public sealed class waitingtoolong : Component { }

public sealed class pengaktivdantdk : Component
{
    public override void Start() { }
}
