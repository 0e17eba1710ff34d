using System.Diagnostics;
using Varnok.Game.Shell;
using Varnok.Host.Scene;
using Varnok.Lab.Saves;
using Varnok.Tests.Host.Desktop;

namespace Varnok.Tests.Host.Platform;

/// <summary>
/// Every kind of file that the game saves, in a real process killed at random moments while it saves that kind over and
/// over: what was saved before is never lost, and the file being saved is the old or the new one, whole.
/// </summary>
public sealed class KilledSaveTests : IDisposable
{
    private const int Kills = 12;

    /// <summary>Milliseconds from the first save to the kill; a save of these files takes a few.</summary>
    private const int EarliestKill = 5;
    private const int LatestKill = 300;

    private static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);

    public KilledSaveTests() => GameBoot.ResetStatics();

    public void Dispose() => GameBoot.ResetStatics();

    public static TheoryData<string> Kinds => new(ISaveStorm.All.Select(storm => storm.Kind));

    [Theory, MemberData(nameof(Kinds))]
    public void A_process_killed_at_any_moment_of_a_save_leaves_the_older_saves_and_the_old_or_new_file_whole(
        string kind
    )
    {
        var storm = ISaveStorm.Find(kind)!;
        var random = new Random(kind.Length);
        for (int kill = 0; kill < Kills; kill++)
        {
            var data = Directory.CreateTempSubdirectory("varnok-killed-");
            try
            {
                KillWhileSaving(kind, data.FullName, TimeSpan.FromMilliseconds(random.Next(EarliestKill, LatestKill)));
                string? read = ReadBack(storm, data.FullName);

                Assert.True(read is not null && storm.IsWhole(read), $"after kill {kill}: {read ?? "a file lost"}");
            }
            finally
            {
                data.Delete(recursive: true);
            }
        }
    }

    /// <summary>Starts the writer, waits until its older saves are down and its storm has begun, and kills it later.</summary>
    private static void KillWhileSaving(string kind, string data, TimeSpan delay)
    {
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, UseShellExecute = false };
        foreach (string argument in (string[])[LabBinaries.Lab, "saves", kind, data])
            start.ArgumentList.Add(argument);
        start.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        using var writer = Process.Start(start)!;
        var line = writer.StandardOutput.ReadLineAsync();
        bool started = line.Wait(StartLimit) && line.Result == "writing";
        if (started)
            System.Threading.Thread.Sleep(delay);
        writer.Kill();
        writer.WaitForExit();
        Assert.True(started, $"the {kind} writer did not start");
    }

    private static string? ReadBack(ISaveStorm storm, string data)
    {
        GameBoot.ResetStatics();
        using var host = new HeadlessHost(dataFolder: data);
        return storm.Read();
    }
}
