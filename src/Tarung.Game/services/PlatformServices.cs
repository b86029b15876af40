using Tarung.Engine;
using Tarung.Engine.Services;
using Tarung.Engine.UI;

namespace Tarung.Game.Services;

/// <summary>
/// The stand-ins for the platform's services: ads, push tags, share sheet, URL opening, the file
/// picker. A desktop backend replaces <see cref="Shell"/> with the real clipboard and URL opener;
/// tests may replace <see cref="Ads"/> with a scripted one.
/// </summary>
public sealed class PlatformServices : EngineModule
{
    private IShell _shell = new RecordingShell();
    private IAdNetwork? _ads;
    private PushTags? _push;
    private UrlOpener? _urls;
    private ShareSheet? _share;
    private FilePicker? _files;
    private FilePickerPanel? _filePanel;

    public static PlatformServices For(Engine.Engine engine) => engine.GetModule<PlatformServices>() ?? engine.AddModule(new PlatformServices());

    public IShell Shell
    {
        get => _shell;
        set
        {
            _shell = value ?? throw new ArgumentNullException(nameof(value));
            _urls = null;
            _share = null;
        }
    }

    public IAdNetwork Ads
    {
        get => _ads ??= new LocalAdNetwork(Engine, new AdPlaceholderPresenter(Engine));
        set => _ads = value;
    }

    public PushTags PushTags => _push ??= new PushTags(Engine.Storage?.InData(PushTags.FileName), Engine.Log);

    public UrlOpener Urls => _urls ??= new UrlOpener(_shell, Engine.Log);

    public ShareSheet Share => _share ??= new ShareSheet(_shell) { Notice = text => UINotice.Show(Engine, text) };

    public FilePicker Files
    {
        get
        {
            if (_files is null)
            {
                _files = new FilePicker();
                _filePanel = new FilePickerPanel(Engine, _files);
            }
            return _files;
        }
    }

    internal FilePickerPanel? FilePanel => _filePanel;

    protected override void PreFrame()
    {
        if (_ads is LocalAdNetwork local) local.Tick();
    }
}

/// <summary>The platform services of the current engine.</summary>
public static class Platform
{
    private static PlatformServices S => PlatformServices.For(Engine.Engine.Current);

    public static IAdNetwork Ads => S.Ads;
    public static void SendTag(string key, string value) => S.PushTags.SendTag(key, value);
    public static void DeleteTag(string key) => S.PushTags.DeleteTag(key);

    /// <summary>Opens an http or https link in the system's browser; anything else is refused.</summary>
    public static bool OpenUrl(string? url) => S.Urls.Open(url);

    /// <summary>Shares plain text: to the clipboard, with a notice.</summary>
    public static void ShareText(string subject, string body) => S.Share.ShareText(subject, body);

    public static FilePicker FilePicker => S.Files;

    public static void Quit() => Engine.Engine.Current.Quit();
}
