/*
 * Hides or shows `lainya` when `ZorvikmuLo` is called, steered by the saved `zorvik` flag and by
 * `plimplim`. With `plimplim` set, the call also sets the button's lock state, which `apala`
 * reverts three seconds later. `OnEnable` restores the starting state and clears the saved flag.
 */
using System.Collections;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>The rolling-form toggle, bound to a control.</summary>
public sealed class PlimplimKusus : Component
{
    public bool zorviked;
    public bool plimplim;
    public GameObject? lainya;
    public Image? imgz;
    public Button? respawnButton;
    bool _took;

    public override void OnEnable()
    {
        if (ButtonLock.Save is { } gc) gc.zorvik = false;
        // Looked up on the first enable only; an image already assigned is kept.
        if (!_took) { _took = true; imgz ??= GetComponent<Image>(); }
        lainya?.SetActive(true);
        ButtonLock.Set(respawnButton, imgz, false);
        zorviked = false;
    }

    public void ZorvikmuLo()
    {
        // A missing save counts as false and falls to the branches below.
        if (ButtonLock.Save?.zorvik == true)
        {
            lainya?.SetActive(false);
            // Without `plimplim` no timer starts here, so `lainya` stays hidden until a later call
            // or enable.
            if (plimplim)
            {
                ButtonLock.Set(respawnButton, imgz, true);
                StartCoroutine(apala());
            }
            zorviked = true;
        }
        else if (plimplim)
        {
            ButtonLock.Set(respawnButton, imgz, true);
            StartCoroutine(apala());
            lainya?.SetActive(true);
            zorviked = false;
        }
        else StartCoroutine(munculnya());
    }

    public IEnumerator apala()
    {
        yield return new WaitForSeconds(3f);
        lainya?.SetActive(true);
        ButtonLock.Set(respawnButton, imgz, false);
        zorviked = false;
    }

    /// <summary>
    /// Leaves the button alone, since the path that starts it never changed the lock.
    /// </summary>
    public IEnumerator munculnya()
    {
        yield return new WaitForSeconds(3f);
        lainya?.SetActive(true);
        zorviked = false;
    }
}
