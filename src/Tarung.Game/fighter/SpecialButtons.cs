/*
 * Controls the special-move buttons: which panels appear, when a button locks, and when hidden
 * buttons return. BtnController opens the panels that match the stored character; the other
 * components react to being enabled, to named inputs polled in Update, or to public methods such
 * as clickbuttonnya. Several of them meet in the save record's zorvik flag, so a mode set by one
 * toggle can be read by another. Locks go through ButtonLock, and delays run as coroutines or
 * Invoke calls on the component that started them.
 */
using System.Collections;
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>Locking a panel button: not pressable, and its image takes no touches.</summary>
internal static class ButtonLock
{
    /// <summary>
    /// Changes both halves together, so a locked button neither reacts nor catches touches. Either
    /// argument may be null and is then skipped.
    /// </summary>
    public static void Set(Button? button, Image? image, bool locked)
    {
        if (button is not null) button.Interactable = !locked;
        if (image is not null) image.RaycastTarget = !locked;
    }

    /// <summary>
    /// Null when there is no save record, so callers test it or fall back to a default.
    /// </summary>
    public static GameControl? Save => GameControl.control;
}

/// <summary>Switches on the local character's special-move panels when the arena starts.</summary>
public sealed class BtnController : Component
{
    public bool teambattlebro;
    /// <summary>One per row of <see cref="MovePanels.Rows"/>, in order.</summary>
    public GameObject?[] panels = new GameObject?[MovePanels.Rows.Count];

    bool _done;

    public override void OnEnable()
    {
        // The panels are chosen at the first enable; enabling again leaves them as they are.
        if (_done) return;
        _done = true;
        string key = MovePanels.PanelKeyFor(Prefs.GetString(PrefKeys.Character));
        var on = MovePanels.Matching(key, teambattlebro);
        // Matching yields row indexes, so panels must keep the order of MovePanels.Rows. The
        // double bound tolerates an array of another length, and null slots are skipped. Panels
        // outside the match are left untouched, not switched off.
        for (int i = 0; i < panels.Length && i < MovePanels.Rows.Count; i++)
            if (on.Contains(i)) panels[i]?.SetActive(true);
    }
}

/// <summary>The five-second countdown written on a button, shared by two panel components.</summary>
public abstract class CountdownButton : Component
{
    public Text? txt;
    public Image? imgz;
    public Button? respawnButton;
    public int deadDuration = 5;
    public int cooldown;
    bool _took;

    /// <summary>
    /// Falls back to the Image on this object when none was assigned. Subclasses call it before
    /// starting a countdown, because the lock skips a missing image.
    /// </summary>
    protected void TakeImage()
    {
        if (_took) return;
        _took = true;
        imgz ??= GetComponent<Image>();
    }

    /// <summary>
    /// Locks first and leaves the unlocking to the end of Apalah, so the lock lasts deadDuration
    /// seconds.
    /// </summary>
    public void akakak()
    {
        ButtonLock.Set(respawnButton, imgz, true);
        StartCoroutine(Apalah());
    }

    /// <summary>
    /// Writes one number per second, then blanks the text and unlocks. With deadDuration 5 the text
    /// reads 5, 4, 3, 2, 1 and cooldown ends at 0; with 0 the loop is skipped and the button
    /// unlocks without a wait. It does not lock the button itself: akakak does that beforehand.
    /// </summary>
    public IEnumerator Apalah()
    {
        cooldown = deadDuration;
        for (int i = 0; i < deadDuration; i++)
        {
            if (txt is not null) txt.Content = cooldown.ToString(CultureInfo.InvariantCulture);
            cooldown -= 1;
            yield return new WaitForSeconds(1f);
        }
        if (txt is not null) txt.Content = "";
        ButtonLock.Set(respawnButton, imgz, false);
    }
}

/// <summary>A countdown button; one copy also shows an aerial button while the save record allows it.</summary>
public sealed class sorrikkusus : CountdownButton
{
    public GameObject? go;
    public bool inisorrik;

