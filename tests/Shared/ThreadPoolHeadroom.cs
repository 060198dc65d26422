using System.Runtime.CompilerServices;

namespace KartTests.Shared;

/// <summary>
/// Many tests wait in blocking loops on pool threads while the HTTP, UDP and process answers they wait for
/// need pool threads too. On a loaded machine the pool grows by about one thread a second, slow enough to
/// starve those answers into the game's own 5 s time-outs; starting with headroom keeps them flowing.
/// </summary>
static class ThreadPoolHeadroom
{
    [ModuleInitializer]
    internal static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        ThreadPool.SetMinThreads(Math.Max(workers, 64), Math.Max(io, 64));
    }
}
