using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Options;

namespace Trivium.Server.Match;

/// <summary>
/// The match server's part of the host's start and stop. At start it starts the broker's own work
/// (a shared broker joins the other nodes). When the host begins to stop (<see cref="StoppingAsync"/> runs
/// before the host's stopping token fires and before any listener closes), it drains: no new pairings, running matches go on for up to <see cref="MatchOptions.DrainTimeout"/>
/// (less once none is left), then every match connection is asked to close, so each opponent still
/// connected gets "CC". Meanwhile the node answers requests as usual and /ready says it is shutting down.
/// </summary>
internal sealed partial class MatchDrain(IMatchBroker broker, IOptions<MatchOptions> options, ILogger<MatchDrain> logger) : IHostedLifecycleService
{
    private static readonly TimeSpan Poll = TimeSpan.FromMilliseconds(50);
    private readonly CancellationTokenSource _closeAll = new();

    private volatile bool _draining;

    /// <summary>Cancelled when the connections must close: the drain is over.</summary>
    public CancellationToken CloseAll => _closeAll.Token;

    /// <summary>The host has begun to stop (this runs before its stopping token fires).</summary>
    public bool Draining => _draining;

    public Task StartingAsync(CancellationToken ct) => Task.CompletedTask;

    public Task StartAsync(CancellationToken ct) => broker is IMatchNode node ? node.StartAsync(ct) : Task.CompletedTask;

    public Task StartedAsync(CancellationToken ct) => Task.CompletedTask;

    public async Task StoppingAsync(CancellationToken ct)
    {
        _draining = true;
        try
        {
            await broker.DrainAsync(ct);
            var period = options.Value.DrainTimeout;
            if (period > TimeSpan.Zero && broker.RunningMatches > 0)
            {
                LogDraining(logger, broker.RunningMatches, period.TotalSeconds);
                using var limit = CancellationTokenSource.CreateLinkedTokenSource(ct);
                limit.CancelAfter(period);
                try
                {
                    while (broker.RunningMatches > 0)
                        await Task.Delay(Poll, limit.Token);
                }
                catch (OperationCanceledException) { }
                if (broker.RunningMatches > 0)
                    LogDrainEnded(logger, broker.RunningMatches);
            }
        }
        finally
        {
            await _closeAll.CancelAsync();
        }
    }

    public Task StopAsync(CancellationToken ct) => Task.CompletedTask;

    public Task StoppedAsync(CancellationToken ct) => broker is IMatchNode node ? node.StopAsync(ct) : Task.CompletedTask;

    [LoggerMessage(Level = LogLevel.Information, Message = "Shutting down: no new matches; waiting up to {Seconds} s for {Count} players in running matches")]
    private static partial void LogDraining(ILogger logger, int count, double seconds);

    [LoggerMessage(Level = LogLevel.Information, Message = "Drain period over; closing the connections of {Count} players still in a match")]
    private static partial void LogDrainEnded(ILogger logger, int count);
}
