/*
 * Tests how threads are assigned to cores, and the hints and thermal signals that go with it,
 * against a fake phone. StartThreads installs the phone and registers each thread as the caller,
 * and Join reports a finished simulation task, which is when changed settings take effect. The
 * results are read from the phone's masks, nice values and reported work, or from the status text.
 * One test pins a real thread through the Linux calls.
 */
using Varnok.Game.Sim.Split;
using Varnok.Game.Sim.Threading;
using Varnok.Game.Sim.Threading.Placement;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Tests.Sim.Loop;
using Thread = System.Threading.Thread;

namespace Varnok.Tests.Sim.Threading;

public sealed class PlacementTests : LoopTest
{
    private const int Main = FakePhone.MainThread;
    private const int Sim = 2;
    private const int Worker = 3;
    private const int Audio = 4;
    private const int Helper0 = 5;
    private const int Helper1 = 6;

    private readonly FakePhone _phone = new();

    public override void Dispose()
    {
        // The phone is held in static state that outlives the test, so it is replaced before the
        // base class cleans up.
        MobileThreadBoost.Phone = new NoPhoneServices();
        base.Dispose();
    }

    [
        Theory,
        InlineData("0-3,6", 0x4FUL),
        InlineData("0-3,x", 0UL),
        InlineData("5-2", 0UL),
        InlineData("62-70", 3UL << 62),
        InlineData("", 0UL)
    ]
    public void A_list_of_cores_becomes_a_mask(string list, ulong mask) =>
        Assert.Equal(mask, CpuTopology.ParseCpuList(list));

    [Fact]
    public void Fast_cores_are_told_by_capacity_or_else_by_frequency()
    {
        Assert.Equal(
            "cpus 0xff perf 0xf0 (capacity) little 0xf sim core 7 little speed 0.45",
            CpuTopology.ReadTopology(_phone, 0.6f).ToString()
        );

        // Without capacities the frequencies decide. Only core 6 runs at the top 3 GHz; the others
        // reach 0.8 of it and are not counted as fast.
        for (int cpu = 0; cpu < 8; cpu++)
        {
            _phone.Files.Remove($"/sys/devices/system/cpu/cpu{cpu}/cpu_capacity");
            _phone.Files[$"/sys/devices/system/cpu/cpu{cpu}/cpufreq/cpuinfo_max_freq"] =
                cpu == 6 ? "3000000" : "2400000";
        }
        Assert.Equal(
            "cpus 0xff perf 0x40 (frequency) little 0xbf sim core 6 little speed 1.00",
            CpuTopology.ReadTopology(_phone, 0.6f).ToString()
        );
    }

    [Theory]
    [InlineData(3, 1, new ulong[] { 0x7F, 0x80, 0x03, 0x7F, 0x08, 0x04 })]
    [InlineData(3, 2, new ulong[] { 0x70, 0x80, 0x03, 0x0F, 0x08, 0x04 })]
    [InlineData(2, 3, new ulong[] { 0x0F, 0x80, 0x73, 0x0F, 0x08, 0x04 })]
    [InlineData(2, 0, new ulong[] { 0xFF, 0xF0, 0xF3, 0xFF, 0x08, 0x04 })]
    [InlineData(0, 1, new ulong[] { 0x7F, 0x80, 0x7F, 0x7F, 0x7F, 0x7F })]
    [InlineData(0, 0, new ulong[] { 0xFF, 0xFF, 0xFF, 0xFF, 0xFF, 0xFF })]
    public void A_change_of_mode_moves_every_thread_at_the_next_join(int place, int hostPlace, ulong[] masks)
    {
        StartThreads();
        MobileThreadBoost.SetSplitReserve(2);
        // This join settles the threads under the default modes, so that the next one shows a real
        // change.
        Join();

        (EngineFixes.thread_place, EngineFixes.thread_engine_place) = (place, hostPlace);
        Join();

        Assert.Equal(masks, new[] { Main, Sim, Worker, Audio, Helper0, Helper1 }.Select(_phone.GetMask));
        Assert.Equal(-4, _phone.GetNice(Helper1));
    }

    [Fact]
    public void A_simulation_core_that_is_refused_is_given_up()
    {
        // 0x80 is core 7, the one chosen for the simulation. After the refusal the simulation gets
        // all fast cores, 0xF0, and the main thread may use every core again.
        _phone.RefusedMask = 0x80;
        StartThreads();

        Join();

        Assert.Equal((0, 0xF0UL, 0xFFUL), (EngineFixes.thread_engine_place, _phone.Masks[Sim], _phone.Masks[Main]));
        Assert.Single(Host.Log.Lines, line => line.Contains("errno 22"));
    }

