namespace Trivium.Game.Platform.Headless;

/// <summary>
/// The headless host's Google sign-in: it records each sign-in and answers only when a test finishes
/// or fails it (the oldest open one first), as the browser round trip of a real sign-in would.
/// </summary>
public sealed class RecordingGoogleSignIn : IGoogleSignInClient
{
    private readonly Queue<Action<GoogleAccount?, string?>> _open = new();

    public bool IsAvailable { get; set; } = true;

    /// <summary>The client id of every sign-in asked for.</summary>
    public List<string> Requests { get; } = new();

    public int OpenSignIns => _open.Count;

    public void SignIn(string webClientId, Action<GoogleAccount?, string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Requests.Add(webClientId ?? "");
        _open.Enqueue(done);
    }

    public void FinishSignIn(GoogleAccount account) => Take()(account ?? throw new ArgumentNullException(nameof(account)), null);

    public void FailSignIn(string error) => Take()(null, error);

    private Action<GoogleAccount?, string?> Take() =>
        _open.Count > 0 ? _open.Dequeue() : throw new InvalidOperationException("No Google sign-in is open.");
}

/// <summary>
/// The headless host's Facebook client. Initialisation answers at once with <see cref="InitSucceeds"/>;
/// a log-in and each Graph read stay open until a test answers them (the oldest open one first).
/// </summary>
public sealed class RecordingFacebookClient : IFacebookClient
{
    private readonly Queue<Action<FacebookResult?>> _logIns = new();
    private readonly List<(string Path, Action<FacebookResult?> Done)> _reads = new();

    public bool IsAvailable { get; set; } = true;
    public bool InitSucceeds { get; set; } = true;
    public string AccessToken { get; private set; } = "";

    public List<(string AppId, string Locale)> Inits { get; } = new();

    /// <summary>The permissions of every log-in asked for.</summary>
    public List<IReadOnlyList<string>> LogIns { get; } = new();

    /// <summary>The path of every Graph read asked for.</summary>
    public List<string> GraphPaths { get; } = new();

    public int OpenLogIns => _logIns.Count;
    public int OpenReads => _reads.Count;

    public void Init(string appId, string clientToken, string locale, Action<bool, string> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        Inits.Add((appId ?? "", locale ?? ""));
        done(InitSucceeds, InitSucceeds ? "" : "Facebook client refused to start");
    }

    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<FacebookResult?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        LogIns.Add(permissions.ToList());
        _logIns.Enqueue(done);
    }

    public void GraphGet(string path, Action<FacebookResult?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        GraphPaths.Add(path ?? "");
        _reads.Add((path ?? "", done));
    }

    /// <summary>Finishes the oldest log-in as signed in with <paramref name="accessToken"/>.</summary>
    public void FinishLogIn(string accessToken)
    {
        var done = TakeLogIn();
        AccessToken = accessToken ?? "";
        done(new FacebookResult(null, false, System.Text.Json.JsonSerializer.Serialize(new { access_token = AccessToken })));
    }

    public void FailLogIn(string error) => TakeLogIn()(new FacebookResult(error, false, ""));

    public void CancelLogIn() => TakeLogIn()(new FacebookResult(null, true, ""));

    /// <summary>Answers the oldest open read of <paramref name="path"/> with <paramref name="rawResult"/>.</summary>
    public void AnswerGraph(string path, string rawResult) => TakeRead(path)(new FacebookResult(null, false, rawResult));

    public void FailGraph(string path, string error) => TakeRead(path)(new FacebookResult(error, false, ""));

    private Action<FacebookResult?> TakeLogIn() =>
        _logIns.Count > 0 ? _logIns.Dequeue() : throw new InvalidOperationException("No Facebook log-in is open.");

    private Action<FacebookResult?> TakeRead(string path)
    {
        int i = _reads.FindIndex(r => r.Path == path);
        if (i < 0) throw new InvalidOperationException($"No Graph read of '{path}' is open.");
        var done = _reads[i].Done;
        _reads.RemoveAt(i);
        return done;
    }
}
