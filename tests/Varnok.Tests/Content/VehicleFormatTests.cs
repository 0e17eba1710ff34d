using System.Numerics;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Content;

public sealed class VehicleFormatTests
{
    /// <summary>The example of the format's reference, as a reader would copy it out of the page.</summary>
    private static string Example()
    {
        using var stream = typeof(VehicleFormatTests).Assembly.GetManifestResourceStream("docs/vehicle-format.md")!;
        string page = new StreamReader(stream).ReadToEnd();
        string example = page[page.IndexOf("## A complete example", StringComparison.Ordinal)..];
        int start = example.IndexOf("```text\n", StringComparison.Ordinal) + "```text\n".Length;
        return example[start..example.IndexOf("```", start, StringComparison.Ordinal)];
    }

    [Fact]
    public void The_example_of_the_format_reference_spawns_drives_and_steers()
    {
        using var game = new HeadlessGame().WithVehicle("buggy.qorr", Example()).BootOnFlatGround("buggy.qorr");
        game.RunSeconds(1);
        var buggy = game.Player;
        var actors = game.Context.GetActorManager()!;
        Vector3 parked = buggy.getPosition();
        float heading = buggy.getRotation();

        actors.testAccelerate = 1;
        game.RunSeconds(4);
        Vector3 driven = buggy.getPosition();
        actors.testSteer = -1;
        game.RunSeconds(2);

        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));
        Assert.Equal((4, 1), (buggy.ar_num_wheels, buggy.ar_cab_submeshes.Count));
        Assert.InRange(Vector3.Distance(parked, driven), 8, 60);
        Assert.InRange(MathF.Abs(buggy.getRotation() - heading), 0.3, MathF.PI);
        Assert.Equal(0, buggy.GetNumBrokenBeams());
    }
}
