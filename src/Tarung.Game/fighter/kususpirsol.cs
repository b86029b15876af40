using System.Collections;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>Shows a button for a moment (or for good, in its second variant).</summary>
public sealed class kususpirsol : Component
{
    public GameObject? go;
    public bool jesk;
    public bool noffa;

    public void ayolahya()
    {
        if (!jesk || !GameObject.ActiveInHierarchy) return;
        go?.SetActive(true);
        if (!noffa) StartCoroutine(ayolahkah());
    }

    public IEnumerator ayolahkah()
    {
        yield return new WaitForSeconds(1f);
        go?.SetActive(false);
    }
}
