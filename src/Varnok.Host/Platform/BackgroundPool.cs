namespace Varnok.Host.Platform;

/// <summary>
/// The pool for one-off heavy work (texture building, mesh cutting, tracing), apart from the simulation's workers.
/// Any thread may start a loop, which blocks its caller until every item has run.
/// </summary>
public static class BackgroundPool
{
    /// <summary>Two cores are left to the main thread and the simulation.</summary>
    public static int DefaultParallelism => Math.Max(1, Environment.ProcessorCount - 2);

    /// <summary>Runs the body once for each item index, at most so many at a time, and rethrows the first failure.</summary>
    public static void ParallelFor(int count, int maxParallel, Action<int> body)
    {
        if (count <= 0)
            return;
        var options = new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, maxParallel) };
        try
        {
            Parallel.For(0, count, options, body);
        }
        catch (AggregateException failure) when (failure.InnerExceptions.Count > 0)
        {
            System.Runtime.ExceptionServices.ExceptionDispatchInfo.Throw(failure.InnerExceptions[0]);
        }
    }
}
