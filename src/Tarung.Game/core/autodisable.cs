/*
 * Hides the object in gobtn 0.4 seconds after gojeda is called, scheduling jeda by name; an unset
 * gobtn is skipped.
 */
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>Hides a button shortly after it was used.</summary>
public sealed class autodisable : Component
{
    public GameObject? gobtn;

    public void gojeda() => Invoke(nameof(jeda), 0.4f);

    public void jeda()
    {
        if (gobtn != null) gobtn.SetActive(false);
    }
}
