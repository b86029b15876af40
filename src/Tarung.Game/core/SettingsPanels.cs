using Tarung.Engine;
using Tarung.Engine.Animation;
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>
/// The main menu's four-tab settings and guide panel. On the first visit of a run it leads the
/// player: an arrow at tab 1, then (after tab 1 was opened and closed) an arrow at tab 2, which
/// shows the play area and marks the run as guided. Also holds the control choice.
/// </summary>
public sealed class showdontshowsettings : Component
{
    public GameObject? panel, panel2, panel3, panel4;
    public Button? btn2, btn3, btn4;
    public GameObject? panah, panah2;
    public GameObject? mainlevel;
    public Button? btnlevel;
    public GameObject? cursora, cursorb;

    public int intinya;
    public bool clickedpanel, clickedpanel2, clickedpanel3, clickedpanel4;
    public Animator? animatw;

    static GameControl? Record => GameControl.control;

    public override void Awake()
    {
        if (Record is { setcontrol: true })
        {
            Show(panel, false);
            clickedpanel = false;
        }
    }

    public override void Start()
    {
        animatw = GetComponent<Animator>();
        Record?.Load();
        if (Record is { awalan: true })
        {
            Show(panah, false);
            Show(panah2, false);
            Unlock(btn3, true);
            Unlock(btn2, true);
            Unlock(btn4, true);
        }
        else
        {
            Show(panah, true);
            Unlock(btn2, false);
            Unlock(btn3, false);
            Unlock(btn4, false);
            Show(mainlevel, false);
        }
        clickedpanel = false;
        ShowControlChoice(Record?.controlbtn ?? false);
    }

    public void clickpanel()
    {
        intinya++;
        if (Record is { awalan: false })
        {
            if (intinya == 2)
            {
                Show(panah2, true);
                Unlock(btn2, true);
            }
            if (intinya >= 4) Show(panah2, false);
        }
        Show(panah, false);
        Toggle(1, ref clickedpanel, panel);
        Record?.Save();
        AudioManager.instance.PlaySound("click");
    }

    public void clickpanel2()
    {
        Show(mainlevel, true);
        if (btnlevel != null) btnlevel.Interactable = true;
        Show(panah2, false);
        if (Record is { } gc)
        {
            gc.awalan = true;
            gc.Save();
        }
        Toggle(2, ref clickedpanel2, panel2);
        AudioManager.instance.PlaySound("click");
    }

    public void clickpanel3()
    {
        Toggle(3, ref clickedpanel3, panel3);
        AudioManager.instance.PlaySound("click");
    }

    public void clickpanel4()
    {
        Toggle(4, ref clickedpanel4, panel4);
        AudioManager.instance.PlaySound("click");
    }

    /// <summary>On-screen buttons.</summary>
    public void clicknyalahbtn()
    {
        AudioManager.instance.PlaySound("click");
        if (Record is not { } gc) return;
        if (gc.controlbtn)
        {
            ShowControlChoice(false);
            gc.controlbtn = false;
            gc.Save();
        }
        gc.Save();
    }

    public void clickjoystick()
    {
        AudioManager.instance.PlaySound("click");
        if (Record is not { } gc || gc.controlbtn) return;
        gc.controlbtn = true;
        gc.Save();
        ShowControlChoice(true);
    }

    /// <summary>Opens tab <paramref name="tab"/> (closing whichever was open) or closes it when it is open.</summary>
    void Toggle(int tab, ref bool open, GameObject? content)
    {
        if (open)
        {
            Show(content, false);
            open = false;
            animatw?.SetBool("btn" + tab, false);
            return;
        }
        GameObject?[] panels = [panel, panel2, panel3, panel4];
        for (int i = 1; i <= 4; i++)
        {
            if (i != tab) Show(panels[i - 1], false);
            animatw?.SetBool("btn" + i, i == tab);
        }
        Show(content, true);
        clickedpanel = tab == 1;
        clickedpanel2 = tab == 2;
        clickedpanel3 = tab == 3;
        clickedpanel4 = tab == 4;
        open = true;
    }

    void ShowControlChoice(bool joystick)
    {
        Show(cursora, !joystick);
        Show(cursorb, joystick);
    }

