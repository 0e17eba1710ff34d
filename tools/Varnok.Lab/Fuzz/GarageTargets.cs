using System.Text;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Garage.Vinyl;
using Varnok.Host.Assets;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>The garage's data files, seeded from the shipped ones: what a content pack could replace.</summary>
internal abstract class GarageFileTarget
{
    public bool IsText => true;

    /// <summary>Values that a damaged file may hold where a count, an index or a name should be.</summary>
    public IEnumerable<string> Words => ["null", "-1", "0", "2147483647", "-2147483648", "1e39", "\"\"", "[]", "{}"];

    protected static IEnumerable<byte[]> Shipped(params string[] paths) =>
        paths.Select(Packaged.LoadText).OfType<string>().Select(Encoding.UTF8.GetBytes);

    protected static string TextOf(byte[] input) => Encoding.UTF8.GetString(input);
}

/// <summary>The part catalogue: read, and every option of every car fitted to a build.</summary>
internal sealed class CatalogTarget : GarageFileTarget, IFuzzTarget
{
    public IEnumerable<byte[]> Seeds() => Shipped(ModCatalog.PATH);

    public void Read(byte[] input, HeadlessGame game)
    {
        foreach (var car in ModCatalog.Read(TextOf(input)).Values)
        {
            var build = new ModBuild { car = car.file };
            foreach (var slot in car.slots.Concat(car.interior ?? []))
            {
                foreach (var option in slot.options)
                    build.SetPart(slot.id, option.id);
            }
            build.wheels = build.WheelsOption(id => car.wheels.Any(option => option.id == id));
            _ = ModCatalog.IsStock(build);
            _ = build.ContentHash();
        }
    }
}

/// <summary>The body-kit presets: read, and each kit's build cloned and hashed as the garage matches it.</summary>
internal sealed class PresetsTarget : GarageFileTarget, IFuzzTarget
{
    public IEnumerable<byte[]> Seeds() => Shipped(ModPresets.PATH);

    public void Read(byte[] input, HeadlessGame game)
    {
        foreach (var (car, presets) in ModPresets.Read(TextOf(input)))
        {
            foreach (var preset in presets)
            {
                _ = preset.build.Clone().ContentHash();
                _ = ModPresets.Config(car, preset.id);
            }
        }
    }
}

/// <summary>A car's paint description: read, made whole, and its anchors and vinyl box looked up.</summary>
internal sealed class PaintTarget : GarageFileTarget, IFuzzTarget
{
    private const string Car = "fuzz.qorr";

    public IEnumerable<byte[]> Seeds() => Shipped([.. Packaged.List(ModPaintData.ROOT + "Cars").Take(4)]);

    public void Read(byte[] input, HeadlessGame game)
    {
        if (ModPaintData.Read(Car, TextOf(input)) is not { } paint)
            return;
        foreach (var anchor in paint.anchors)
        {
            _ = paint.FindAnchor(anchor.id);
            _ = (anchor.Label, anchor.Pos, anchor.N, anchor.U, anchor.Vv);
        }
        _ = ModVinyl.BoxOf(paint);
    }
}

/// <summary>The vinyl library's index: made the library's, and every item and the pages it names looked up.</summary>
internal sealed class VinylIndexTarget : GarageFileTarget, IFuzzTarget
{
    public IEnumerable<byte[]> Seeds() => Shipped(ModVinylLib.INDEX_PATH);

    public void Read(byte[] input, HeadlessGame game)
    {
        try
        {
            ModVinylLib.Use(TextOf(input));
            foreach (var item in ModVinylLib.Items())
            {
                _ = ModVinylLib.Find(item?.id);
                _ = ModVinylLib.Page(item?.page ?? 0);
            }
            _ = ModVinylLib.Categories().Count;
        }
        finally
        {
            ModVinylLib.ResetStatics();
        }
    }
}