    public override void OnEnable()
    {
        TakeImage();
        StartCoroutine(Apalah());
    }

    public override void Update()
    {
        if (!inisorrik || go is null) return;
        // Without a save record the button counts as hidden. The comparison below limits SetActive
        // to real changes, although this runs every frame.
        bool shown = ButtonLock.Save?.howizerbtn ?? false;
        if (go.ActiveSelf != shown) go.SetActive(shown);
    }
}

/// <summary>A countdown button that also starts on the intangible-mode button.</summary>
public sealed class btnpetimerkusus : CountdownButton
{
    public override void OnEnable()
    {
        TakeImage();
        StartCoroutine(Apalah());
        // Runs at every enable, whereas ModeToggle clears the same flag only at its first.
        if (ButtonLock.Save is { } gc) gc.zorvik = false;
    }

    public override void Update()
    {
        if (Engine.Input.GetButtonDown("zorvik")) akakak();
    }
}

/// <summary>A charge bar that fills to 100 and then unlocks its shot button.</summary>
public sealed class btnradial : Component
{
    public GameObject? LoadingBar;
    public GameObject? TextIndicator;
    public float currentAmount;
    /// <summary>
    /// Percentage points per second: at 20, an empty bar fills in about five seconds.
    /// </summary>
    public float speed;
    public Image? shoot;
    public Button? btnshoot;
    bool _started;

    public override void OnEnable()
    {
        // Locks at the first enable only, so hiding and showing the bar keeps the charge and the
        // button's state.
        if (_started) return;
        _started = true;
        ButtonLock.Set(btnshoot, shoot, true);
    }

    /// <summary>
    /// Starts a new charge. The amount must drop to 0 along with the lock, since Update unlocks the
    /// button whenever it finds 100 or more.
    /// </summary>
    public void akakak()
    {
        ButtonLock.Set(btnshoot, shoot, true);
        currentAmount = 0;
    }

    public override void Update()
    {
        var text = TextIndicator?.GetComponent<Text>();
        // The frame that crosses 100 still takes this branch: 99.8 plus 0.5 gives 100.3 and shows
        // "100%". The text clears and the button unlocks on the next Update.
        if (currentAmount < 100)
        {
            currentAmount += speed * Time.DeltaTime;
            // The cast drops the fraction, so 99.7 shows as "99%".
            if (text is not null) text.Content = ((int)currentAmount).ToString(CultureInfo.InvariantCulture) + "%";
        }
        else
        {
            if (text is not null) text.Content = "";
            ButtonLock.Set(btnshoot, shoot, false);
        }
        if (LoadingBar?.GetComponent<Image>() is { } bar) bar.FillAmount = currentAmount / 100f;
    }
}

/// <summary>A mode button: the save record's mode flag is cleared the first time it shows.</summary>
public abstract class ModeToggle : Component
{
    public bool zorviked;
    public GameObject? lainya;
    bool _cleared;

    public override void OnEnable()
    {
        if (_cleared) return;
        _cleared = true;
        if (ButtonLock.Save is { } gc) gc.zorvik = false;
    }

    /// <summary>
    /// Keeps the component's own field and the save record's flag in step; without a save record
    /// only the field changes.
    /// </summary>
    protected void SetMode(bool on)
    {
        zorviked = on;
        if (ButtonLock.Save is { } gc) gc.zorvik = on;
    }
}

/// <summary>The intangible-mode toggle: the other buttons hide while the mode is on.</summary>
public sealed class ombrelzorvik : ModeToggle
{
    public GameObject? zorvikbtn;

    /// <summary>
    /// Held per engine, so toggles in separate engines do not replace one another.
    /// </summary>
    static readonly PerEngine<ombrelzorvik> s_last = new();

    /// <summary>The last one created in this engine.</summary>
    public static ombrelzorvik? ombrmud => s_last.Get() is { } z && z ? z : null;

    public override void Awake() => s_last.Set(this);

