using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

// A moulded dashboard, laid out round the same face, top and foot as the plain one.
internal static partial class CarParts
{
    /// <summary>Where a dashboard's body lies along x and y, and its half-width, in metres.</summary>
    private sealed record DashBody(float Front, float Face, float Top, float Low, float HalfWidth);

    /// <summary>Columns across the dashboard's width; enough for its ends to curve smoothly back to the doors.</summary>
    private const int DashColumns = 13;

    /// <summary>How far the dashboard's ends sweep back towards the driver, and how much lower its top is there.</summary>
    private const float DashWrap = 0.03f;

    private const float DashCrown = 0.012f;

    /// <summary>The top's rows of the side view, behind its front edge, which rise to the crown.</summary>
    private const int CrownedRows = 4;

    /// <summary>Height of the vents' centres and of the bright strip along the face, from the eye, in metres.</summary>
    private const float VentBelowEye = -0.36f;

    private const float StripBelowEye = -0.435f;

    /// <summary>Half the width of the binnacle's gap in the strip, round the driver's line.</summary>
    private const float StripClearOfDials = 0.2f;

    private static void MouldedDash(MeshBuilder mesh, CarMaterials materials, DashBody dash, Vector3 eye)
    {
        float strip = eye.Y + StripBelowEye;
        // Side view, with x towards the driver: from the windscreen's foot over the top and round its lip down to the
        // strip, then the padded half below it, round the knee roll and back under.
        Vector2[] upper =
        [
            new(dash.Front, dash.Top - 0.03f),
            new(float.Lerp(dash.Front, dash.Face, 0.35f), dash.Top + 0.005f),
            new(dash.Face - 0.06f, dash.Top),
            new(dash.Face - 0.01f, dash.Top - 0.015f),
            new(dash.Face + 0.012f, dash.Top - 0.05f),
            new(dash.Face + 0.008f, dash.Top - 0.09f),
            new(dash.Face, strip),
        ];
        Vector2[] lower =
        [
            new(dash.Face, strip),
            new(dash.Face + 0.01f, strip - 0.035f),
            new(dash.Face + 0.02f, dash.Low + 0.08f),
            new(dash.Face + 0.012f, dash.Low + 0.02f),
            new(dash.Face - 0.03f, dash.Low - 0.005f),
            new(dash.Face - 0.14f, dash.Low + 0.01f),
        ];
        mesh.Use(materials.Dash);
        mesh.Loft(DashRows(dash, upper, crowned: true));
        mesh.Use(materials.Cabin);
        mesh.Loft(DashRows(dash, lower, crowned: false));
        foreach (int end in (int[])[-1, 1])
        {
            Vector2[] outline = [.. upper, .. lower.Skip(1)];
            float z = end * dash.HalfWidth;
            var cap = outline.Select(point => DashPoint(dash, point, z, crowned: false)).ToList();
            // Wound so that each end faces out of the dashboard, towards the door beside it.
            if (end < 0)
                cap.Reverse();
            mesh.Polygon(cap);
        }

        mesh.Use(materials.Bright);
        mesh.Tube(
            [
                .. Enumerable
                    .Range(0, DashColumns)
                    .Select(k => float.Lerp(-dash.HalfWidth + 0.03f, eye.Z - StripClearOfDials, k / (DashColumns - 1f)))
                    .Select(z => DashPoint(dash, new(dash.Face + 0.004f, strip), z, crowned: false)),
            ],
            0.004f,
            6
        );

        float vent = eye.Y + VentBelowEye;
        foreach (float z in (float[])[0.07f, -0.07f])
            SlattedVent(mesh, materials, DashPoint(dash, new(dash.Face + 0.008f, vent), z, crowned: false));
        RoundVent(
            mesh,
            materials,
            DashPoint(dash, new(dash.Face + 0.008f, vent), 0.09f - dash.HalfWidth, crowned: false)
        );
    }

    /// <summary>Rows of the dashboard's skin, one a point of its side view, across its width.</summary>
    private static List<Vector3[]> DashRows(DashBody dash, Vector2[] profile, bool crowned) =>
        [
            .. profile.Select(
                (point, row) =>
                    Enumerable
                        .Range(0, DashColumns)
                        .Select(k =>
                            DashPoint(
                                dash,
                                point,
                                float.Lerp(-dash.HalfWidth, dash.HalfWidth, k / (DashColumns - 1f)),
                                crowned && row > 0 && row < CrownedRows
                            )
                        )
                        .ToArray()
            ),
        ];

    /// <summary>
    /// A point of the side view at a place across the width: the ends sweep back towards the driver and, on the top,
    /// fall a little from the crown in the middle.
    /// </summary>
    private static Vector3 DashPoint(DashBody dash, Vector2 point, float z, bool crowned)
    {
        float across = z / dash.HalfWidth;
        float sweep = DashWrap * across * across * across * across;
        float crown = crowned ? DashCrown * (1 - across * across) : 0;
        return new(point.X + sweep, point.Y + crown, z);
    }

    /// <summary>A black vent with three bright slats across it, standing on the face at a point.</summary>
    private static void SlattedVent(MeshBuilder mesh, CarMaterials materials, Vector3 centre)
    {
        mesh.Use(materials.Blackout);
        mesh.RoundedBox(centre, new(0.012f, 0.05f, 0.09f), 0.008f, 2);
        mesh.Use(materials.Bright);
        foreach (float dy in (float[])[-0.014f, 0, 0.014f])
            mesh.RoundedBox(centre + new Vector3(0.007f, dy, 0), new(0.004f, 0.005f, 0.084f), 0.002f, 1);
    }

    /// <summary>A round vent in a bright ring, with a bar across it, facing the driver from a point of the face.</summary>
    private static void RoundVent(MeshBuilder mesh, CarMaterials materials, Vector3 centre)
    {
        var facing = Geometry.FromTo(Vector3.UnitY, Vector3.UnitX);
        mesh.Use(materials.Blackout);
        mesh.Cylinder(centre - new Vector3(0.006f, 0, 0), centre + new Vector3(0.004f, 0, 0), 0.034f, 20);
        mesh.Use(materials.Bright);
        mesh.Within(centre + new Vector3(0.006f, 0, 0), facing, () => mesh.Torus(0.036f, 0.005f, 20, 6));
        mesh.RoundedBox(centre + new Vector3(0.008f, 0, 0), new(0.004f, 0.006f, 0.064f), 0.002f, 1);
    }

    /// <summary>On the centre stack's face, which stands at x from its top down to the console: a radio and, below it, the heater's knobs.</summary>
    private static void StackFace(MeshBuilder mesh, CarMaterials materials, float face, float top, float bottom)
    {
        var radio = new Vector3(face + 0.003f, top - 0.01f, 0);
        mesh.Use(materials.Blackout);
        mesh.RoundedBox(radio, new(0.008f, 0.05f, 0.16f), 0.005f, 1);
        mesh.Use(materials.Bright);
        foreach (float z in (float[])[-0.062f, 0.062f])
            mesh.Cylinder(radio + new Vector3(0, 0, z), radio + new Vector3(0.016f, 0, z), 0.011f, 12);
        float heater = (top - 0.04f + bottom) / 2;
        foreach (float z in (float[])[-0.06f, 0, 0.06f])
            mesh.Cylinder(new(face, heater, z), new(face + 0.014f, heater, z), 0.016f, 14);
    }
}
