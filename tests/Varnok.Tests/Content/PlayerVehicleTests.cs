/*
 * Packs the sample bundle into a zip, boots a headless game with it and checks that the vehicle
 * spawns with four wheels, logs no problem and wears materials that carry its own textures and
 * colours.
 */
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Fuzz;
using Varnok.Lab.Harness;

namespace Varnok.Tests.Content;

public sealed class PlayerVehicleTests
{
    [Fact]
    public void A_zipped_vehicle_spawns_without_a_warning_and_wears_its_own_materials()
    {
        using var game = new HeadlessGame().WithVehicle("sampler.zip", "");
        // Overwrites the empty file registered above with the real archive. It has to happen
        // before the boot, which spawns the vehicle from it.
        File.WriteAllBytes(Path.Combine(Folders.Streaming, "sampler.zip"), SampleBundle.Zip(SampleBundle.Files));

        game.BootOnFlatGround(SampleBundle.Vehicle).Run(5);

        Assert.True(game.Log.Problems.Count == 0, string.Join('\n', game.Log.Problems));
        Assert.Equal(4, game.Player.ar_num_wheels);
        var worn = Stage.FindAll<MeshView>().SelectMany(view => view.Materials).OfType<Material>().ToList();
        var paint = worn.First(material => material.GetTexture("_BaseMap")?.Name == "dxt1.dds");
        var glass = worn.First(material => material.GetTexture("_BaseMap")?.Name == "rgba-rle.tga");
        Assert.Equal(
            (new Color(0.9f, 0.4f, 0.1f), RenderQueues.Transparent),
            (paint.GetColor("_BaseColor"), glass.Queue)
        );
        Assert.DoesNotContain(worn, material => material.Name == "BaseWhite");
    }
}
