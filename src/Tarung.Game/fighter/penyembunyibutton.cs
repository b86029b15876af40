/*
 * Shows the button of the given number, hides its neighbours and schedules one jedabtn method by
 * name to bring buttons back after a delay.
 */
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>Shows one of four buttons at a time and brings the others back after a delay.</summary>
public sealed class penyembunyibutton : Component
{
    public GameObject? btn1, btn2, btn3, btn4, btn5, btn6, btn7, btn8, btn9, btn10;
    /// <summary>
    /// Delays in seconds; clickbuttonnya reads satu, dua and enam.
    /// </summary>
    public float satu = 1, dua = 2, tiga = 3, empat = 4, lima = 5, enam = 6, tujuh = 7;

    /// <summary>
    /// Unset buttons are skipped.
    /// </summary>
    static void Show(bool on, params GameObject?[] objects)
    {
        foreach (var o in objects) o?.SetActive(on);
    }

    /// <summary>
    /// Number n schedules jedabtn of n + 1: 3 leaves btn3 showing, and after enam seconds jedabtn4
    /// returns btn1, btn2, btn4 and btn6. Numbers outside 1 to 4 do nothing.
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
                // btn5 accompanies btn2 here; the delayed methods leave btn5 as it is.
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
