namespace Trivium.Game.Platform.Headless;

/// <summary>The headless host's advert network: it records every placement the game creates.</summary>
public sealed class RecordingAdNetwork : IAdNetwork
{
    public List<RecordingAdPlacement> Placements { get; } = new();

    public IAdPlacement Create(AdKind kind, string unitId)
    {
        var p = new RecordingAdPlacement(kind, unitId ?? "");
        Placements.Add(p);
        return p;
    }

    /// <summary>The newest placement of a kind.</summary>
    public RecordingAdPlacement Last(AdKind kind) =>
        Placements.LastOrDefault(p => p.Kind == kind) ?? throw new InvalidOperationException($"No {kind} placement was created.");
}

/// <summary>
/// One recorded placement. It records loads, shows and hides and raises its events only when a test
/// drives it (finish or fail a load, close, earn the reward); showing a loaded advert opens it, as a
/// network does, and a full-screen advert is used up by being shown. A destroyed placement raises nothing.
/// </summary>
public sealed class RecordingAdPlacement(AdKind kind, string unitId) : IAdPlacement
{
    public AdKind Kind { get; } = kind;
    public string UnitId { get; } = unitId;
    public bool IsLoaded { get; private set; }
    public bool IsShowing { get; private set; }
    public bool Destroyed { get; private set; }

    /// <summary>The requests of every load, in order.</summary>
    public List<AdRequest> Loads { get; } = new();

    /// <summary>Loads not answered yet.</summary>
    public int PendingLoads { get; private set; }

    /// <summary>Show calls, and those that found an advert to open.</summary>
    public int ShowCalls { get; private set; }
    public int Opens { get; private set; }
    public int Hides { get; private set; }

    public event Action? Loaded;
    public event Action<string>? FailedToLoad;
    public event Action? Opened;
    public event Action? Started;
    public event Action? Closed;
    public event Action<AdReward>? Rewarded;
    public event Action? LeftApplication;

    public void Load(AdRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        if (Destroyed) return;
        Loads.Add(request);
        PendingLoads++;
    }

    public void Show()
    {
        ShowCalls++;
        if (Destroyed || !IsLoaded) return;
        Opens++;
        IsShowing = true;
        if (Kind != AdKind.Banner) IsLoaded = false;
        Opened?.Invoke();
    }

    public void Hide()
    {
        Hides++;
        IsShowing = false;
    }

    public void Destroy()
    {
        Destroyed = true;
        IsLoaded = false;
        IsShowing = false;
    }

    public void FinishLoad()
    {
        if (!TakeLoad()) return;
        IsLoaded = true;
        if (Kind == AdKind.Banner) IsShowing = true;
        Loaded?.Invoke();
    }

    public void FailLoad(string message = NoFillAdNetwork.NoFill)
    {
        if (TakeLoad()) FailedToLoad?.Invoke(message);
    }

    public void StartVideo()
    {
        if (!Destroyed) Started?.Invoke();
    }

    public void EarnReward(string type = "coins", double amount = 1)
    {
        if (!Destroyed) Rewarded?.Invoke(new AdReward(type, amount));
    }

    public void Close()
    {
        if (Destroyed) return;
        IsShowing = false;
        Closed?.Invoke();
    }

    public void LeaveApplication()
    {
        if (!Destroyed) LeftApplication?.Invoke();
    }

    private bool TakeLoad()
    {
        if (Destroyed) return false;
        if (PendingLoads == 0) throw new InvalidOperationException($"The {Kind} placement has no load to answer.");
        PendingLoads--;
        return true;
    }
}
