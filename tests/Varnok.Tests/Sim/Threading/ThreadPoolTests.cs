/*
 * Exercises the simulation's thread pool: batches that the caller helps to run, single queued
 * tasks, and the choice of worker count. Parallelize holds the issuing thread until the batch is
 * done and gives it a share, so two workers put three threads on a batch; RunTask returns a handle
 * whose join waits and reports a failure. Tests that depend on which thread runs what force it
 * with events or a barrier rather than trusting to timing.
 */
using System.Runtime.CompilerServices;
using System.Threading;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Tuning;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Tests.Sim.Threading;

public sealed class ThreadPoolTests : SimTest
{
    [Theory, InlineData(true, 0), InlineData(true, 2000), InlineData(false, 0)]
    public void Every_action_of_every_batch_runs_exactly_once(bool hotCap, int spinUs)
    {
        (EngineFixes.thread_hot_cap, EngineFixes.worker_spin_us) = (hotCap, spinUs);
        using var pool = new ThreadPool(3);
        int[] runs = new int[6];
        // Each action owns one slot, so a plain increment is enough, and a skipped or doubled run
        // shows as a count that differs from the round number.
        Action[] batch = [.. Enumerable.Range(0, runs.Length).Select(i => (Action)(() => runs[i]++))];

        for (int round = 1; round <= 200; round++)
        {
            pool.Parallelize(batch);
            Assert.All(runs, count => Assert.Equal(round, count));
        }
    }

    [Fact]
    public void Batches_run_by_their_issuer_while_every_worker_is_busy_allocate_nothing()
    {
        EngineFixes.thread_hot_cap = true;
        using var pool = new ThreadPool(1);
        using var gate = new ManualResetEventSlim();
        // The only worker is held at the gate, so the issuer has to run both actions of a batch
        // itself and the plain runs++ below has no rival thread.
        var busy = pool.RunTask(gate.Wait);
        int runs = 0;
        Action[] batch = [() => runs++, () => runs++];
        // One batch runs before the measurement to keep first-use costs out of it. It also counts
        // towards the total: 2 + 600 * 2 = 1202.
        pool.Parallelize(batch);

        // Each batch leaves an entry queued for the held worker, far more than a queue starts with.
        long allocated = Allocations.Of(() =>
        {
            for (int round = 0; round < 600; round++)
                pool.Parallelize(batch);
        });
        // The gate has to open before the join, which would otherwise wait forever on the held
        // worker.
        gate.Set();
        busy.join();

        Assert.Equal(0, allocated);
        Assert.Equal(1202, runs);
    }

    [Fact]
    public void Finished_work_holds_nothing_of_what_it_worked_on()
    {
        using var pool = new ThreadPool(2);
        var handles = ThreadPool.NewHandles();

        // The arrays are created in a separate, non-inlined method so that no local of this frame
        // keeps them alive; only a delegate left behind by finished work still could.
        var (batch, task) = WorkOnThrowawayData(pool, handles);
        GC.Collect();
        GC.WaitForPendingFinalizers();
        // The second collection takes what became unreachable only once the finalizers had run.
        GC.Collect();

        Assert.Equal((false, false), (batch.IsAlive, task.IsAlive));
    }

