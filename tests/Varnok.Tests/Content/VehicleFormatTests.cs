/*
 * Spawns the example vehicle of the format reference in a headless game, so that the documentation
 * cannot drift from the parser unnoticed. Example cuts the text out of the page embedded in the
 * test assembly. The tests run it as it stands, with two node numbers spoilt, or without its
 * nodes, and then inspect the player's vehicle, the log and the on-screen notice.
 */
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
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
        // Starts behind the opening fence, so that the search for the closing one cannot find the
        // opening one again.
        int start = example.IndexOf("```text\n", StringComparison.Ordinal) + "```text\n".Length;
        return example[start..example.IndexOf("```", start, StringComparison.Ordinal)];
    }

    [Fact]
    public void The_example_of_the_format_reference_spawns_drives_and_steers()
    {
        using var game = new HeadlessGame().WithVehicle("buggy.qorr", Example()).BootOnFlatGround("buggy.qorr");
        // Lets the car settle on its wheels first, so that the drop after spawning does not count
        // as distance driven.
        game.RunSeconds(1);
        var buggy = game.Player;
        var actors = game.Context.GetActorManager()!;
        Vector3 parked = buggy.getPosition();
        float heading = buggy.getRotation();

        actors.testAccelerate = 1;
        game.RunSeconds(4);
        Vector3 driven = buggy.getPosition();
        // The accelerator stays down while steering, since a standing car would not change its
        // heading.
        actors.testSteer = -1;
        game.RunSeconds(2);

        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));
        Assert.Equal((4, 1), (buggy.ar_num_wheels, buggy.ar_cab_submeshes.Count));
        Assert.InRange(Vector3.Distance(parked, driven), 8, 60);
        Assert.InRange(MathF.Abs(buggy.getRotation() - heading), 0.3, MathF.PI);
        Assert.Equal(0, buggy.GetNumBrokenBeams());
    }

    [Fact]
    public void A_cab_or_texture_coordinate_on_a_missing_node_is_left_out_and_the_rest_of_the_car_spawns()
    {
        // Replace changes nothing when the text is absent, so editing these lines of the example
        // makes the two expected problems below go missing.
        string typos = Example().Replace("0, 8, 10, c", "0, 8, 900, c").Replace("\n11, 1, 1\n", "\n911, 1, 1\n");
        using var game = new HeadlessGame().WithVehicle("buggy.qorr", typos).BootOnFlatGround("buggy.qorr");
        game.Run(5);

        Assert.Equal(
            ["Failed to resolve node-ref (node index too big", "Failed to resolve node-ref (node index too big"],
            game.Log.Problems.Select(line => line[(line.IndexOf("): ") + 3)..line.IndexOf(',')])
        );
        Assert.All(game.Log.Problems, line => Assert.Matches(@"\(line \d+\)$", line));
        Assert.Equal(
            (5, 7, 4),
            (game.Player.ar_num_cabs, game.Player.ar_cab_texcoords.Count, game.Player.ar_num_wheels)
        );
        Assert.Contains(Stage.FindAll<MeshView>(), view => view.Owner.Name == "Cab" && view.Mesh is not null);
    }

    [Fact]
    public void A_vehicle_that_cannot_be_built_says_so_on_the_screen_in_one_line()
    {
        string example = Example();
        int nodes = example.IndexOf("nodes\n", StringComparison.Ordinal);
        // Removes everything from the nodes heading to the next blank line and leaves the other
        // sections, which still refer to those nodes.
        string bare = example[..nodes] + example[example.IndexOf("\n\n", nodes, StringComparison.Ordinal)..];
        using var game = new HeadlessGame().WithVehicle("buggy.qorr", bare).BootOnFlatGround("buggy.qorr");
        game.Run(5);

        var (title, text) = NoticeOverlay.Shown;
        Assert.Equal(
            ("Error while loading vehicle", "buggy.qorr: Vehicle 'Example buggy' has no nodes"),
            (title, text)
        );
        Assert.EndsWith(text, Assert.Single(game.Log.Problems, line => line.Contains("has no nodes")));
        Assert.Null(game.Context.GetPlayerActor());
    }
}
