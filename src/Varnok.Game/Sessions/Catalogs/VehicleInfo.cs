using System.Globalization;
using System.Text.Json.Serialization;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Sessions.Catalogs;

/// <summary>The class tab under which a vehicle is listed.</summary>
public enum VehicleClass
{
    Car = 0,
    Offroad = 1,
    Truck = 2,
}

/// <summary>One vehicle of the <see cref="VehicleCatalog"/>: what to spawn and what the menus show of it. Main thread.</summary>
public sealed class VehicleInfo
{
    public const string Separator = "  •  ";

    /// <summary>The vehicle file, which is also the key under which the session stores the choice.</summary>
    public string file = "";

    /// <summary>The section configuration to spawn with.</summary>
    public string config = "";
    public string pack = "";
    public string title = "";
    public VehicleClass vehicleClass;
    public string drivetrain = "";
    public float massKg;
    public float torqueNm;
    public int gears;
    public int wheels;

    /// <summary>The packaged path of its tile picture.</summary>
    [JsonPropertyName("thumbnail")]
    public string thumbnailPath = "";

    /// <summary>
    /// Its tile picture, loaded when a menu asks for it and shared while something shows it, so that a map is not
    /// driven with every tile of the roster held.
    /// </summary>
    [JsonIgnore]
    public Texture? thumbnail => Packaged.Load<Texture>(thumbnailPath);

    public string ClassName =>
        vehicleClass switch
        {
            VehicleClass.Car => "CAR",
            VehicleClass.Offroad => "OFFROAD",
            _ => "TRUCK",
        };

    /// <summary>The class, the drivetrain and the mass, those that are known, joined by a dot.</summary>
    public string Subtitle
    {
        get
        {
            string subtitle = ClassName;
            if (drivetrain.Length > 0)
                subtitle += Separator + drivetrain;
            if (massKg > 0)
                subtitle += Separator + FormatKg(massKg);
            return subtitle;
        }
    }

    /// <summary>A mass rounded to the kilogram, halves to even, with thousands grouped by commas.</summary>
    public static string FormatKg(float kg) =>
        Scalar.RoundToInt(kg).ToString("N0", CultureInfo.InvariantCulture) + " KG";
}
