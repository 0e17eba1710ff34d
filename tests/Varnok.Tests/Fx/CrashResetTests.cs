using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Lab.Cars;

namespace Varnok.Tests.Fx;

/// <summary>The asset registry is one for the whole process, so these counts are taken while no other test runs.</summary>
[CollectionDefinition(nameof(CrashResetTests), DisableParallelization = true)]
[Collection(nameof(CrashResetTests))]
public sealed class CrashResetTests
{
    [Fact]
    public void Fifty_crashes_and_resets_leave_the_meshes_materials_and_textures_level()
    {
        using var ground = ProvingGround.With("vq_arden_c.qorr");
        var game = ground.Game;
        // The registry holds assets weakly: garbage left by earlier tests is collected first, or it would vanish midway.
        (int, int, int) Counts()
        {
            AssetRegistry.FreeUnused();
            return (
                AssetRegistry.All<Mesh>().Count,
                AssetRegistry.All<Material>().Count,
                AssetRegistry.All<Texture>().Count
            );
        }
        void CrashAndReset()
        {
            ground.LaunchAtWall(56 / 3.6f);
            game.Run(12);
            ground.Car.reset(keep_position: false);
            game.Run(3);
        }

        game.RunSeconds(1);
        CrashAndReset();
        CrashAndReset();
        var warmed = Counts();
        for (int i = 0; i < 48; i++)
            CrashAndReset();

        Assert.Equal(warmed, Counts());
    }
}
