namespace Varnok.Host.Platform;

/// <summary>
/// One-off heavy work that must not hold up a frame (cutting, baking), on the runtime's own pool, apart from the
/// game's simulation workers. Any thread may start work; the starter reads the result once the job has completed.
/// </summary>
public static class BackgroundWork
{
    /// <summary>Starts the work at once; the returned job tells when it completed, failed or was cancelled.</summary>
    public static Task<T> Run<T>(Func<T> work) => Task.Run(work);

    /// <summary>Runs the body for every index from the first up to the end, spread over the pool, and waits for all.</summary>
    public static void For(int first, int end, Action<int> body) => Parallel.For(first, end, body);
}
