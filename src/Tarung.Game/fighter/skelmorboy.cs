using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>The big-form toggle: here the other buttons show while the mode is on.</summary>
public sealed class skelmorboy : ModeToggle
{
    public override void Update()
    {
        if (!Engine.Input.GetButtonDown("Berubahkastor")) return;
        if (ButtonLock.Save?.zorvik == true)
        {
            SetMode(false);
            lainya?.SetActive(false);
        }
        else
        {
            lainya?.SetActive(true);
            SetMode(true);
        }
    }
}
