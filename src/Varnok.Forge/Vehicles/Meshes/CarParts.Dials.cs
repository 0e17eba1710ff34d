using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

// The two dials before the driver: faces printed with their scales, under bright bezels.
internal static partial class CarParts
{
    /// <summary>Radius of a dial's face, its depth out of the panel behind it, and how far its bezel stands before it.</summary>
    private const float DialRadius = 0.043f;

    private const float DialDepth = 0.02f;
    private const float BezelLift = 0.015f;

    /// <summary>How far the print stands before the face, under the needle.</summary>
    private const float PrintLift = 0.0006f;

    /// <summary>The speedometer's scale: its top, and the steps of its ticks and of its figures, in km/h.</summary>
    private const int SpeedScaleTop = 240;

    private const int SpeedTickStep = 10;
    private const int SpeedFigureStep = 40;

    /// <summary>The rev counter's steps of ticks and of figures, in rpm; its figures count thousands.</summary>
    private const int RevTickStep = 500;

    private const int RevFigureStep = 1000;

    /// <summary>
    /// The outer radius of the ticks, the lengths of the long ticks at each figure and every other step and of the short
    /// ones between, and their widths, in metres.
    /// </summary>
    private const float TickOuter = 0.0395f;

    private const float LongTick = 0.007f;
    private const float ShortTick = 0.004f;
    private const float LongTickWidth = 0.0014f;
    private const float ShortTickWidth = 0.0009f;

    /// <summary>The band under the ticks past the shift-up revs, from its inner radius to the ticks' outer one.</summary>
    private const float RedBandInner = 0.0365f;

    /// <summary>How far in from the rim the figures' centres stand, and their lettering.</summary>
    private const float FigureRadius = 0.0255f;

    private static readonly Lettering SpeedFigures = new(0.0017f, 0.0011f, 0.0056f);
    private static readonly Lettering RevFigures = new(0.0021f, 0.0013f, 0.0068f);

    /// <summary>
    /// Both dials' faces, each with the scale that its needle reads: the speedometer in km/h on the driver's right and
    /// the rev counter in thousands of rpm on his left, red past the shift-up revs. Zero on each stands where the needle
    /// rests, down to the left, and a reading turns the needle clockwise by the given degrees for each km/h or rpm.
    /// </summary>
    public static MeshBuilder DialFaces(
        CarDesign design,
        CarMaterials materials,
        float degreesPerKmh,
        float degreesPerRpm
    )
    {
        var mesh = new MeshBuilder();
        var dials = Dials(design);
        Dial(mesh, materials, dials.Speed, SpeedScaleTop, SpeedTickStep, SpeedFigureStep, degreesPerKmh, SpeedFigures);

        float shiftUp = design.Power.ShiftUpRpm;
        int revTop = (int)MathF.Ceiling(shiftUp / RevFigureStep) * RevFigureStep;
        Dial(mesh, materials, dials.Revs, revTop, RevTickStep, RevFigureStep, degreesPerRpm, RevFigures);
        mesh.Within(Facing(dials.Revs), () =>
            Band(
                mesh.Use(materials.Needle),
                RedBandInner,
                TickOuter,
                Angle(shiftUp * degreesPerRpm),
                Angle(revTop * degreesPerRpm)
            )
        );
        return mesh;
    }

    /// <summary>Where zero stands on every dial, in degrees clockwise from the top as the driver sees it.</summary>
    private const float ZeroAngle = -135;

    private static float Angle(float turn) => ZeroAngle + turn;

    /// <summary>The frame of a dial's face: x to the driver's right, y up, z from the face towards him.</summary>
    private static Matrix4x4 Facing(Vector3 centre) => NumberPlates.FaceFrame(centre, Vector3.UnitX, -Vector3.UnitZ);

    /// <summary>A point of the face at a radius and an angle clockwise from the top, in the face's frame.</summary>
    private static Vector2 OnFace(float radius, float degrees)
    {
        float radians = degrees * MathF.PI / 180;
        return radius * new Vector2(MathF.Sin(radians), MathF.Cos(radians));
    }

    /// <summary>One dial: its face, its ticks and figures from zero to its top, and its bezel.</summary>
    private static void Dial(
        MeshBuilder mesh,
        CarMaterials materials,
        Vector3 centre,
        int top,
        int tickStep,
        int figureStep,
        float degreesPerUnit,
        Lettering lettering
    )
    {
        mesh.Use(materials.Blackout);
        mesh.Cylinder(centre - new Vector3(DialDepth, 0, 0), centre, DialRadius, 28);
        mesh.Use(materials.Bright);
        mesh.Within(centre + new Vector3(BezelLift, 0, 0), Geometry.FromTo(Vector3.UnitY, Vector3.UnitX), () =>
            mesh.Torus(DialRadius + 0.002f, 0.004f, 28, 6)
        );
        mesh.Use(materials.DialPrint);
        mesh.Within(Facing(centre), () =>
        {
            for (int value = 0; value <= top; value += tickStep)
            {
                float angle = Angle(value * degreesPerUnit);
                bool major = value % figureStep == 0 || value % (2 * tickStep) == 0;
                float length = major ? LongTick : ShortTick;
                float width = major ? LongTickWidth : ShortTickWidth;
                NumberPlates.Stroke(
                    mesh,
                    OnFace(TickOuter - length, angle),
                    OnFace(TickOuter, angle),
                    width,
                    PrintLift
                );
                if (value % figureStep == 0)
                {
                    string figure = (figureStep == RevFigureStep ? value / RevFigureStep : value).ToString();
                    NumberPlates.Print(mesh, lettering, figure, OnFace(FigureRadius, angle), PrintLift);
                }
            }
        });
    }

    /// <summary>A flat ring's arc on the face between two radii and two angles, a little before the print.</summary>
    private static void Band(MeshBuilder mesh, float inner, float outer, float from, float to)
    {
        const float Step = 4;
        int steps = Math.Max(1, (int)MathF.Ceiling((to - from) / Step));
        float z = PrintLift / 2;
        for (int k = 0; k < steps; k++)
        {
            float a0 = float.Lerp(from, to, (float)k / steps);
            float a1 = float.Lerp(from, to, (k + 1f) / steps);
            Vector2[] corners = [OnFace(inner, a0), OnFace(outer, a0), OnFace(outer, a1), OnFace(inner, a1)];
            int[] v = [.. corners.Select(corner => mesh.AddVertex(new(corner, z), Vector3.UnitZ))];
            mesh.AddQuad(v[0], v[3], v[2], v[1]);
        }
    }
}
