using System.Numerics;
using Varnok.Forge.Maps.Scenarios;
using Varnok.Forge.Ui;
using Varnok.Host.Assets;

namespace Varnok.Lab.Shots;

/// <summary>
/// A scenario scene from straight above, its own pieces on the ground it borrows, for the minimap's prepared picture;
/// besides the shot it is kept as "Ui/Pictures/Minimap/SCENE.jpg" in the source tree, where the Forge packs it. The
/// scenes of a 1 km square take one frame; a 2 km square is put together from two by two. Main thread.
/// </summary>
internal abstract class MinimapShot(string scene, int side = 720, int tiles = 1)
    : MapTopDownShot("minimap-" + scene, scene, CornerOf(scene), SquareOf(scene).Side, side, tiles)
{
    private const int JpegQuality = 85;

    public override void Stage(Studio studio)
    {
        base.Stage(studio);
        string folder = SourceTree.ForgeFolder("Ui", "Pictures", "Minimap");
        string scene = Name["minimap-".Length..];
        File.WriteAllBytes(Path.Combine(folder, scene + ".jpg"), ImageCodec.EncodeJpeg(Picture, JpegQuality));
    }

    private static (Vector3 Corner, float Side) SquareOf(string scene) =>
        MinimapPictures.SquareOf(ScenarioList.All.First(scenario => scenario.Scene == scene));

    private static Vector2 CornerOf(string scene) => new(SquareOf(scene).Corner.X, SquareOf(scene).Corner.Z);
}

internal sealed class MinimapRaceHighway() : MinimapShot("race_highway", 1024, 2);

internal sealed class MinimapRaceRing() : MinimapShot("race_ring");

internal sealed class MinimapGauntletAlley() : MinimapShot("gauntlet_alley");

internal sealed class MinimapGauntletDouble() : MinimapShot("gauntlet_double");

internal sealed class MinimapHuntBeacons() : MinimapShot("hunt_beacons");

internal sealed class MinimapHuntStacks() : MinimapShot("hunt_stacks");

internal sealed class MinimapSmashBowling() : MinimapShot("smash_bowling");

internal sealed class MinimapSmashTriple() : MinimapShot("smash_triple");

internal sealed class MinimapDartsSingle() : MinimapShot("darts_single");

internal sealed class MinimapDartsTriple() : MinimapShot("darts_triple");

internal sealed class MinimapDerbyPit() : MinimapShot("derby_pit");

internal sealed class MinimapDerbyRing() : MinimapShot("derby_ring");

internal sealed class MinimapWorldDamDrop() : MinimapShot("world_damdrop");

internal sealed class MinimapWorldSkyFrame() : MinimapShot("world_skyframe");
