using System.Runtime.CompilerServices;

namespace Trivium.Game.Tests;

internal static class TestThreads
{
    /// <summary>
    /// The game tests run side by side, and each drives its game on the thread it runs on, blocking it
    /// while it steps. The servers the tests talk to (Kestrel, WebSocket receive loops, HTTP completions)
    /// need pool threads of their own meanwhile; without a higher floor the pool adds them slowly, and a
    /// reply can wait seconds for a thread on a busy machine.
    /// </summary>
    [ModuleInitializer]
    internal static void RaiseThreadPoolFloor()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int floor = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(Math.Max(workers, floor), Math.Max(io, floor));
    }
}
