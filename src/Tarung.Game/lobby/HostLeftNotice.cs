using Tarung.Engine;

namespace Tarung.Game.Lobby;

/// <summary>
/// "The host left" over the lobby after the copy that ran the room server quit: shown until the
/// player acts, and never for less than <see cref="MinSeconds"/>, however soon this copy reconnects.
/// </summary>
public sealed class HostLeftNotice : Component
{
    public const float MinSeconds = 5f;

    public GameObject? panel;
    private double _shownAt = -1;
    private bool _acted;

    public override void Update()
    {
        var link = RoomServerLink.For(Engine);
        if (link is not { HostLeftUnread: true })
        {
            if (panel is { ActiveSelf: true }) panel.SetActive(false);
            return;
        }
        double now = Engine.Time.UnscaledTime;
        if (_shownAt < 0)
        {
            // What the player was doing as the lobby opened is no answer to a notice not yet shown.
            _shownAt = now;
            panel?.SetActive(true);
            return;
        }
        if (Engine.Input.AnyPressThisFrame) _acted = true;
        if (!_acted || now - _shownAt < MinSeconds) return;
        link.HostLeftUnread = false;
        panel?.SetActive(false);
    }
}
