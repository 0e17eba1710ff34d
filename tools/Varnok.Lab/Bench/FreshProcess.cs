using System.Diagnostics;
using System.Globalization;
using Varnok.Game.Shell;
using Varnok.Host.Desktop;
using Varnok.Host.Scene;

namespace Varnok.Lab.Bench;

/// <summary>
/// Runs a probe that prints one number and quits in a process of its own, with a data folder of its own: the real game
/// in an off-screen window, or the bare physics step; for the figures that only a fresh process can give. Main thread.
/// </summary>
internal static class FreshProcess
{
    /// <summary>The switch of <c>./lab bench</c> that runs a probe in place of the benchmarks.</summary>
    public const string Switch = "--probe";

    private static readonly TimeSpan Patience = TimeSpan.FromMinutes(5);

    /// <summary>Starts the lab again with the probe's name and gives the number that it printed.</summary>
    public static double Measure(string probe, params string[] arguments)
    {
        var data = Directory.CreateTempSubdirectory("varnok-bench-");
        try
        {
            var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
            foreach (
                string argument in (string[])
                    [typeof(FreshProcess).Assembly.Location, "bench", Switch, probe, .. arguments]
            )
                start.ArgumentList.Add(argument);
            start.Environment["VARNOK_DATA"] = data.FullName;
            start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
            start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
            using var run = Process.Start(start)!;
            string output = run.StandardOutput.ReadToEnd();
            if (!run.WaitForExit(Patience) || run.ExitCode != 0)
                throw new InvalidOperationException($"The probe {probe} failed: {output}");
            return double.Parse(output.Trim().Split('\n')[^1], CultureInfo.InvariantCulture);
        }
        finally
        {
            data.Delete(recursive: true);
        }
    }

    /// <summary>
    /// In the fresh process: times the bare step without a window, or opens the game at its menu, as the player does,
    /// with the probe beside it.
    /// </summary>
    public static int RunProbe(string[] arguments)
    {
        if (arguments.FirstOrDefault() == LatticeBenchmark.ProbeName)
        {
            GameBoot.ResetStatics();
            Print(LatticeBenchmark.StepMicroseconds());
            return 0;
        }

        Func<IProbe?> make = arguments.FirstOrDefault() switch
        {
            MenuProbe.Name => () => new MenuProbe(),
            MapMemoryProbe.Name => () => new MapMemoryProbe(arguments.ElementAtOrDefault(1) ?? ""),
            SettingsChurnProbe.Name => () => new SettingsChurnProbe(),
            _ => () => null,
        };
        if (make() is not { } probe)
        {
            Console.Error.WriteLine($"No probe is named '{arguments.FirstOrDefault()}'.");
            return 2;
        }

        return DesktopHost.Run("Varnok", [], () =>
        {
            GameBoot.Start(MenuProbe.MenuScene);
            new SceneObject("Bench probe") { Persistent = true }.Add(new ProbeRunner(probe));
        });
    }

    public static void Report(double value)
    {
        Print(value);
        Lifecycle.Quit();
    }

    private static void Print(double value)
    {
        Console.WriteLine(value.ToString(CultureInfo.InvariantCulture));
        Console.Out.Flush();
    }

    /// <summary>Asks its probe once a frame whether it has its number. Main thread.</summary>
    private sealed class ProbeRunner(IProbe probe) : Component
    {
        protected override void OnUpdate()
        {
            if (probe.Poll() is { } value)
                Report(value);
        }
    }
}

/// <summary>What a fresh process measures, asked once a frame. Main thread.</summary>
internal interface IProbe
{
    /// <summary>The number, once it is known.</summary>
    double? Poll();
}
