/*
 * Stops the assigned button from responding once clickanyame runs; this class never re-enables it,
 * and skips an unset button.
 */
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>Makes a button usable once.</summary>
public sealed class buttonclick : Component
{
    public Button? akulah;

    public void clickanyame()
    {
        if (akulah != null) akulah.Interactable = false;
    }
}
