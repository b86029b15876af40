/*
 * Locks a button through ButtonLock while a coroutine writes the remaining seconds on its label,
 * then clears the label and unlocks the button.
 */
using System.Collections;
using System.Globalization;
using Tarung.Engine.UI;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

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
    /// Looks the image up once and keeps one already assigned; while it is null, ButtonLock.Set
    /// skips it.
    /// </summary>
    protected void TakeImage()
    {
        if (_took) return;
        _took = true;
        imgz ??= GetComponent<Image>();
    }

    public void akakak()
    {
        ButtonLock.Set(respawnButton, imgz, true);
        StartCoroutine(Apalah());
    }

    public IEnumerator Apalah()
    {
        cooldown = deadDuration;
        // With deadDuration 5 the label shows 5, 4, 3, 2, 1, a second each.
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
