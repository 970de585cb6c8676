using Trivium.Game.Api;

namespace Trivium.Bench;

/// <summary>
/// The API transport of the frame benchmarks: every post is refused at once with an error that is not a
/// connection problem, so a screen's request ends after one try (no retries, no connection attempts on
/// other threads) and the measured frames hold only the screen's own work.
/// </summary>
public sealed class RefusingTransport : IApiTransport
{
    private static readonly Task<ApiPostResult> Refused =
        Task.FromResult(ApiPostResult.Failed("Requests are not sent in this benchmark", networkFailure: false));

    private int _posts;

    /// <summary>Posts made so far.</summary>
    public int Posts => Volatile.Read(ref _posts);

    public Task<ApiPostResult> PostAsync(Uri url, FormData form, string? token)
    {
        Interlocked.Increment(ref _posts);
        return Refused;
    }
}
