using System.Collections;
using System.Globalization;
using Tarung.Engine;
using Tarung.Engine.UI;
using Tarung.Engine.Web;
using Tarung.Net.Web;

namespace Tarung.Game.Core;

/// <summary>One row of the board.</summary>
public readonly record struct Highscore(string username, int score);

/// <summary>
/// Where the leaderboard is and how to reach it: a base address ending in "lb/" and the board's code,
/// both settings ("leaderboard.address", "leaderboard.code"). With no address the game serves a board
/// of its own on loopback; its code is made up once and kept in the user's configuration folder, not
/// the data folder, so every copy on the machine has the same one whatever its data folder. The code
/// is part of every request's path and nowhere else: no log line or error text carries it.
/// </summary>
public sealed class LeaderboardService : EngineModule
{
    public const string AddressSetting = "leaderboard.address";
    public const string CodeSetting = "leaderboard.code";
    public const string PortSetting = "leaderboard.port";
    public const int DefaultPort = 5056;

    private string _code = "";
    private HttpSide? _side;
    private LeaderboardStore? _store;
    private bool _ownsClient;
    // Set when the board is this machine's own on loopback, not one named by the settings.
    private int? _localPort;

    private LeaderboardService() { }

    public IWebClient Client { get; private set; } = null!;
    public string BaseAddress { get; private set; } = "";
    /// <summary>The port this copy serves the board on, when it serves one.</summary>
    public int? HostedPort => _side?.Port;

    public static LeaderboardService? For(Engine.Engine engine) => engine.GetModule<LeaderboardService>();

    /// <summary>Talks to the board at this address through the given client (tests, a remote board).</summary>
    public static LeaderboardService Use(Engine.Engine engine, IWebClient client, string baseAddress, string code) =>
        Configure(engine, client, baseAddress, code, ownsClient: false);

    /// <summary>Where the game's own board keeps its code: the user's configuration folder, "Tarung" inside it.</summary>
    public static string SharedCodeFolder() => Storage.DefaultDataPath();

    /// <summary>
    /// The board the settings name; with no address, a board served by this copy on 127.0.0.1 (the
    /// setting "leaderboard.port"), or the one another copy on this machine already serves there.
    /// <paramref name="codeFolder"/> holds the own board's code (the user's configuration folder when null).
    /// </summary>
    public static LeaderboardService Start(Engine.Engine engine, string? codeFolder = null)
    {
        var settings = engine.Settings;
        var code = settings.Get(CodeSetting)?.Trim() ?? "";
        var address = settings.Get(AddressSetting)?.Trim() ?? "";
        var client = OwnClient(engine);
        if (address.Length > 0)
        {
            if (code.Length == 0) engine.Log.Warning("Leaderboard: the setting leaderboard.code is not set; the board will refuse uploads.");
            return Configure(engine, client, address, code, ownsClient: true);
        }
        // A code in this copy's settings is not the other copies': the shared file decides.
        try
        {
            (code, _) = LeaderboardCode.Load(codeFolder ?? SharedCodeFolder());
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            engine.Log.Warning("Leaderboard: cannot keep the board's code in the configuration folder (" + e.Message + "); this copy's board takes no one else's scores.");
            code = LeaderboardCode.Valid(code) ? code : LeaderboardCode.New();
        }
        int port = settings.GetInt(PortSetting, DefaultPort);
        var local = Configure(engine, client, $"http://127.0.0.1:{port}/{LeaderboardRoutes.Prefix}/", code, ownsClient: true);
        local._localPort = port;
        if (!local.Host(port)) engine.Log.Info($"Port {port} is taken: using the leaderboard already served there.");
        return local;
    }

    private static LeaderboardService Configure(Engine.Engine engine, IWebClient client, string baseAddress, string code, bool ownsClient)
    {
        var service = For(engine) ?? engine.AddModule(new LeaderboardService());
        service.Stop();
        service.Client = client;
        service.BaseAddress = baseAddress.EndsWith('/') ? baseAddress : baseAddress + "/";
        service._code = code;
        service._ownsClient = ownsClient;
        service._localPort = null;
        return service;
    }

    /// <summary>Serves the board from the data folder's store; false when the port is taken or there is no store.</summary>
    private bool Host(int port)
    {
        var folder = Engine.Storage?.DataPath;
        if (folder is null) return false;
        _store = LeaderboardStore.TryInFolder(folder, out var error);
        if (_store is null)
        {
            Engine.Log.Warning("Leaderboard: cannot keep scores in the data folder (" + error + ").");
            return false;
        }
        var side = new HttpSide(LeaderboardRoutes.Map(new RouteTable(), _store, _code));
        if (side.StartLocal(port))
        {
            _side = side;
            Engine.Log.Info($"Serving the leaderboard on 127.0.0.1:{port}.");
            return true;
        }
        _store.Dispose();
        _store = null;
        return false;
    }

