/*
 * Each press of "zorvik" reads the inherited zorviked flag and either enters the mode, hiding
 * lainya at once, or leaves it and lets munculnya show lainya 3 s later.
 */
using System.Collections;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;

namespace Tarung.Game.Fighter;

/// <summary>The intangible-mode toggle: the other buttons hide while the mode is on.</summary>
public sealed class ombrelzorvik : ModeToggle
{
    public GameObject? zorvikbtn;

    static readonly PerEngine<ombrelzorvik> s_last = new();

    /// <summary>The last one created in this engine.</summary>
    public static ombrelzorvik? ombrmud => s_last.Get() is { } z && z ? z : null;

    /// <summary>
    /// A later Awake in the same engine replaces the entry, so ombrmud follows the newest one.
    /// </summary>
    public override void Awake() => s_last.Set(this);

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
    /// Invoke finds setaleh by name and runs it 7 s later.
    /// </summary>
    public void munculkansetelah() => Invoke(nameof(setaleh), 7f);

    public void setaleh() => zorvikbtn?.SetActive(true);
}
