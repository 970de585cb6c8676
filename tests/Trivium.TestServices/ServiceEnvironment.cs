namespace Trivium.TestServices;

/// <summary>
/// Whether tests that need an outside service may skip when the machine lacks it.
/// TRIVIUM_REQUIRE_SERVICES=1 (set by CI) turns every such skip into a failure.
/// </summary>
public static class ServiceEnvironment
{
    public const string RequireVariable = "TRIVIUM_REQUIRE_SERVICES";

    public static bool Required => Environment.GetEnvironmentVariable(RequireVariable) == "1";

    /// <summary>
    /// The reason to skip a test that needs a service, or null when it must run: the service is
    /// there (<paramref name="missing"/> is null), or services are required, in which case the test
    /// runs and fails where it starts the service.
    /// </summary>
    public static string? SkipReason(string? missing) => SkipReason(missing, Required);

    public static string? SkipReason(string? missing, bool required) =>
        missing is null || required ? null : $"{missing} (set {RequireVariable}=1 to fail instead of skipping)";

    /// <summary>Whether this process runs as root, where some servers must run as their own user.</summary>
    public static bool IsRoot => Environment.IsPrivilegedProcess;
}