    /// <summary>
    /// When the loopback board this copy used was another copy's and that copy has quit, this copy
    /// serves the board itself on the same port, as a guest takes over the room server. A board named
    /// by the settings is never replaced. True when this copy has just started serving.
    /// </summary>
    bool TakeOverIfGone()
    {
        if (_localPort is not int port || _side is not null) return false;
        if (!Host(port)) return false;
        Engine.Log.Info($"The leaderboard on 127.0.0.1:{port} had gone: this copy serves it now.");
        return true;
    }

    /// <summary>
    /// Sends the request and, when nobody answered because the machine's own board has gone (its
    /// copy quit, before or during the request), once more to the board this copy then serves.
    /// </summary>
    internal IEnumerator Send(string url, Action<WebGet> done)
    {
        var request = Client.Get(url);
        if (request is null) yield break;
        yield return request;
        if (request.ErrorKind == WebErrorKind.NoResponse && TakeOverIfGone() && Client.Get(url) is { } again)
        {
            request = again;
            yield return request;
        }
        done(request);
    }

    // The address is the installation's own, never one from a peer, so loopback and private hosts are fine.
    private static HttpWebClient OwnClient(Engine.Engine engine)
    {
        var web = WebModule.SettingsFrom(engine.Settings);
        web.AllowLoopback = true;
        web.AllowPrivateNetworks = true;
        web.MaxBodyBytes = Math.Min(web.MaxBodyBytes, 1024 * 1024);
        web.Timeout = TimeSpan.FromSeconds(Math.Min(web.Timeout.TotalSeconds, 10));
        return new HttpWebClient(engine, web);
    }

    public string AddUrl(string name, int score) =>
        BaseAddress + _code + "/add/" + HttpWebClient.EscapePathSegment(name) + "/" + score.ToString(CultureInfo.InvariantCulture);

    public string ListUrl => BaseAddress + _code + "/pipe/";

    /// <summary>An error text fit for the log: the code is cut out wherever it appears.</summary>
    public string Redact(string text) => _code.Length == 0 ? text : text.Replace(_code, "(code)", StringComparison.Ordinal);

    private void Stop()
    {
        _side?.Dispose();
        _side = null;
        _store?.Dispose();
        _store = null;
        if (_ownsClient && Client is IDisposable d) d.Dispose();
        _ownsClient = false;
    }

    protected override void Quit() => Stop();
}

/// <summary>
/// Uploads a name and score to the board and downloads the board into a scrolling list of entries
/// from the template "scorebtn". The first one made is kept across scenes and serves the uploads.
/// </summary>
public sealed class Highscores : Component
{
    public const string EntryTemplate = "scorebtn";
    /// <summary>What a reply is cut to before it is read, and how many rows are taken from it.</summary>
    public const int MaxReplyChars = 32 * 1024;
    public const int MaxRows = 100;

    static readonly PerEngine<Highscores> s_instance = new();

    public static Highscores? instance => s_instance.Get();

    public GameObject? RoomListHolder;
    public List<Highscore> highscoresList = new();
    public DisplayHighscores? highscoresDisplay;

    /// <summary>How the last upload of this component ended: null while none has.</summary>
    public bool? LastUploadSucceeded { get; private set; }

    /// <summary>Why the last upload failed, in words for the panel; empty when it did not.</summary>
    public string LastUploadFailure { get; private set; } = "";

    /// <summary>Called when a download ends: with null when it succeeded, else with why it failed, in words for the panel.</summary>
    public Action<string?>? DownloadEnded;

    /// <summary>A failed request in words for the player; never the address, which carries the code.</summary>
    public static string Describe(WebGet? request, bool serviceSet) => (serviceSet, request) switch
    {
        (false, _) => "No leaderboard is set.",
        (_, null) => "The leaderboard's address is refused.",
        (_, { ErrorKind: WebErrorKind.HttpStatus, StatusCode: 403 }) => "The leaderboard refused the request (HTTP 403: wrong code).",
        (_, { ErrorKind: WebErrorKind.HttpStatus } r) => $"The leaderboard refused the request (HTTP {r.StatusCode.ToString(CultureInfo.InvariantCulture)}).",
        (_, { ErrorKind: WebErrorKind.NoResponse }) => "The leaderboard did not answer.",
        _ => "The leaderboard's reply was refused.",
    };

    public override void Awake()
    {
        highscoresDisplay = GetComponent<DisplayHighscores>();
        if (instance != null) return;
        GameObject.DontDestroyOnLoad(GameObject);
        s_instance.Set(this);
    }

    public static void AddNewHighscore(string username, int score)
    {
        if (instance is { } board) board.StartCoroutine(board.UploadNewHighscore(username, score));
    }

    LeaderboardService? Service => LeaderboardService.For(Engine);

