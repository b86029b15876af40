/*
 * Runs two button panels that show, hide and lock groups of objects on timers. Both components
 * poll one named input button in Update; tarnbtn counts presses and schedules its own methods by
 * name with Invoke, while Kastorkusus chains coroutines and also writes the save record's zorvik
 * flag. References may be left unset, and each use skips a missing one.
 */
using System.Collections;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Fighter;

/// <summary>The ladder button's panel: locks the button between presses and opens the extra moves.</summary>
public sealed class tarnbtn : Component
{
    public const string Button = "BerubahTarn";

    /// <summary>
    /// Rung of the ladder: each press adds 1, and mulaigeraka puts it back to 0, 80 seconds after
    /// the eighth.
    /// </summary>
    public float dekangka;
    public GameObject? buttonsmua;
    public GameObject? allyah;
    public Button? btnnya;
    public Image? btnimage;

    public override void OnEnable() => Unlock();

    public override void Update()
    {
        if (!Engine.Input.GetButtonDown(Button)) return;
        dekangka += 1;
        allyah?.SetActive(false);
        int n = (int)dekangka;
        if (n is < 1 or > 8) return;
        if (n >= 2) buttonsmua?.SetActive(true);
        Lock();
        // Presses 1 to 7 lock the button for 20 seconds. On the eighth, allyah shows at 3 s, hides
        // at 60 and shows again at 70 through qrvketarn's own delay; at 80 the group closes, the
        // button unlocks and the count restarts.
        if (n < 8) Invoke(nameof(mulaigerak2), 20f);
        else
        {
            Invoke(nameof(mulaigeraka), 80f);
            Invoke(nameof(qrvketarn), 60f);
        }
        Invoke(nameof(yalaha), 3f);
    }

    void Lock()
    {
        if (btnnya is not null) btnnya.Interactable = false;
        if (btnimage is not null) btnimage.RaycastTarget = false;
    }

    void Unlock()
    {
        if (btnnya is not null) btnnya.Interactable = true;
        if (btnimage is not null) btnimage.RaycastTarget = true;
    }

    public void yalaha() => allyah?.SetActive(true);

    public void mulaigerak2()
    {
        buttonsmua?.SetActive(false);
        Unlock();
    }

    public void mulaigerak3() => mulaigerak2();

    public void mulaigeraka()
    {
        mulaigerak2();
        dekangka = 0;
    }

    public void qrvketarn()
    {
        allyah?.SetActive(false);
        Invoke(nameof(yalaha), 10f);
    }
}

/// <summary>The big-form button's panel: swaps button groups on timers and raises the save record's mode flag.</summary>
public sealed class Kastorkusus : Component
{
    public const string Button = "Berubahkastor";

    public bool zorviked;
    public GameObject? lainya;
    public Button? respawnButton;
    public Image? imgz;
    public GameObject? kususblacktarn;
    public GameObject? allsaatberubah;
    public GameObject? btnres;

    public override void Start()
    {
        btnres?.SetActive(false);
        StartCoroutine(ShowAfter(btnres, 10f));
    }

    public override void OnEnable()
    {
        if (GameControl.control is { } gc) gc.zorvik = false;
        lainya?.SetActive(false);
        SetRespawnLocked(false);
        zorviked = false;
    }

    public override void Update()
    {
        if (!Engine.Input.GetButtonDown(Button)) return;
        allsaatberubah?.SetActive(false);
        kususblacktarn?.SetActive(false);
        StartCoroutine(AfterPress());
    }

    /// <summary>
    /// Timed from the press: the flag goes up and lainya shows at 1 s, lainya gives way to
    /// kususblacktarn at 21 s, and the respawn button unlocks at 31 s. The two later waits are
    /// separate coroutines so that they run side by side, not one after the other.
    /// </summary>
    IEnumerator AfterPress()
    {
        yield return new WaitForSeconds(1f);
        allsaatberubah?.SetActive(true);
        kususblacktarn?.SetActive(false);
        if (GameControl.control is { } gc) gc.zorvik = true;
        lainya?.SetActive(true);
        StartCoroutine(FormButtonsBack());
        StartCoroutine(RespawnBack());
        zorviked = false;
        SetRespawnLocked(true);
    }

    IEnumerator FormButtonsBack()
    {
        yield return new WaitForSeconds(20f);
        lainya?.SetActive(false);
        kususblacktarn?.SetActive(true);
    }

    IEnumerator RespawnBack()
    {
        yield return new WaitForSeconds(30f);
        SetRespawnLocked(false);
        btnres?.SetActive(true);
    }

    static IEnumerator ShowAfter(GameObject? go, float seconds)
    {
        yield return new WaitForSeconds(seconds);
        go?.SetActive(true);
    }

    void SetRespawnLocked(bool locked)
    {
        if (respawnButton is not null) respawnButton.Interactable = !locked;
        if (imgz is not null) imgz.RaycastTarget = !locked;
    }
}
