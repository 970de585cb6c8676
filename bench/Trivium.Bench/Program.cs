/*
 * Chooses from the first argument what this process runs: a load mode matched by its exact,
 * case-sensitive name, or the BenchmarkDotNet switcher. A mode receives only the arguments after
 * its name, and Main returns when it ends, so the benchmarks don't run after it.
 */
using BenchmarkDotNet.Running;

namespace Trivium.Bench;

public static class BenchProgram
{
    public static void Main(string[] args)
    {
        // Load runs that measure a live server are plain modes; everything else goes to BenchmarkDotNet.
        if (args is ["match-relay", .. var rest])
        {
            // Blocks until the run ends; GetResult rethrows a failure as itself, not wrapped in an
            // AggregateException.
            Match.MatchRelayLoad.RunAsync(rest).GetAwaiter().GetResult();
            return;
        }
        if (args is ["match-client-rtt", .. var rttArgs])
        {
            Match.MatchClientRoundTrip.RunAsync(rttArgs).GetAwaiter().GetResult();
            return;
        }
        if (args is ["draw-cost", .. var drawArgs])
        {
            Draw.DrawCost.Run(drawArgs);
            return;
        }
        if (args is ["api-load", .. var apiArgs])
        {
            Api.ApiLoad.RunAsync(apiArgs).GetAwaiter().GetResult();
            return;
        }
        if (args is ["gq-load", .. var gqArgs])
        {
            Api.GqLoad.RunAsync(gqArgs).GetAwaiter().GetResult();
            return;
        }
        if (args is ["write-load", .. var writeArgs])
        {
            Api.WriteLoad.RunAsync(writeArgs).GetAwaiter().GetResult();
            return;
        }
        if (args is ["players-load", .. var playersArgs])
        {
            Api.PlayersLoad.RunAsync(playersArgs).GetAwaiter().GetResult();
            return;
        }
        if (args is ["signin-flood", .. var floodArgs])
        {
            Api.SignInFlood.RunAsync(floodArgs).GetAwaiter().GetResult();
            return;
        }
        // For "startup 5 --no-anchor", startupArgs holds "5" and "--no-anchor": five runs without
        // the anchor.
        if (args is ["startup", .. var startupArgs])
        {
            Startup.StartupLoad.RunAsync(startupArgs).GetAwaiter().GetResult();
            return;
        }
        // An empty command line or an unmatched first argument ends up here, with args passed on
        // whole.
        BenchmarkSwitcher.FromAssembly(typeof(BenchProgram).Assembly).Run(args);
    }
}
