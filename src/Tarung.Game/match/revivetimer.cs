using System.Collections;
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these by name

namespace Tarung.Game.Match;

/// <summary>
/// A stand-alone revive countdown: the same count as the death panel's, for a scene that wants one
/// apart from the HUD. Nothing starts it by itself.
/// </summary>
public sealed class revivetimer : Component
{
    public Text? respawnText;
    public Button? respawnButton;
    public int deadDuration = 60;
    public Canvas? cnvs;
    public bool udah;

    /// <summary>Button off, <see cref="deadDuration"/> down to 1 a second apart, then "Revive" and the button on.</summary>
    public IEnumerator revivemuncul()
    {
        if (respawnButton is not null) respawnButton.Interactable = false;
        float start = Engine.Time.TimeSinceStart;
        int steps = deadDuration;
        for (int n = steps; n >= 1; n--)
        {
            if (respawnText is not null) respawnText.Content = n.ToString(CultureInfo.InvariantCulture);
            int k = steps - n + 1;
            // Counted from the start, so a late frame is not carried into the next second.
            yield return new WaitUntil(() => Engine.Time.TimeSinceStart >= start + k - 0.0001f);
        }
        if (respawnText is not null) respawnText.Content = UIManager.Revive;
        if (respawnButton is not null) respawnButton.Interactable = true;
    }
}
