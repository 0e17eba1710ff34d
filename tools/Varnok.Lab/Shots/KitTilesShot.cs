using Varnok.Game.Garage.Builds;
using Varnok.Host.Assets;

namespace Varnok.Lab.Shots;

/// <summary>
/// Takes the pictures of the body kits' tiles in the vehicle list: each car in each of its ready-made looks, where and
/// as its stock tile is taken, on the crash-test ground, so that the tiles of one car stand side by side alike. They are
/// kept in the source tree, where the Forge packs them; the shot itself is a sheet of all of them. Main thread.
/// </summary>
internal sealed class KitTilesShot : IComposedShot
{
    /// <summary>The look cards' picture, 16 by 9 like a saved build's photo, three times over.</summary>
    private static readonly (int Width, int Height) Crop = (1200, 675);

    public string Name => "kit-tiles";

    public Picture Picture { get; private set; } = new(1, 1);

    public void Stage(Studio studio)
    {
        string folder = SourceTree.ForgeFolder("Garage", "Thumbs", "Presets");
        var thumbs = new List<Picture>();
        foreach (var (file, presets) in ModPresets.Cars.OrderBy(pair => pair.Key, StringComparer.Ordinal))
        {
            foreach (var preset in presets)
            {
                VehicleTileShot.StageTile(studio, file, ModPresets.Config("", preset.id));
                thumbs.Add(GarageThumbsShot.Crop(ShotsCommand.ReadFrame(), Crop));
                string name = Path.GetFileNameWithoutExtension(file) + "_" + preset.id + ".jpg";
                GarageThumbsShot.Save(thumbs[^1], Path.Combine(folder, name));
            }
        }
        Picture = GarageThumbsShot.Sheet(thumbs);
    }
}
