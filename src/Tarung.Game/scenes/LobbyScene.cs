using System.Numerics;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Game.Core;
using Tarung.Game.Lobby;
using Tarung.Game.UI;

namespace Tarung.Game.Scenes;

/// <summary>The lobby "Home1": arena selector, name and room inputs, room list and the room buttons.</summary>
public static class LobbyScene
{
    public static void Provide()
    {
        SceneCatalog.Provide(SceneNames.Lobby, _ => Build());
        SceneCatalog.ProvideTemplates(RegisterRowTemplate);
    }

    static void RegisterRowTemplate(Engine.Engine engine)
    {
        engine.Templates.Register(RelayLobby.RoomRowTemplate, BuildRow, RelayLobby.RoomRowTemplate);
    }

    /// <summary>A room row: a button whose first child holds the player count and whose second child is the name.</summary>
    static void BuildRow(GameObject row)
    {
        var rt = row.AddComponent<RectTransform>();
        rt.SizeDelta = new Vector2(540, 44);
        row.AddComponent<Image>().Color = new Color(0.86f, 0.88f, 0.93f, 1f);
        var button = row.AddComponent<Button>();
        var controller = row.AddComponent<RoomToJoinController>();
        button.OnClick.AddListener(controller.JoinRoom);

        var node = UIKit.On(rt, GameTheme.Lobby);
        var count = node.Node("Players").At(Anchor.Right, 90, 36, -8)
            .Label("Count", "0/0", new TextStyle(18, UIColors.DarkText, TextAnchor.MiddleRight)).Text;
        node.Label("Name", "", new TextStyle(18, UIColors.DarkText)).Fill(44, 0, 110, 0);
        // The list numbers its rows; the key shows at the row's left edge.
        node.Key("", GameTheme.Lobby.Button with { KeyLabel = new TextStyle(12, UIColors.Hint, TextAnchor.MiddleLeft) });
        count.RaycastTarget = false;
    }

    static void Build()
    {
        KeptServices.EnsureCreated();
        ConnectAndJoinRandom.EnsureCreated();
        MenuWidgets.MainCamera();
        var screen = UIKit.Screen("Canvas", Theme);
        MenuWidgets.Backdrop(screen, "lobby", new Color(0.06f, 0.12f, 0.2f, 1f), new Color(0.12f, 0.22f, 0.3f, 1f));
        var bar = MenuWidgets.TopBar(screen, "LOBBY", centred: true);
        MenuWidgets.BackToMenu(bar);
        var page = screen.Page();

        var lobbyObject = new GameObject("Lobby");
        lobbyObject.SetActive(false); // wake once every reference is set
        var lobby = lobbyObject.AddComponent<RelayLobby>();
        lobbyObject.AddComponent<Backandquit>().stringBack = SceneNames.Levels;
        var status = lobbyObject.AddComponent<ShowStatus>();

        // The chosen arena under the title bar, the controls and the rooms side by side (stacked in a portrait window).
        lobby.levelnyalah = page.Label("Level", "", new TextStyle(36, GameTheme.LobbyGold, TextAnchor.MiddleCenter)).At(Anchor.Top, 600, 50, 0, 97).Text;
        var left = page.Panel("Controls");
        Controls(left.Column("Column").Fill().Pad(40, 32, 40, 20), lobby, status);
        var right = page.Panel("Rooms");
        Rooms(right.Column("Column").Fill().Pad(20, 18, 20, 10), lobby, status);
        page.OnTurn(portrait =>
        {
            if (portrait)
            {
                left.At(Anchor.Top, 520, 520, 0, 160);
                right.At(Anchor.Top, 600, 520, 0, 700);
            }
            else
            {
                left.At(Anchor.TopLeft, 520, 520, 50, 160);
                right.At(Anchor.TopLeft, 600, 520, 640, 160);
            }
        });

        // Failure notices, hidden until a request fails.
        lobby.failedtxt = NoticePanel(page, "JoinFailed", "Could not join: the room is missing or full.");
        lobby.failedtocreate = NoticePanel(page, "CreateFailed", "Could not create: a room of that name exists.");
        // Read, not answered: the lobby beneath stays in play.
        var hostLeft = NoticePanel(page, "HostLeft", RoomServerLink.HostLeftText);
        foreach (var g in hostLeft.GetComponentsInChildren<Graphic>(includeInactive: true)) g.RaycastTarget = false;
        lobbyObject.AddComponent<HostLeftNotice>().panel = hostLeft;

        lobbyObject.SetActive(true);
    }

    static UITheme Theme => GameTheme.Lobby;

