using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Lab.Shots;

/// <summary>
/// A vehicle at the crash-test ground's first start point, seen from the front three-quarters, for its tile in the
/// vehicle list: crop the middle of the frame to the tile's aspect. Main thread.
/// </summary>
internal abstract class VehicleTileShot(string name, string vehicle) : IShot
{
    private const int SettleFrames = 120;

    /// <summary>From the car's centre: ahead along +x, up, and to its left.</summary>
    private static readonly Vector3 Eye = new(7.4f, 1.9f, 5.4f);
    private static readonly Vector3 Look = new(0, 0.55f, 0);

    /// <summary>
    /// Height of the tallest vehicle that the view frames, m: an off-roader or a pickup. The vehicle list's detail
    /// shows the middle band of the picture, and the van, framed alike, filled the picture from its roof to its wheels
    /// and reached its edge with its tail, so that the band cut off its roof, its wheels and its tail.
    /// </summary>
    private const float FramedHeight = 2;

    public string Name => name;

    public void Stage(Studio studio) => StageTile(studio, vehicle, "");

    /// <summary>The vehicle in the given configuration, framed as its tile is; a body kit's tile is taken alike.</summary>
    internal static void StageTile(Studio studio, string vehicle, string config)
    {
        GameSession.SelectVehicle(vehicle, config);
        studio.Game.Boot("Map5");
        var game = Camera.Main!;
        new SceneObject("Tile camera").Add(
            new Camera
            {
                Order = game.Order + 1,
                FarClip = game.FarClip,
                PostProcessing = true,
            }
        );
        studio.Run(SettleFrames);
        var centre = studio.Game.Player.getPosition();
        var car = QorSpace.ToRender(centre);
        // A taller vehicle is seen from further away, in proportion to its height, so that it stands in the picture
        // no taller than an off-roader does.
        var box = studio.Game.Player.ar_bounding_box;
        float away = MathF.Max(1, (box.Max.Y - box.Min.Y) / FramedHeight);
        studio.Aim(car + Eye * away, car + Look, fieldOfView: 30);
        // The picture is of the car alone, without the driving screen over it.
        foreach (var canvas in UiCanvas.All.ToArray())
            canvas.Enabled = false;
        studio.Run();
    }
}

internal sealed class ArdenTileShot() : VehicleTileShot("tile-vq_arden_c", "vq_arden_c.qorr");

internal sealed class KiteTileShot() : VehicleTileShot("tile-vq_kite_h", "vq_kite_h.qorr");

internal sealed class IroncladTileShot() : VehicleTileShot("tile-vq_ironclad", "vq_ironclad.qorr");

internal sealed class GrizzlyTileShot() : VehicleTileShot("tile-vq_grizzly", "vq_grizzly.qorr");

internal sealed class MammothTileShot() : VehicleTileShot("tile-vq_mammoth", "vq_mammoth.qorr");

internal sealed class DroverTileShot() : VehicleTileShot("tile-vq_drover", "vq_drover.qorr");

internal sealed class BrawlerTileShot() : VehicleTileShot("tile-vq_brawler", "vq_brawler.qorr");

internal sealed class WrenTileShot() : VehicleTileShot("tile-vq_wren_76", "vq_wren_76.qorr");

internal sealed class ScytheTileShot() : VehicleTileShot("tile-vq_scythe", "vq_scythe.qorr");

internal sealed class AnvilTileShot() : VehicleTileShot("tile-vq_anvil_69", "vq_anvil_69.qorr");

internal sealed class HalcyonTileShot() : VehicleTileShot("tile-vq_halcyon", "vq_halcyon.qorr");

internal sealed class CalderTileShot() : VehicleTileShot("tile-vq_calder_s", "vq_calder_s.qorr");

internal sealed class OnyxTileShot() : VehicleTileShot("tile-vq_onyx_c", "vq_onyx_c.qorr");

internal sealed class RavagerTileShot() : VehicleTileShot("tile-vq_ravager", "vq_ravager.qorr");

internal sealed class StormlineTileShot() : VehicleTileShot("tile-vq_stormline_97", "vq_stormline_97.qorr");

internal sealed class ZenithTileShot() : VehicleTileShot("tile-vq_zenith_r", "vq_zenith_r.qorr");