    [Fact]
    public void The_hint_reports_work_per_reference_frame_until_a_call_fails()
    {
        StartThreads();
        MobileThreadBoost.OnSimTaskJoined(steps: 100, taskMs: 10);
        MobileThreadBoost.OnSimTaskJoined(steps: 1, taskMs: 80);
        Assert.StartsWith("  S- M100 p3 h+ t0 iff u1/2 e- q-  P0 ", MobileThreadBoost.StatusText());

        _phone.HintsThrow = true;
        Join();
        _phone.HintsThrow = false;
        Join();

        // 10 ms for 100 steps is 0.1 ms a step, or 3.33 ms for a frame of 33.3 steps. 80 ms for a
        // single step would come to 2667 ms and is held at the limit of 166.7 ms. The later joins
        // add nothing, even after the phone has stopped failing, because the hint stays off.
        Assert.Equal([3_333_333, 166_666_670], _phone.ReportedWork);
        Assert.Contains(" h- ", MobileThreadBoost.StatusText());
    }

    [Fact]
    public void A_thermal_warning_takes_the_helpers_away()
    {
        StartThreads();
        _phone.Warning = ThermalWarningLevel.ThrottlingImminent;
        var tuner = new SplitAuto();

        for (int join = 0; join < 60; join++)
        {
            Join();
            // 10 ms available would otherwise lead the tuner to try helpers. The warning has to
            // keep them at zero through all 60 frames.
            tuner.EndTask(new SplitSample(0, 33, 33, 10, 10, false, 0, null, 0.016f));
        }

        Assert.Equal(("  sp0t", 0, 0), (tuner.HudText, tuner.ConfigForNextTask, tuner.ReserveHelpers));
        Assert.Equal(ThermalFeatures.WarningLevel, _phone.Features);
    }

    [Fact]
    public void Test_choices_are_stored_and_apply_only_while_the_HUD_shows_them()
    {
        StartThreads();
        MobileThreadBoost.ApplyTestChoices(true);
        MobileThreadBoost.CycleThreadProfile();
        MobileThreadBoost.ToggleRestTier();

        MobileThreadBoost.ApplyTestChoices(false);
        // Hiding the HUD brings back the defaults but does not forget the choices, which return
        // when it is shown again.
        Assert.Equal((0, true), (EngineFixes.thread_profile, EngineFixes.RestTierOn));
        MobileThreadBoost.ApplyTestChoices(true);
        Assert.Equal((1, false), (EngineFixes.thread_profile, EngineFixes.RestTierOn));
    }

    [Fact]
    public void An_unexpected_failure_switches_the_service_off()
    {
        StartThreads();
        // Thread 99 was never started, so the phone has no mask for it and asking for one throws.
        _phone.CurrentThreadId = 99;

        MobileThreadBoost.OnPoolThreadStart(ThreadRole.Worker);

        Assert.StartsWith("[Qor|Boost] off after thread start", Assert.Single(Host.Log.Problems));
        Assert.Equal(
            (false, 0, 1f),
            (MobileThreadBoost.HasStatus, MobileThreadBoost.PerfCoreCount, MobileThreadBoost.WorkerSpeed)
        );
    }

    [Fact]
    public void The_system_calls_pin_a_real_thread()
    {
        if (!OperatingSystem.IsLinux())
            return;

        var system = new LinuxThreadControl();
        (int Wanted, int Error, int Found, bool Listed, long CpuNanos) seen = default;
        // A thread of its own is pinned, so the mask ends with it and does not stay on the test
        // runner's thread.
        var thread = new Thread(() =>
        {
            int id = system.CurrentThreadId;
            // The core is taken from the thread's present mask, since the system may not allow
            // every core to this process.
            int core = CpuTopology.Cpus(system.GetMask(id)).First();
            // The tuple is filled from left to right, so CurrentCpu is read after SetMask has
            // moved the thread.
            seen = (
                core,
                system.SetMask(id, 1UL << core),
                system.CurrentCpu,
                system.ListThreads().Contains(id),
                system.CurrentThreadCpuNanos
            );
        });
        thread.Start();
        thread.Join();

        Assert.Equal((0, seen.Wanted, true, true), (seen.Error, seen.Found, seen.Listed, seen.CpuNanos > 0));
    }

    private static void Join() => MobileThreadBoost.OnSimTaskJoined(steps: 33, taskMs: 5);

    /// <summary>
    /// Each start call acts on the thread that the phone names as current, so _phone.Start has to
    /// come just before it. The audio thread makes no such call, yet its mask still changes at a
    /// join.
    /// </summary>
    private void StartThreads()
    {
        Device.Platform = PlatformKind.Android;
        MobileThreadBoost.Phone = _phone;
        MobileThreadBoost.Init(_phone);
        _phone.Start(Sim, "Qor sim 0");
        MobileThreadBoost.OnPoolThreadStart(ThreadRole.Sim);
        _phone.Start(Worker, "Qor worker 0");
        MobileThreadBoost.OnPoolThreadStart(ThreadRole.Worker);
        _phone.Start(Audio, "AudioTrack");
        _phone.Start(Helper0, "Qor split 0");
        MobileThreadBoost.OnSplitThreadStart(0);
        _phone.Start(Helper1, "Qor split 1");
        MobileThreadBoost.OnSplitThreadStart(1);
    }
}