    /// <summary>
    /// Decides by its own zorviked field, not the save flag. Switching on hides the other buttons
    /// at once; switching off clears the mode at once, but the buttons return only after the three
    /// seconds in munculnya.
    /// </summary>
    public override void Update()
    {
        if (!Engine.Input.GetButtonDown("zorvik")) return;
        if (zorviked)
        {
            SetMode(false);
            StartCoroutine(munculnya());
        }
        else
        {
            lainya?.SetActive(false);
            SetMode(true);
        }
    }

    public IEnumerator munculnya()
    {
        yield return new WaitForSeconds(3f);
        lainya?.SetActive(true);
        SetMode(false);
    }

    /// <summary>
    /// The timer belongs to this toggle, so it does not depend on the component that asked for it,
    /// which is being disabled at that moment.
    /// </summary>
    public void munculkansetelah() => Invoke(nameof(setaleh), 7f);

    public void setaleh() => zorvikbtn?.SetActive(true);
}

/// <summary>The big-form toggle: here the other buttons show while the mode is on.</summary>
public sealed class skelmorboy : ModeToggle
{
    public override void Update()
    {
        if (!Engine.Input.GetButtonDown("Berubahkastor")) return;
        // Reads the shared flag rather than zorviked, so a mode switched on by another button is
        // switched off here. A missing save record counts as off.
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

/// <summary>The rolling-form toggle, bound to a control.</summary>
public sealed class PlimplimKusus : Component
{
    public bool zorviked;
    public bool plimplim;
    public GameObject? lainya;
    public Image? imgz;
    public Button? respawnButton;
    bool _took;

    /// <summary>
    /// Returns to the starting state at every enable: mode flag cleared, other buttons shown, own
    /// button unlocked. Only the image lookup is done once.
    /// </summary>
    public override void OnEnable()
    {
        if (ButtonLock.Save is { } gc) gc.zorvik = false;
        if (!_took) { _took = true; imgz ??= GetComponent<Image>(); }
        lainya?.SetActive(true);
        ButtonLock.Set(respawnButton, imgz, false);
        zorviked = false;
    }

    /// <summary>
    /// Follows the save flag without changing it. With the flag on, the other buttons hide: for
    /// three seconds if plimplim is set, otherwise until a later call or enable shows them. With it
    /// off, plimplim shows them at once but locks this button for three seconds; without plimplim
    /// they show after three seconds and nothing is locked.
    /// </summary>
    public void ZorvikmuLo()
    {
        if (ButtonLock.Save?.zorvik == true)
        {
            lainya?.SetActive(false);
            if (plimplim)
            {
                ButtonLock.Set(respawnButton, imgz, true);
                StartCoroutine(apala());
            }
            // With plimplim set this holds only until apala resets it after its wait.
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

    public IEnumerator munculnya()
    {
        yield return new WaitForSeconds(3f);
        lainya?.SetActive(true);
        zorviked = false;
    }
}

/// <summary>Counts charge presses; every tenth opens the extra buttons for 50 seconds.</summary>
public sealed class Fennbtn : Component
{
    public int dekangka;
    public GameObject? buttonsmua;
    public Button? btnnya;
    public Image? btnimage;
    public GameObject? btnlainsembunyikan;

    public override void OnEnable()
    {
        // Closes the extra buttons and unlocks the charge button 50 seconds after enabling, even
        // if nothing was pressed.
        Invoke(nameof(mulaigerak), 50f);
        dekangka = 0;
    }

    public override void Update()
    {
        if (!Engine.Input.GetButtonDown("FennCharge")) return;
        dekangka += 1;
        // Presses one to nine only count. The tenth opens the buttons and resets the counter, so
        // the next opening takes ten more.
        if (dekangka < 10) return;
        buttonsmua?.SetActive(true);
        dekangka = 0;
        ButtonLock.Set(btnnya, btnimage, true);
        Invoke(nameof(mulaigerak), 50f);
    }

    public void mulaigerak()
    {
        buttonsmua?.SetActive(false);
        ButtonLock.Set(btnnya, btnimage, false);
    }

    public void ayolahDek()
    {
        btnlainsembunyikan?.SetActive(false);
        StartCoroutine(mamama());
    }

    public IEnumerator mamama()
    {
        yield return new WaitForSeconds(5f);
        btnlainsembunyikan?.SetActive(true);
    }
}

/// <summary>Shows one of four buttons at a time and brings the others back after a delay.</summary>
public sealed class penyembunyibutton : Component
{
    public GameObject? btn1, btn2, btn3, btn4, btn5, btn6, btn7, btn8, btn9, btn10;
    public float satu = 1, dua = 2, tiga = 3, empat = 4, lima = 5, enam = 6, tujuh = 7;

    /// <summary>
    /// Null entries are skipped, so a layout may leave slots unassigned.
    /// </summary>
    static void Show(bool on, params GameObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(on);
    }

    /// <summary>
    /// Each case shows its choice, hides its rivals and schedules the method numbered one higher to
    /// bring them back: case 1 uses jedabtn2 after satu seconds. Other numbers do nothing.
    /// </summary>
    public void clickbuttonnya(int nomer)
    {
        switch (nomer)
        {
            case 1:
                Show(true, btn1); Show(false, btn2, btn3, btn4, btn5);
                Invoke(nameof(jedabtn2), satu);
                break;
            case 2:
                // The only case that shows btn5. The others hide it and their delayed methods
                // leave it out, so it stays hidden until button 2 is chosen again.
                Show(true, btn2, btn5); Show(false, btn1, btn3, btn4);
                Invoke(nameof(jedabtn3), satu);
                break;
            case 3:
                Show(true, btn3); Show(false, btn1, btn2, btn4, btn5, btn6);
                Invoke(nameof(jedabtn4), enam);
                break;
            case 4:
                Show(true, btn4); Show(false, btn1, btn2, btn3, btn5);
                Invoke(nameof(jedabtn5), dua);
                break;
        }
    }

    public void jedabtn2() => Show(true, btn2, btn3, btn4);
    public void jedabtn3() => Show(true, btn1, btn3, btn4);
    public void jedabtn4() => Show(true, btn1, btn2, btn4, btn6);
    public void jedabtn5() => Show(true, btn1, btn2, btn3);
}

/// <summary>Shows a button for a moment (or for good, in its second variant).</summary>
public sealed class kususpirsol : Component
{
    public GameObject? go;
    public bool jesk;
    public bool noffa;

    public void ayolahya()
    {
        // Does nothing unless jesk is set and this object is active in the hierarchy.
        if (!jesk || !GameObject.ActiveInHierarchy) return;
        go?.SetActive(true);
        // With noffa set no hiding is scheduled, so the button stays.
        if (!noffa) StartCoroutine(ayolahkah());
    }

    public IEnumerator ayolahkah()
    {
        yield return new WaitForSeconds(1f);
        go?.SetActive(false);
    }
}

/// <summary>Shows its button while the save record's flag is set; it sets that flag itself.</summary>
public sealed class kusustov : Component
{
    public GameObject? tovbtn;
    bool _set;

    public override void OnEnable()
    {
        // Sets the flag at the first enable only, so if it is cleared later, showing this object
        // again does not bring the button back.
        if (_set) return;
        _set = true;
        if (ButtonLock.Save is { } gc) gc.btntov = true;
    }

    public override void Update()
    {
        bool on = ButtonLock.Save?.btntov ?? false;
        if (tovbtn is not null && tovbtn.ActiveSelf != on) tovbtn.SetActive(on);
    }
}

/// <summary>When its object hides, the intangible-mode toggle's button comes back 7 seconds later.</summary>
public sealed class kususpemuncul : Component
{
    /// <summary>
    /// Does nothing when this engine has no live toggle to run the timer.
    /// </summary>
    public override void OnDisable() => ombrelzorvik.ombrmud?.munculkansetelah();
}
