using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;
using Tarung.Net;

namespace Tarung.Game.LetterDuel;

/// <summary>
/// Brings the local player into the duel's room: connects when needed, joins or creates the room
/// "LetterDuel" of two, makes the room carry this scene and creates the local player's object.
/// Escape leaves the room and goes back to the main menu.
/// </summary>
public sealed class LetterDuelRoom : NetworkBehaviour
{
    public const string RoomName = "LetterDuel";
    public const string SceneName = "LetterDuel";
    public const string PlayerTemplate = "DuelPlayer";
    public const int MaxPlayers = 2;
    public static readonly Vector3 FirstStart = new(-8f, 0f, 0f);
    public static readonly Vector3 SecondStart = new(8f, 0f, 0f);

    public Text? status;

    private bool _joinAsked;
    private bool _connectAsked;
    private bool _reloading;
    private bool _leaving;
    // Asked once: a creation the server refuses is not asked for again every frame.
    private bool _playerAsked;
    private GameObject? _player;

    /// <summary>The local player's object once created.</summary>
    public GameObject? LocalPlayer => _player;

    public override void Update()
    {
        if (Engine.Input.GetKeyDown(Key.Escape))
        {
            Leave();
            return;
        }
        if (_leaving || _reloading) return;
        var net = Net;
        if (net.InRoom)
        {
            // A room still on its way to this scene (its creator reloads into it) gets no player yet.
            if (!_playerAsked && (net.OfflineMode || net.CurrentRoom!.Scene == SceneName)) CreatePlayer(net);
            return;
        }
        if (net.OfflineMode || net.State is ClientState.ConnectedToMasterServer or ClientState.JoinedLobby)
        {
            if (_joinAsked) return;
            _joinAsked = true;
            SetStatus("Joining the duel...");
            net.JoinOrCreateRoom(RoomName, MaxPlayers);
            return;
        }
        if (net.State is ClientState.Fresh or ClientState.Disconnected && !_connectAsked)
        {
            _connectAsked = true;
            SetStatus("Connecting...");
            if (ConnectAndJoinRandom.control is { } keeper) keeper.retrybtn();
            else net.Connect(ConnectAndJoinRandom.GameVersion);
        }
    }

    private void CreatePlayer(NetworkClient net)
    {
        _playerAsked = true;
        if (net.NickName.Length == 0)
        {
            // The name typed in the lobby, else one the other player can still tell apart.
            var saved = RelayLobby.StoredName();
            net.NickName = saved.Length > 0 ? saved : "Guest" + net.LocalPlayer.ActorNumber;
        }
        _player = net.Instantiate(PlayerTemplate, net.IsMasterClient ? FirstStart : SecondStart, Quaternion.Identity);
        SetStatus("");
    }

    /// <summary>Leaves the room (the main menu follows once it is left), or goes straight back outside one.</summary>
    public void Leave()
    {
        if (_leaving) return;
        _leaving = true;
        if (Net.InRoom && Net.LeaveRoom()) return;
        Engine.Scenes.Load(SceneNames.Levels);
    }

    public override void OnCreatedRoom()
    {
        if (Net.OfflineMode) return;
        // Setting the room's scene reloads this one; players joining from the lobby's list follow here.
        _reloading = true;
        Net.LoadScene(SceneName);
    }

    public override void OnCreateRoomFailed(RoomError error, string message) => SetStatus("The duel could not start: " + message);
    public override void OnJoinRoomFailed(RoomError error, string message) => SetStatus("The duel room is busy: " + message);

    public override void OnDisconnected(DisconnectCause cause)
    {
        if (_leaving) return;
        SetStatus("Disconnected. Esc: back");
    }

    public override void OnConnectionFailed(DisconnectCause cause) => SetStatus("No connection to the server. Esc: back");

    public override void OnLeftRoom()
    {
        if (_leaving) Engine.Scenes.Load(SceneNames.Levels);
    }

    private void SetStatus(string text)
    {
        if (status != null) status.Content = text;
    }
}
