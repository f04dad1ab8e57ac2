namespace TestSupport;

/// <summary>
/// Tests step their engines on their own threads while files are read on the thread pool; with every core
/// running a test, a pool that grows a thread at a time leaves those reads waiting. Test assemblies widen it
/// once as they load.
/// </summary>
public static class TestThreads
{
    public static void Widen()
    {
        ThreadPool.GetMinThreads(out int workers, out int io);
        int wanted = Math.Max(64, Environment.ProcessorCount * 4);
        ThreadPool.SetMinThreads(Math.Max(workers, wanted), Math.Max(io, wanted));
    }
}
