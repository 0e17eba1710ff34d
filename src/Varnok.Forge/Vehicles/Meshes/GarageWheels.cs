using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// The garage's steering wheels, drawn like the base pack's: turning about y with the driver on the side of +y and
/// the lower spoke along -z, with the rim that the seated driver grips. One thread.
/// </summary>
public static class GarageWheels
{
    /// <summary>How far below the centre a flat-bottomed rim is cut, as a share of its radius.</summary>
    private const float FlatBottom = 0.78f;

    /// <summary>A wheel's look: rim radius and tube, how deep its hub sits, a flat bottom, its spokes and top marker.</summary>
    private sealed record Style(
        string Option,
        float Radius,
        float Tube,
        float Dish,
        bool Flat,
        int Spokes,
        Func<CarMaterials, string> Grip,
        Func<CarMaterials, string> SpokeMaterial,
        bool Marker,
        bool ShiftLights
    );

    private static readonly Style[] Styles =
    [
        new("carbon_flat", 0.17f, 0.017f, 0.035f, true, 3, GarageParts.Carbon, m => m.Blackout, true, false),
        new("led_flat", 0.168f, 0.018f, 0.04f, true, 3, m => m.Seat, m => m.Blackout, false, true),
        new("gt_round", 0.165f, 0.02f, 0.03f, false, 4, m => m.Seat, m => m.Bright, true, false),
        new("sport_flat", 0.175f, 0.017f, 0.04f, true, 3, m => m.Seat, m => m.Metal, true, false),
        new("race_suede", 0.165f, 0.019f, 0.075f, false, 6, m => m.Carpet, m => m.Bright, true, false),
    ];

    /// <summary>Degrees about the axis of a three-spoke wheel's arms: across to each side, and down.</summary>
    private static readonly float[] ThreeSpokes = [90, -90, 180];

    public static IReadOnlyList<string> Options => [.. Styles.Select(style => style.Option)];

    /// <summary>The wheel of one option, its mesh and the rim that the driver grips.</summary>
    public static (MeshBuilder Mesh, SteeringRim Rim) Make(CarMaterials materials, string option)
    {
        var style = Styles.First(style => style.Option == option);
        var rim = new SteeringRim(Vector3.Zero, Vector3.UnitY, style.Radius, style.Tube);
        var hub = -style.Dish * Vector3.UnitY;
        var wheel = new MeshBuilder().Use(style.Grip(materials));
        var ring = new MeshBuilder()
            .Use(style.Grip(materials))
            .Torus(style.Radius, style.Tube, segments: 44, tubeSegments: 10);
        if (style.Flat)
            ring = Flattened(ring, style.Radius * FlatBottom);
        wheel.Append(style.Grip(materials) == GarageParts.Carbon(materials) ? GarageParts.CarbonAcross(ring) : ring);

        wheel.Use(materials.Dash);
        wheel.Ellipsoid(hub, new(0.058f, 0.032f, 0.05f)).Cylinder(hub - 0.14f * Vector3.UnitY, hub, radius: 0.03f);
        wheel.Use(style.SpokeMaterial(materials));
        for (int spoke = 0; spoke < style.Spokes; spoke++)
        {
            // The lower spoke points down; the others share the upper half.
            float turn = style.Spokes == 3 ? ThreeSpokes[spoke] : 180 + 360f * spoke / style.Spokes;
            var outwards = Geometry.AngleAxis(turn, Vector3.UnitY).Rotate(Vector3.UnitZ);
            var reach = outwards * (style.Flat && outwards.Z < -0.5f ? style.Radius * FlatBottom : style.Radius);
            var arm = reach - hub;
            wheel.Within(hub + arm / 2, Geometry.LookRotation(arm), () =>
                wheel.RoundedBox(Vector3.Zero, new(0.036f, 0.012f, arm.Length()), radius: 0.005f, cornerSegments: 2)
            );
        }
        if (style.Marker)
        {
            wheel.Use(materials.Needle);
            wheel.Within(Vector3.UnitZ * style.Radius, Quaternion.Identity, () =>
                wheel.RoundedBox(Vector3.Zero, new(0.018f, style.Tube * 2.3f, style.Tube * 2.3f), 0.004f, 1)
            );
        }
        if (style.ShiftLights)
            ShiftLights(wheel, materials, style);
        return (wheel, rim);
    }

    /// <summary>A bar of lights along the top of the hub, green to red from the middle out.</summary>
    private static void ShiftLights(MeshBuilder wheel, CarMaterials materials, Style style)
    {
        var bar = new Vector3(0, 0.006f - style.Dish, style.Radius * 0.45f);
        wheel.Use(materials.Dash);
        wheel.RoundedBox(bar, new(0.15f, 0.016f, 0.024f), 0.005f, 1);
        for (int light = -3; light <= 3; light++)
        {
            wheel.Use(
                Math.Abs(light) >= 3 ? materials.TailLamp
                : Math.Abs(light) == 2 ? materials.Indicator
                : materials.Needle
            );
            wheel.Box(bar + new Vector3(light * 0.019f, 0.009f, 0), new(0.012f, 0.004f, 0.012f));
        }
    }

    /// <summary>The rim's lower arc pressed flat along a chord below the hub.</summary>
    private static MeshBuilder Flattened(MeshBuilder ring, float chord) =>
        ring.Edit(vertex =>
        {
            float below = -vertex.Position.Z - chord;
            if (below <= 0)
                return vertex;
            var position = vertex.Position with { Z = -chord - below * 0.25f };
            return vertex with { Position = position };
        });
}
