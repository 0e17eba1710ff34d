using Varnok.Forge.Vehicles;

namespace Varnok.Forge.Garage;

/// <summary>
/// The ready-made looks of each car: three builds of paint, livery and rim colour that the vehicle list offers, each
/// with a body kit of its own on a car with garage options. One thread.
/// </summary>
internal static class Looks
{
    // Finishes of the paint: gloss 0, metallic 1, pearl 2, satin 3, matte 4, chrome 5; of the rims: gloss 0, satin 1,
    // matte 2, chrome 3, brushed 4.
    private static readonly Look[] All =
    [
        new(
            "track",
            "TRACK DAY",
            "white with twin blue stripes",
            Paint(0.95f, 0.95f, 0.94f, 0),
            "twin_stripes",
            Colour(0.1f, 0.33f, 0.85f),
            Colour(0.05f, 0.05f, 0.06f),
            Rim(0.2f, 0.21f, 0.22f, 1)
        ),
        new(
            "night",
            "NIGHT RUN",
            "satin black, yellow arrow",
            Paint(0.05f, 0.05f, 0.06f, 3),
            "speed_arrow",
            Colour(0.98f, 0.76f, 0.05f),
            Colour(0.95f, 0.95f, 0.94f),
            Rim(0.98f, 0.76f, 0.05f, 0)
        ),
        new(
            "heritage",
            "HERITAGE",
            "metallic green over cream",
            Paint(0.05f, 0.3f, 0.17f, 1),
            "two_tone",
            Colour(0.85f, 0.8f, 0.68f),
            Colour(0.83f, 0.66f, 0.3f),
            Rim(0.78f, 0.79f, 0.8f, 3)
        ),
    ];

    /// <summary>
    /// What a working vehicle calls the same looks: its fleet's colours, named for the job rather than for the track.
    /// </summary>
    private static readonly Dictionary<string, string> WorkNames = new()
    {
        ["track"] = "PARCEL RUN",
        ["night"] = "NIGHT SHIFT",
        ["heritage"] = "HERITAGE",
    };

    /// <summary>The picture of one car's look, by the name the lab's renderer saves it under.</summary>
    public static string ThumbName(string carFile, string look) =>
        Path.GetFileNameWithoutExtension(carFile) + "_" + look;

    /// <param name="thumb">The packaged picture of a look, or none when the renderer has not taken it.</param>
    public static object For(CarDesign car, Func<string, string?> thumb) =>
        new
        {
            car = car.File,
            presets = All.Select(
                (look, index) =>
                    NamedFor(look, car).Preset(car, Kit(car.Garage, index), thumb(ThumbName(car.File, look.Id)) ?? "")
            ),
        };

    private static Look NamedFor(Look look, CarDesign car) =>
        car.Class == VehicleClass.Truck ? look with { Name = WorkNames[look.Id] } : look;

    /// <summary>
    /// The parts and rims that the look fits on a car with garage options: each look takes the next of every slot's
    /// options, so that no two looks share a body kit.
    /// </summary>
    private static (object[] Parts, string Wheels) Kit(GarageKit? kit, int look)
    {
        if (kit is null)
            return ([], "stock");
        var parts = kit.Slots()
            .Select(slot => new { slot = slot.Slot, option = slot.Options[1 + look % (slot.Options.Count - 1)] })
            .ToArray<object>();
        return (parts, kit.Rims.Count > 0 ? kit.Rims[look % kit.Rims.Count] : "stock");
    }

    private static object Paint(float r, float g, float b, int finish) =>
        new
        {
            custom = true,
            color = Colour(r, g, b),
            finish,
            flake = 0.6f,
        };

    private static object Rim(float r, float g, float b, int finish) =>
        new
        {
            custom = true,
            color = Colour(r, g, b),
            finish,
        };

    private static object Colour(float r, float g, float b) =>
        new
        {
            r,
            g,
            b,
            a = 1f,
        };

    private sealed record Look(
        string Id,
        string Name,
        string Blurb,
        object PaintPart,
        string Livery,
        object First,
        object Second,
        object RimPart
    )
    {
        public object Preset(CarDesign car, (object[] Parts, string Wheels) kit, string thumb) =>
            new
            {
                id = Id,
                name = Name,
                blurb = Blurb,
                thumb,
                build = new
                {
                    v = 1,
                    car = car.File,
                    name = Name,
                    parts = kit.Parts,
                    wheels = kit.Wheels,
                    paint = PaintPart,
                    rim = RimPart,
                    livery = new
                    {
                        id = Livery,
                        color1 = First,
                        color2 = Second,
                    },
                },
            };
    }
}
