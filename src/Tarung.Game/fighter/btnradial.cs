/*
 * Raises a charge to 100 at speed units per second, shows it as a percentage and a bar, and locks
 * the shot button until it is full; akakak empties and locks it again.
 */
using System.Globalization;
using Tarung.Engine.UI;
using Tarung.Game.Fighter.Moves;

namespace Tarung.Game.Fighter;

/// <summary>A charge bar that fills to 100 and then unlocks its shot button.</summary>
public sealed class btnradial : Component
{
    public GameObject? LoadingBar;
    public GameObject? TextIndicator;
    public float currentAmount;
    public float speed;
    public Image? shoot;
    public Button? btnshoot;
    bool _started;

    public override void OnEnable()
    {
        // Only the first enable locks the button; a later one keeps the charge already reached.
        if (_started) return;
        _started = true;
        ButtonLock.Set(btnshoot, shoot, true);
    }

    public void akakak()
    {
        ButtonLock.Set(btnshoot, shoot, true);
        currentAmount = 0;
    }

    public override void Update()
    {
        var text = TextIndicator?.GetComponent<Text>();
        if (currentAmount < 100)
        {
            // At speed 25 a full charge takes 4 seconds; the last step may pass 100.
            currentAmount += speed * Time.DeltaTime;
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
