using Microsoft.Extensions.Hosting;

namespace Trivium.Server;

/// <summary>Runs the API and match server alone, configured like any ASP.NET Core app.</summary>
public static class Program
{
    /// <summary>Migrates the configured database to this server's schema and exits (0 when done, 1 when it failed).</summary>
    public const string MigrateSwitch = "--migrate";

    public static async Task<int> Main(string[] args)
    {
        if (args.Contains(MigrateSwitch, StringComparer.Ordinal))
            return await MigrateAsync(args.Where(a => a != MigrateSwitch).ToArray());
        await using var server = await TriviumServer.StartAsync(new TriviumServerOptions { Args = args, HandleConsoleSignals = true });
        var stopped = new TaskCompletionSource();
        using (server.Stopping.Register(() => stopped.TrySetResult()))
            await stopped.Task;
        await server.StopAsync();
        return 0;
    }

    private static async Task<int> MigrateAsync(string[] args)
    {
        try
        {
            await TriviumServer.MigrateAsync(new TriviumServerOptions { Args = args });
            return 0;
        }
        catch (Exception e)
        {
            await Console.Error.WriteLineAsync("Migration failed: " + e.Message);
            return 1;
        }
    }
}
