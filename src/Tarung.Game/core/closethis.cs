/*
 * Shows or hides one panel through comingson.Show, which tolerates an unset one, and stores a
 * passed string under PrefKeys.PickedFile.
 */
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

public sealed class closethis : Component
{
    public GameObject? ini;

    public void apanya() => comingson.Show(ini, true);
    public void closelah() => comingson.Show(ini, false);
    public void haruskah(string stringapa) => Engine.Prefs.SetString(PrefKeys.PickedFile, stringapa);
}
