using System.Collections;
using Tarung.Engine;
using Tarung.Game.Core;
using Tarung.Net.Client;

namespace Tarung.Game.Match.Objects;

/// <summary>
/// The end of a stage: the local fighter's touch counts the stage as finished when it is the next
/// one to finish, and a second later takes the player out of the stage.
/// </summary>
public sealed class finishline : Component, IContactHandler2D
{
    public const float LeaveAfter = 1f;
    /// <summary>Offline, a finished stage goes back to the main menu.</summary>
    public const int MenuBuildIndex = 1;

    public int isian;

    bool _touched;

    public void OnTriggerEnter2D(Collider2D other)
    {
        if (!other.CompareTag("LocalPlayer") || _touched) return;
        // One exit per line: a fighter that bounces on the line must not leave and save again.
        _touched = true;
        StartCoroutine(Keluar());
        if (GameControl.control is { } gc && gc.playerLevel == isian)
        {
            AudioManager.instance.PlaySound("tring");
            gc.playerLevel += 1;
            gc.Save();
        }
    }

    IEnumerator Keluar()
    {
        yield return new WaitForSeconds(LeaveAfter);
        GameControl.control?.Save();
        var net = NetworkClient.For(Engine);
        if (net.InRoom && !net.OfflineMode)
        {
            net.DestroyPlayerObjects(net.LocalPlayer);
            net.LeaveRoom();
            yield break;
        }
        // Ending offline mode also leaves the local room, so the lobby starts afresh next time.
        if (net.OfflineMode) net.OfflineMode = false;
        Engine.Scenes.Load(MenuBuildIndex);
    }
}
