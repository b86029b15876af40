using Tarung.Engine;
using Tarung.Engine.UI;

#pragma warning disable CS8981 // lower-case names: scene data binds these components and methods by name

namespace Tarung.Game.Core;

/// <summary>
/// The social links: each of the four pays once per run on its first visit; the store page and
/// any other address pay nothing.
/// </summary>
public sealed class openweb : Component
{
    public Text? text;

    public void openfbgrup() => Visit(ServiceSettings.GroupLink, r => r.udahjoin, r => r.udahjoin = true);
    public void openfb() => Visit(ServiceSettings.PageLink, r => r.udahlike, r => r.udahlike = true);
    public void openyt() => Visit(ServiceSettings.ChannelLink, r => r.udahsubs, r => r.udahsubs = true);
    public void opendis() => Visit(ServiceSettings.ChatLink, r => r.udahjdis, r => r.udahjdis = true);

    /// <summary>What the player reads when this desktop has nothing that opens a link.</summary>
    public const string NotOpened = "The link could not be opened on this computer.";

    public void openmygame() => Open(ServiceSettings.StoreLink);

    public void openapa(string url) => Open(url);

    void Open(string link)
    {
        if (!Platform.OpenUrl(link)) Services.UINotice.Show(Engine, NotOpened);
    }

    void Visit(string link, Func<GameControl, bool> paid, Action<GameControl> markPaid)
    {
        // The visit pays whether or not this desktop could open the page.
        Open(link);
        var record = GameControl.control;
        if (record == null || paid(record)) return;
        markPaid(record);
        // Saved at once: a reload of the record from its file would otherwise forget the flag and pay again.
        record.Save();
        int balance = Coins.Add(Coins.SocialLink);
        Engine.Log.Info("Real Value: " + Coins.Format(balance));
        if (text != null) text.Content = Coins.Format(balance);
    }
}

/// <summary>The notification switch: on sends the push tag, off deletes it.</summary>
public sealed class Cursornotifi : Component
{
    public const string TagKey = "KorrelTestKey";
    public const string TagValue = "TestValue";
    public const string OnText = "TRUE ;";
    public const string OffText = "FALSE ;";
    // Light enough to read on the game's dark panels.
    public static readonly Color OnColor = new(0.35f, 0.6f, 1f, 1f);
    public static readonly Color OffColor = new(1f, 0.3f, 0.3f, 1f);

    public Text? txt;

    public override void Start()
    {
        var record = GameControl.control;
        record?.Load();
        Show(record is { notigagal: true });
    }

    public void clicknotifyyes()
    {
        AudioManager.instance.PlaySound("click");
        var record = GameControl.control;
        if (record == null) return;
        if (!record.notigagal)
        {
            Platform.SendTag(TagKey, TagValue);
            Show(true);
            record.notigagal = true;
            record.Save();
        }
        record.Save();
    }

    public void clicknotifyno()
    {
        AudioManager.instance.PlaySound("click");
        var record = GameControl.control;
        if (record == null || !record.notigagal) return;
        Platform.DeleteTag(TagKey);
        Show(false);
        record.notigagal = false;
        record.Save();
    }

    void Show(bool on)
    {
        if (txt == null) return;
        txt.Content = on ? OnText : OffText;
        txt.Color = on ? OnColor : OffColor;
    }
}

/// <summary>The share button: hands the device's share sheet a plain-text invitation.</summary>
public sealed class Sharean : Component
{
    public string? subject;
    public string? body;

    public override void Awake()
    {
        subject ??= ServiceSettings.ShareSubject;
        body ??= ServiceSettings.ShareBody;
    }

    public void shareText()
    {
        AudioManager.instance.PlaySound("click");
        PlatformServices.For(Engine).Share.Share("text/plain", subject ?? "", body ?? "");
    }
}
