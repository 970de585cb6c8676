using System.Net.NetworkInformation;

namespace Trivium.Engine.Net;

/// <summary>
/// Reachability from the network interfaces: reachable while at least one interface other than loopback
/// and tunnel pseudo-interfaces is operational. The answer is cached and looked up again at most once a
/// second, and at the next read after the system reports an address or availability change.
/// </summary>
public sealed class NetworkReachability : IReachability, IDisposable
{
    private static readonly TimeSpan MaxAge = TimeSpan.FromSeconds(1);

    private readonly TimeProvider _time;
    private readonly Func<bool> _probe;
    private readonly bool _listening;
    private long _checkedAt;
    private volatile bool _stale = true;
    private volatile bool _reachable;

    /// <summary>Watches the real interfaces.</summary>
    public NetworkReachability() : this(TimeProvider.System, ProbeInterfaces, listen: true)
    {
    }

    /// <summary>Uses <paramref name="probe"/> in place of the interface lookup (for tests).</summary>
    internal NetworkReachability(TimeProvider time, Func<bool> probe, bool listen)
    {
        _time = time;
        _probe = probe;
        if (!listen)
            return;
        try
        {
            NetworkChange.NetworkAddressChanged += OnNetworkChanged;
            NetworkChange.NetworkAvailabilityChanged += OnAvailabilityChanged;
            _listening = true;
        }
        catch (Exception ex) when (ex is NetworkInformationException or PlatformNotSupportedException)
        {
            // No change notifications here: the one-second refresh still applies.
        }
    }

    public bool IsReachable
    {
        get
        {
            var now = _time.GetTimestamp();
            if (_stale || _time.GetElapsedTime(Interlocked.Read(ref _checkedAt), now) >= MaxAge)
            {
                _stale = false;
                _reachable = SafeProbe();
                Interlocked.Exchange(ref _checkedAt, now);
            }
            return _reachable;
        }
    }

    /// <summary>Makes the next read look at the interfaces again.</summary>
    public void Invalidate() => _stale = true;

    public void Dispose()
    {
        if (!_listening)
            return;
        NetworkChange.NetworkAddressChanged -= OnNetworkChanged;
        NetworkChange.NetworkAvailabilityChanged -= OnAvailabilityChanged;
    }

    /// <summary>True when an operational interface exists that is neither loopback nor a tunnel.</summary>
    public static bool ProbeInterfaces()
    {
        foreach (var nic in NetworkInterface.GetAllNetworkInterfaces())
        {
            if (nic.OperationalStatus == OperationalStatus.Up
                && nic.NetworkInterfaceType is not (NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel))
                return true;
        }
        return false;
    }

    private bool SafeProbe()
    {
        try
        {
            return _probe();
        }
        catch (NetworkInformationException)
        {
            return false;
        }
    }

    private void OnNetworkChanged(object? sender, EventArgs e) => _stale = true;

    private void OnAvailabilityChanged(object? sender, NetworkAvailabilityEventArgs e) => _stale = true;
}
