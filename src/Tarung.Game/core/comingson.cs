/*
 * Switches its panel on or off from parameterless handlers; the null check sits in the static
 * Show, which closethis and statscript also call.
 */
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

public sealed class comingson : Component
{
    public GameObject? panel;

    public void panelah() => Show(panel, true);
    public void panelahyo() => Show(panel, false);

    internal static void Show(GameObject? target, bool on)
    {
        if (target != null) target.SetActive(on);
    }
}
