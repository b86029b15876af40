/*
 * Start schedules ayolah by name with a 15 second delay; it then activates panelmuncul, or does
 * nothing if the panel is unset.
 */
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>Shows a panel 15 seconds after the scene starts.</summary>
public sealed class pemunculbutton : Component
{
    public GameObject? panelmuncul;

    public override void Start() => Invoke(nameof(ayolah), 15f);

    public void ayolah()
    {
        if (panelmuncul != null) panelmuncul.SetActive(true);
    }
}
