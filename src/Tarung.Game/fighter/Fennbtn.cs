/*
 * Counts FennCharge presses to show a button group and lock btnnya, undoes both through a timed
 * mulaigerak, and separately hides btnlainsembunyikan for five seconds.
 */
using System.Collections;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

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
        // Enabling also schedules the closing, so mulaigerak needs no press to run.
        Invoke(nameof(mulaigerak), 50f);
        dekangka = 0;
    }

    public override void Update()
    {
        if (!Engine.Input.GetButtonDown("FennCharge")) return;
        dekangka += 1;
        // Presses one to nine only count; the tenth opens the group and restarts the count from
        // zero.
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
        // Stays hidden until mamama ends its wait.
        btnlainsembunyikan?.SetActive(false);
        StartCoroutine(mamama());
    }

    public IEnumerator mamama()
    {
        yield return new WaitForSeconds(5f);
        btnlainsembunyikan?.SetActive(true);
    }
}