    /// <summary>A batch and a queued task, each over data that nothing else holds once they have finished.</summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static (WeakReference Batch, WeakReference Task) WorkOnThrowawayData(
        ThreadPool pool,
        List<Varnok.Game.Sim.Threading.Task> handles
    )
    {
        int[] cars = new int[3];
        pool.ParallelizeWith([() => cars[0]++, () => cars[1]++, () => cars[2]++], handles);
        int[] map = new int[1];
        pool.RunTask(() => map[0]++).join();
        Assert.Equal([1, 1, 1, 1], [.. cars, .. map]);
        return (new WeakReference(cars), new WeakReference(map));
    }

    [Fact]
    public void Background_work_that_lets_batches_in_runs_one_issued_meanwhile_and_only_on_the_pool()
    {
        EngineFixes.thread_hot_cap = true;
        using var pool = new ThreadPool(1);
        using var inside = new ManualResetEventSlim();
        using var go = new ManualResetEventSlim();
        using var handed = new ManualResetEventSlim();
        var timeout = TimeSpan.FromSeconds(20);
        int worker = 0;
        int ranOn = 0;
        bool working = false;
        bool ranWithin = false;
        var background = pool.RunTask(() =>
        {
            worker = Environment.CurrentManagedThreadId;
            inside.Set();
            Assert.True(go.Wait(timeout));
            // Set only while the worker is about to call RunWaitingBatches, so ranWithin shows
            // that the second share ran nested inside this task and not after it.
            working = true;
            var end = DateTime.UtcNow + timeout;
            // The deadline ends the loop if the share is never handed over, so a failure ends the
            // test instead of hanging it.
            while (!handed.IsSet && DateTime.UtcNow < end)
                pool.RunWaitingBatches();
            working = false;
        });
        Assert.True(inside.Wait(timeout));

        // The issuer runs its own share first; on a thread outside the pool, the call must leave the other share.
        pool.Parallelize([
            () =>
            {
                // The worker still waits for go here, so if this call took the second share, ranOn
                // would be the issuer's thread and ranWithin false.
                pool.RunWaitingBatches();
                go.Set();
                Assert.True(handed.Wait(timeout));
            },
            () =>
            {
                ranOn = Environment.CurrentManagedThreadId;
                ranWithin = working;
                handed.Set();
            },
        ]);
        background.join();

        Assert.Equal(worker, ranOn);
        Assert.True(ranWithin);
    }

    [Fact]
    public void A_batch_runs_on_several_threads_at_once()
    {
        using var pool = new ThreadPool(2);
        using var meeting = new Barrier(3);
        // Nobody passes the barrier until three threads have arrived: two workers and the issuer.
        // With fewer, the wait returns false after a minute and the assertion fails.
        Action meet = () => Assert.True(meeting.SignalAndWait(TimeSpan.FromMinutes(1)));

        pool.Parallelize([meet, meet, meet]);
    }

    [Fact]
    public void A_batch_finishes_all_its_actions_before_it_reports_the_first_failure()
    {
        using var pool = new ThreadPool(2);
        bool ran = false;

        // Assert.Throws accepts the exact type only, so the exception must arrive unwrapped, and
        // the later IOException must not replace it.
        Assert.Throws<FormatException>(() =>
            pool.Parallelize([() => throw new FormatException(), () => throw new IOException(), () => ran = true])
        );
        Assert.True(ran);
    }

    [Fact]
    public void A_failed_task_reports_once_and_can_be_used_again_and_queued_work_outlives_disposal()
    {
        // Not a using declaration, because disposal is itself a step of the test: ran is read
        // straight after it, with no join.
        var pool = new ThreadPool(1);
        var task = pool.RunTask(() => throw new IOException());
        var error = Assert.Throws<InvalidOperationException>(task.join);
        // The first join has already delivered the failure, so this one must return quietly.
        task.join();
        bool ran = false;

        Assert.Same(task, pool.RunTask(() => ran = true, task));
        pool.Dispose();

        Assert.Equal("Task failed on Qor worker 0", error.Message);
        Assert.IsType<IOException>(error.InnerException);
        Assert.True(ran);
    }

    /// <summary>
    /// With neither setting given, one core is left free within limits of 1 and 8: 6 cores give 5,
    /// 12 give 8, 1 gives 1. A variable of 6 is taken on 6 cores, but 7 exceeds them and gives 5
    /// again. A switch of 20 with a variable of 2 also gives 5, neither 20 nor 2.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 6, 5)]
    [InlineData(0, 0, 12, 8)]
    [InlineData(0, 0, 1, 1)]
    [InlineData(0, 6, 6, 6)]
    [InlineData(0, 7, 6, 5)]
    [InlineData(20, 2, 6, 5)]
    public void The_worker_count_comes_from_the_switch_or_the_variable_or_the_machine(
        int tuned,
        int variable,
        int cores,
        int expected
    )
    {
        EngineFixes.thread_pool_workers = tuned;
        App.app_num_workers.setVal(variable);

        Assert.Equal(expected, ThreadPool.ChooseWorkerCount(cores));
    }
}
