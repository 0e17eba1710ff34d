/*
 * Builds the placement part of the diagnostic HUD and carries out the choices a tester makes
 * there. ApplyTestChoices switches between stored and release settings, and the profile and rest
 * tier actions work only while the test choices are on. The two placement actions need just a live
 * service. Each action changes the EngineFixes setting first and then stores it in the
 * preferences. Profile changes go through UseProfile, which also adjusts the engine's job worker
 * count.
 */
using Varnok.Game.Gfx;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Loop;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Sim.Threading.Placement;

// The status fragment of the diagnostic HUD, and the test choices behind its long presses.
public static partial class MobileThreadBoost
{
    private const string PREF_PROFILE = "qor_thread_profile";
    private const string PREF_REST = "qor_rest_tier";

    private static bool s_test_choices;
    /// <summary>
    /// The worker setting last carried out. It starts at -1, so a first setting of 0 is still
    /// recorded, without touching the platform's count.
    /// </summary>
    private static int s_applied_engine_workers = -1;

    public static bool CanCyclePlacement => Live is not null;
    public static bool CanCycleEnginePlace => Live is not null;
    public static bool CanCycleProfile => Live is not null;

    // With this launch switch a benchmark owns the rest tier.
    private static bool Core5OffArg => Lifecycle.LaunchArguments.Contains("-core5off");

    private static int ProfileCount => EngineFixes.THREAD_PROFILE_ENGINE.Count;

    /// <summary>Shares are those since the last call.</summary>
    public static string StatusText()
    {
        if (Device.Platform == PlatformKind.Ios)
            return IosStatusText();
        // Reads s_android and not Live, so after a later failure the full text still appears, with
        // an X. The short form is for when the services were never created.
        if (s_android is not var (placer, hint, thermal, samples))
            return s_failed ? " X" : "";

        string hostThreads =
            placer.AppliedEnginePlace < 0 ? "-" : $"{placer.AppliedEnginePlace}/{placer.EngineThreadsMoved}";
        return $"  S{samples.Sim.TakeText()} M{samples.Main.TakeText()} p{EngineFixes.thread_place} h{hint.StateText} "
            + $"t{thermal.StateText} i{placer.SimInherited:x}{(s_failed ? " X" : "")} u{hostThreads}"
            + samples.SchedText(placer.SimThreadId)
            + TestChoicesText();
    }

    /// <summary>Applies the stored test choices while the HUD shows its diagnostics, and the release ones otherwise.</summary>
    public static void ApplyTestChoices(bool show)
    {
        bool on = show && Live is not null;
        // Release settings are restored once, on the change from on to off; further calls with the
        // choices off do nothing.
        if (!on && !s_test_choices)
            return;

        s_test_choices = on;
        int profile = on ? Prefs.GetInt(PREF_PROFILE) : 0;
        if (!Core5OffArg)
            EngineFixes.SetRestTier(!on || Prefs.GetInt(PREF_REST, 1) != 0);
        // A stored number outside the current profiles falls back to profile 0, the one used for
        // release.
        UseProfile(profile >= 0 && profile < ProfileCount ? profile : 0);
    }

    public static void CycleThreadProfile()
    {
        if (!s_test_choices || !CanCycleProfile)
            return;

        UseProfile((EngineFixes.thread_profile + 1) % ProfileCount);
        Store(PREF_PROFILE, EngineFixes.thread_profile);
    }

    public static void ToggleRestTier()
    {
        if (!s_test_choices || Live is null)
            return;

        EngineFixes.SetRestTier(!EngineFixes.RestTierOn);
        // Stores the state read back after the change, not the one asked for.
        Store(PREF_REST, EngineFixes.RestTierOn ? 1 : 0);
    }

    public static void CyclePlacement()
    {
        if (CanCyclePlacement)
            Cycle(ref EngineFixes.thread_place, MaskRules.PlaceWorkersOnLittle, PREF_PLACE);
    }

    public static void CycleEnginePlace()
    {
        if (CanCycleEnginePlace)
            Cycle(ref EngineFixes.thread_engine_place, ThreadPlacer.MaxEnginePlace, PREF_ENGINE_PLACE);
    }

    private static void Cycle(ref int mode, int last, string key)
    {
        // Wraps after the last mode: with last 3, mode 3 goes to 0. A negative mode counts as 0,
        // so -1 goes to 1.
        mode = (Math.Max(0, mode) + 1) % (last + 1);
        // LoadPlacementChoices reads these keys at the next start, so a cycled placement outlives
        // the run, whether or not the HUD is shown.
        Store(key, mode);
    }

    private static void Store(string key, int value)
    {
        Prefs.SetInt(key, value);
        Prefs.Save();
    }

    private static void UseProfile(int profile)
    {
        EngineFixes.thread_profile = profile;
        EngineFixes.ApplyThreadProfile();
        ApplyEngineWorkers();
    }

    private static void ApplyEngineWorkers()
    {
        int wanted = EngineFixes.thread_engine_workers;
        if (wanted == s_applied_engine_workers || Phone.Jobs is not { } jobs)
            return;

        try
        {
            // A request of 6 with a maximum of 4 sets 4, and the result is at least 1. A request
            // below 1 hands the count back to the platform, but only if a count was set here
            // before.
            if (wanted >= 1)
                jobs.Count = Math.Max(1, Math.Min(wanted, jobs.Maximum));
            else if (s_applied_engine_workers >= 1)
                jobs.ResetCount();
            // Recorded after the change, so if that throws, the old value stays and the next
            // profile change tries again.
            s_applied_engine_workers = wanted;
            Log.Info($"[Qor|Boost] engine job workers {jobs.Count} of max {jobs.Maximum}");
        }
        catch (Exception error)
        {
            Log.Warning($"[Qor|Boost] job worker count not changed: {BoostLog.Describe(error)}");
        }
    }

    /// <summary>
    /// The switch is tested first, so while it is off an earlier result code is not shown.
    /// </summary>
    private static string IosStatusText() =>
        Phone.IosQosResult switch
        {
            _ when !EngineFixes.thread_ios_qos => "  qos:off",
            null => "  qos:-",
            0 => "  qos:ui",
            var code => $"  qos:err{code}",
        };

    private static string TestChoicesText() =>
        $"  P{EngineFixes.thread_profile} w{Phone.Jobs?.Count ?? 0}/{App.g_thread_pool?.GetNumThreads() ?? 0} "
        + $"r{(EngineFixes.RestTierOn ? 1 : 0)} a{ActorManager.s_stat_awake}/{ActorManager.s_stat_actors}"
        + RestPoseGate.HudText();
}