    internal static void Show(GameObject? target, bool on)
    {
        if (target != null) target.SetActive(on);
    }

    static void Unlock(Button? button, bool on)
    {
        if (button != null) button.Interactable = on;
    }
}

/// <summary>Shows and hides one panel.</summary>
public sealed class showdontshow : Component
{
    public GameObject? panel;
    public bool clicked;

    public override void Start()
    {
        clicked = false;
        GameControl.control?.Load();
    }

    public void clicknyalah()
    {
        showdontshowsettings.Show(panel, !clicked);
        clicked = !clicked;
        AudioManager.instance.PlaySound("click2");
    }
}

/// <summary>The notification window: yes sends the push tag, no deletes it; either choice is saved at once.</summary>
public sealed class showpanel : Component
{
    public GameObject? go;
    public Animator? anil;
    public GameObject? anua, anub;
    public bool clicked;

    public override void Start() => ShowChoice(GameControl.control?.notigagal ?? false);

    public void munculkanpanel()
    {
        if (clicked)
        {
            clicked = false;
            anil?.SetTrigger("udahan");
            showdontshowsettings.Show(go, false);
        }
        else
        {
            clicked = true;
            showdontshowsettings.Show(go, true);
            anil?.SetTrigger("lajuwoy");
        }
    }

    public void iyaaktifkan()
    {
        ShowChoice(true);
        NotificationChoice.Set(true);
    }

    public void tidaklah()
    {
        ShowChoice(false);
        NotificationChoice.Set(false);
    }

    void ShowChoice(bool on)
    {
        showdontshowsettings.Show(anua, on);
        showdontshowsettings.Show(anub, !on);
    }
}

/// <summary>
/// The settings panel's notification choice, as the notification switch makes it: the push tag
/// follows the setting, and the setting is saved, so a later reload of the record cannot undo it.
/// </summary>
public static class NotificationChoice
{
    public static void Set(bool on)
    {
        if (GameControl.control is not { } gc || gc.notigagal == on) return;
        if (on) Platform.SendTag(Cursornotifi.TagKey, Cursornotifi.TagValue);
        else Platform.DeleteTag(Cursornotifi.TagKey);
        gc.notigagal = on;
        gc.Save();
    }
}

/// <summary>The guide tips yes/no setting; "no" is stored as <c>guider</c> set.</summary>
public sealed class buttontiga : Component
{
    public GameObject? cursora, cursorb;

    public override void Start()
    {
        GameControl.control?.Load();
        ShowNo(GameControl.control?.guider ?? false);
    }

    public void clicknotifyyes()
    {
        AudioManager.instance.PlaySound("click");
        if (GameControl.control is not { } gc) return;
        if (gc.guider)
        {
            ShowNo(false);
            gc.guider = false;
            gc.Save();
        }
        gc.Save();
    }

    public void clicknotifyno()
    {
        AudioManager.instance.PlaySound("click");
        if (GameControl.control is not { } gc || gc.guider) return;
        ShowNo(true);
        gc.guider = true;
        gc.Save();
    }

    void ShowNo(bool no)
    {
        showdontshowsettings.Show(cursora, !no);
        showdontshowsettings.Show(cursorb, no);
    }
}

/// <summary>
/// The intro that plays once per run. It marks the run without saving: a panel that reloads the
/// record afterwards still gives the first-visit guidance.
/// </summary>
public sealed class cekawalananim : Component
{
    public Animator? anims;

    public override void Start()
    {
        anims = GetComponent<Animator>();
        if (GameControl.control is not { awalan: false } gc) return;
        anims?.SetTrigger("laju");
        gc.awalan = true;
    }
}

/// <summary>A pop-up its animator brings in and out.</summary>
public sealed class muncultdk : Component
{
    public Animator? anima;
    public bool muncul;

    public override void Start()
    {
        anima = GetComponent<Animator>();
        muncul = false;
    }

    public void munculNya()
    {
        if (muncul)
        {
            anima?.SetTrigger("tdkmuncul");
            muncul = false;
            AudioManager.instance.PlaySound("wus");
        }
        else
        {
            anima?.SetTrigger("muncul");
            muncul = true;
            AudioManager.instance.PlaySound("cring");
        }
    }
}
