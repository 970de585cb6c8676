using Microsoft.Extensions.Hosting;

namespace Trivium.Server;

/// <summary>Runs the API and match server alone, configured like any ASP.NET Core app.</summary>
public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        await using var server = await TriviumServer.StartAsync(new TriviumServerOptions { Args = args, HandleConsoleSignals = true });
        var stopped = new TaskCompletionSource();
        using (server.Stopping.Register(() => stopped.TrySetResult()))
            await stopped.Task;
        await server.StopAsync();
        return 0;
    }
}
