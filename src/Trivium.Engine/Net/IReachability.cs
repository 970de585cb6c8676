namespace Trivium.Engine.Net;

/// <summary>Whether the device has a usable network link. A status of the interfaces, not a request to a server.</summary>
public interface IReachability
{
    bool IsReachable { get; }
}

/// <summary>A reachability status set by hand, for tests and for hosts that know better.</summary>
public sealed class ManualReachability(bool isReachable = true) : IReachability
{
    public bool IsReachable { get; set; } = isReachable;
}
