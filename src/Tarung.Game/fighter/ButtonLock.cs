using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Fighter;

/// <summary>Locking a panel button: not pressable, and its image takes no touches.</summary>
internal static class ButtonLock
{
    public static void Set(Button? button, Image? image, bool locked)
    {
        if (button is not null) button.Interactable = !locked;
        if (image is not null) image.RaycastTarget = !locked;
    }

    public static GameControl? Save => GameControl.control;
}