    /// <summary>The arena selector, the name, then (once there is a name) the room controls; the status line at the foot.</summary>
    static void Controls(UINode column, RelayLobby lobby, ShowStatus status)
    {
        // The arrows keep their places when one of them hides at an end of the list.
        var selectorRow = column.Node("ArenaSelector").Height(56);
        var selector = selectorRow.GameObject.AddComponent<pengaturarena>();
        var arrow = Theme.Button with { Caption = Theme.Button.Caption.Sized(30) };
        var leftArrow = selectorRow.Button("Left", "<", 64, 52, arrow, ScreenKeys.PreviousArena).At(Anchor.Left, 64, 52);
        selector.label = selectorRow.Label("Label", "Arena1", new TextStyle(28, UIColors.LightText, TextAnchor.MiddleCenter)).At(Anchor.Center, 300, 52).Text;
        var rightArrow = selectorRow.Button("Right", ">", 64, 52, arrow, ScreenKeys.NextArena).At(Anchor.Right, 64, 52);
        selector.leftarrow = leftArrow.GameObject;
        leftArrow.OnClick(() => selector.pilih(false));
        rightArrow.OnClick(() => selector.pilih(true));
        column.Space(7);

        var nameLabel = column.Label("NameLabel", "Your name", Theme.Small).Height(26).Text;
        var nameField = column.Field("PlayerName", "Type your name", characterLimit: LobbyText.MaxNickName).Height(44).AsField;
        nameField.SetTextWithoutNotify(RelayLobby.StoredName());
        NameLimitNote.Attach(nameField, text => nameLabel.Content = text, "Your name");
        // The name counts as it is typed: Create and Join appear with the first letter.
        nameField.OnValueChanged.AddListener(_ => lobby.UpdatePlayerName());
        nameField.OnEndEdit.AddListener(_ => lobby.UpdatePlayerName());
        lobby.playerNameInputField = nameField;

        var hint = column.Label("NameHint", "Type a name to create or join a room", new TextStyle(17, GameTheme.LobbyGold, TextAnchor.MiddleCenter)).Height(40);
        lobby.petunjuktext = hint.GameObject;

        // Everything below needs a nickname.
        var needsName = column.Column("NeedsName").Height(300);
        lobby.smuaobject = needsName.GameObject;
        needsName.Space(7);
        needsName.Label("RoomLabel", "Room name (empty: quick join)", Theme.Small).Height(26);
        lobby.roomNameInputField = needsName.Field("RoomName", "Room name", characterLimit: LobbyText.MaxRoomName).Height(44).AsField;
        needsName.Space(10);
        var createRow = needsName.Row("CreateRow", 20).Height(52);
        createRow.Button("CreateRoom", "Create Room", 210, 52, Theme.Accent, ScreenKeys.CreateRoom).Flex().OnClick(lobby.CreateGameRoom);
        createRow.Button("HellMode", "Hell Mode", 210, 52, Theme.Accent, ScreenKeys.HellMode).Flex().OnClick(lobby.CreateGameRoomHell);
        needsName.Space(13);
        needsName.Label("PrivateLabel", "Join a room by its name", Theme.Small).Height(26);
        var joinRow = needsName.Row("JoinRow", 20).Height(44);
        lobby.privateroomNameInputField = joinRow.Field("PrivateRoom", "Exact room name", characterLimit: LobbyText.MaxRoomName).Flex().AsField;
        joinRow.Button("JoinPrivate", "Join", 120, 44, key: ScreenKeys.JoinByName).Width(120).OnClick(lobby.CreatePrivateRoom);
        needsName.Space(14);
        lobby.btnoffline = needsName.Button("Offline", "Play Offline", 440, 52, Theme.Accent, ScreenKeys.PlayOffline).Height(52)
            .OnClick(lobby.CreateGameoffline).GameObject;

        bool named = !string.IsNullOrEmpty(nameField.Text);
        needsName.GameObject.SetActive(named);
        hint.GameObject.SetActive(!named);

        // The status line on its own row at the card's foot: it never reaches the buttons above.
        column.Node("Rest").Flex();
        var statusRow = column.Row("Status", 12, align: StackAlign.Center).Height(40);
        var statusText = statusRow.Label("Text", "Status:", new TextStyle(16, UIColors.LightText)).Flex().Text;
        statusText.Wrap = false;
        statusText.ShrinkToFit = true;
        status.status = statusText;
        status.rtrbtn = statusRow.Button("Retry", "Retry", 110, 38, Theme.Button with { Caption = Theme.Button.Caption.Sized(18) }, ScreenKeys.Retry)
            .Size(110, 38).OnClick(lobby.woywoy).GameObject;
    }

    /// <summary>The rooms of the lobby, numbered for the digit keys, and the feedback line under them.</summary>
    static void Rooms(UINode column, RelayLobby lobby, ShowStatus status)
    {
        column.Label("Title", "Rooms", Theme.Heading).Height(36);
        column.Space(12);
        // The list hides while the lobby is out of reach; its place stays so the feedback does not move.
        var scroll = column.Node("ListArea").Height(360).ScrollList("RoomList", 560, 360);
        var list = MenuWidgets.KeyedRows(scroll, new Vector2(540, 44), 6, ScreenKeys.RoomPrefix, ScreenKeys.KeyedRooms);
        lobby.RoomListHolder = list.GameObject;
        status.allbadstuf = scroll.GameObject;
        column.Space(8);
        lobby.feedbackText = column.Label("Feedback", "", new TextStyle(17, UIColors.LightText, TextAnchor.UpperLeft)).Height(76).Text;
    }

    static GameObject NoticePanel(UINode page, string name, string text) => MenuWidgets.NoticeCard(page, name, text);
}
