using System.Runtime.InteropServices;
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Trivium.Desktop;

/// <summary>
/// Ctrl+C (SIGINT) and SIGTERM close the window as its close button does: the first one cancels
/// <see cref="Token"/>, which ends the window's loop, and the process ends the ordinary way, stopping
/// the server it runs (and giving back its lock) on its way out. A second signal, for a window that
/// does not close, ends the process at once. Nothing else in the process may take these signals: the
/// web hosts the window starts use <see cref="NoSignalsLifetime"/>, since the framework's console
/// lifetime would swallow them and stop only its own host.
/// </summary>
internal sealed class CloseOnSignals : IDisposable
{
    private readonly CancellationTokenSource _close = new();
    private readonly PosixSignalRegistration[] _registrations;
    private readonly ILogger? _log;
    private int _received;

    public CloseOnSignals(ILogger? log = null)
    {
        _log = log;
        _registrations =
        [
            PosixSignalRegistration.Create(PosixSignal.SIGINT, Received),
            PosixSignalRegistration.Create(PosixSignal.SIGTERM, Received),
        ];
    }

    /// <summary>Cancelled by the first signal.</summary>
    public CancellationToken Token => _close.Token;

    private void Received(PosixSignalContext context)
    {
        if (Interlocked.Increment(ref _received) > 1)
        {
            _log?.LogWarning("{Signal} again: ending at once", context.Signal);
            return; // not cancelled: the runtime's own handling ends the process
        }
        context.Cancel = true;
        _log?.LogInformation("{Signal}: closing the window", context.Signal);
        _close.Cancel();
    }

    public void Dispose()
    {
        foreach (var r in _registrations) r.Dispose();
        _close.Dispose();
    }
}

/// <summary>Host lifetime for a web host inside the window's process: it leaves Ctrl+C and SIGTERM to <see cref="CloseOnSignals"/>.</summary>
internal sealed class NoSignalsLifetime : IHostLifetime
{
    public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
}