    public IEnumerator UploadNewHighscore(string username, int score)
    {
        var service = Service;
        WebGet? request = null;
        if (service is not null) yield return service.Send(service.AddUrl(username, score), r => request = r);
        if (service is null || request is null)
        {
            LastUploadSucceeded = false;
            LastUploadFailure = Describe(request, service is not null);
            Engine.Log.Info("Errror uploading: " + (service is null ? "no leaderboard is set" : "the leaderboard address is refused"));
            yield break;
        }
        LastUploadSucceeded = request.Succeeded;
        LastUploadFailure = request.Succeeded ? "" : Describe(request, true);
        if (request.Succeeded) Engine.Log.Info("Upload successful");
        else Engine.Log.Info("Errror uploading: " + service.Redact(request.Error));
    }

    public void DownloadHighscores() => StartCoroutine(nameof(DownloadHighScoresFromDatabase));

    public IEnumerator DownloadHighScoresFromDatabase()
    {
        var service = Service;
        WebGet? request = null;
        if (service is not null) yield return service.Send(service.ListUrl, r => request = r);
        if (service is null || request is null)
        {
            Engine.Log.Info("Errror downloading: " + (service is null ? "no leaderboard is set" : "the leaderboard address is refused"));
            DownloadEnded?.Invoke(Describe(request, service is not null));
            yield break;
        }
        if (!request.Succeeded)
        {
            Engine.Log.Info("Errror downloading: " + service.Redact(request.Error));
            DownloadEnded?.Invoke(Describe(request, true));
            yield break;
        }
        FormatHighscores(request.Text);
        highscoresDisplay?.OnHighscoresDownloaded(highscoresList);
        DownloadEnded?.Invoke(null);
    }

    /// <summary>Reads the reply into the board and rebuilds the list's entries, replacing the last download's.</summary>
    public void FormatHighscores(string textStream)
    {
        highscoresList = Parse(textStream);
        if (RoomListHolder == null) return;
        var holder = RoomListHolder.Transform;
        for (int i = holder.ChildCount - 1; i >= 0; i--)
        {
            var old = holder.GetChild(i).GameObject;
            old.Transform.SetParent(null, false);
            GameObject.Destroy(old);
        }
        var template = Engine.Templates.Load(EntryTemplate);
        if (template == null)
        {
            Engine.Log.Error($"Highscores: no template \"{EntryTemplate}\"");
            return;
        }
        for (int i = 0; i < highscoresList.Count; i++)
        {
            var entry = GameObject.Instantiate(template, holder, false).Transform;
            var name = ChildText(entry, 0);
            if (name != null)
            {
                name.Content = highscoresList[i].username;
                name.Color = RankColor(i);
            }
            if (ChildText(entry, 1) is { } score) score.Content = highscoresList[i].score.ToString(CultureInfo.InvariantCulture);
            if (ChildText(entry, 2) is { } rank) rank.Content = (i + 1).ToString(CultureInfo.InvariantCulture);
        }
    }

    static Text? ChildText(Transform t, int index) => index < t.ChildCount ? t.GetChild(index).GameObject.GetComponent<Text>() : null;

    public static Color RankColor(int index) => index switch
    {
        0 => Color.Cyan,
        1 => Color.Blue,
        2 => Color.Green,
        _ => Color.White,
    };

    /// <summary>
    /// "name|score" lines; empty lines, lines without a score and scores that are no decimal integer are
    /// skipped. The text is cut at the reply cap (dropping the line the cut splits) and at the row cap.
    /// </summary>
    public static List<Highscore> Parse(string text)
    {
        if (text.Length > MaxReplyChars)
        {
            text = text[..MaxReplyChars];
            int lf = text.LastIndexOf('\n');
            text = lf >= 0 ? text[..lf] : "";
        }
        var rows = new List<Highscore>();
        foreach (var line in text.Split('\n', StringSplitOptions.RemoveEmptyEntries))
        {
            if (rows.Count == MaxRows) break;
            var fields = line.Split('|');
            if (fields.Length < 2) continue;
            if (!int.TryParse(fields[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int score)) continue;
            var name = Names.StripControl(fields[0], 64);
            if (name.Trim().Length == 0) continue;
            rows.Add(new Highscore(name, score));
        }
        return rows;
    }
}

/// <summary>The board's top rows in a fixed set of texts, filled when a download arrives.</summary>
public sealed class DisplayHighscores : Component
{
    public List<Text?> highscoreText = new();
    public Highscores? highscoreManager;

    public override void Start()
    {
        for (int i = 0; i < highscoreText.Count; i++)
            if (highscoreText[i] is { } t) t.Content = (i + 1).ToString(CultureInfo.InvariantCulture) + ". Fetching...";
        highscoreManager = GetComponent<Highscores>();
        highscoreManager?.DownloadHighscores();
    }

    public void OnHighscoresDownloaded(List<Highscore> highscoreList)
    {
        for (int i = 0; i < highscoreText.Count; i++)
        {
            if (highscoreText[i] is not { } t || !t) continue;
            var line = (i + 1).ToString(CultureInfo.InvariantCulture) + ". ";
            if (i < highscoreList.Count)
                line += highscoreList[i].username + " - " + highscoreList[i].score.ToString(CultureInfo.InvariantCulture);
            t.Content = line;
        }
    }
}
