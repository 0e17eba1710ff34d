using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Packs;

/// <summary>The wheel of a dashboard prop that names none. It turns about y, with the driver on the side of +y.</summary>
internal static class DefaultSteeringWheel
{
    private const string Grip = "tracks/dirwheel";
    private const string Trim = "tracks/dirwheel-trim";
    private const float DishMetres = 0.04f;

    private static readonly SteeringRim Rim = new(Vector3.Zero, Vector3.UnitY, Radius: 0.175f, Tube: 0.016f);

    public static void AddTo(PackWriter pack)
    {
        var hub = -DishMetres * Rim.Axis;
        var wheel = new MeshBuilder()
            .Use(Grip)
            .Torus(Rim.Radius, Rim.Tube, segments: 40, tubeSegments: 10)
            .Ellipsoid(hub, new(0.062f, 0.03f, 0.052f))
            .Cylinder(hub - 0.14f * Rim.Axis, hub, radius: 0.03f)
            .Use(Trim);
        foreach (var outwards in (Vector3[])[Vector3.UnitX, -Vector3.UnitX, -Vector3.UnitZ])
        {
            var spoke = outwards * Rim.Radius - hub;
            wheel.Within(hub + spoke / 2, Geometry.LookRotation(spoke), () =>
                wheel.RoundedBox(Vector3.Zero, new(0.04f, 0.012f, spoke.Length()), radius: 0.005f)
            );
        }

        pack.AddMesh("dirwheel.mesh", wheel, Rim);
        pack.AddMaterial(Grip, MaterialRecord.Lit(Color.FromHex(0x1C1C1E), smoothness: 0.35f));
        pack.AddMaterial(Trim, MaterialRecord.Lit(Color.FromHex(0x8C9096), smoothness: 0.6f, metallic: 0.8f));
    }
}
