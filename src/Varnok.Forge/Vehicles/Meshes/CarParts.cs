using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Files;
using Varnok.Forge.Vehicles.Shape;
using Varnok.Forge.Vehicles.Structure;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>The meshes of a car besides its skin: rims, cabin furniture, engine bay, mirrors and exhaust. Any thread.</summary>
internal static partial class CarParts
{
    /// <summary>
    /// A spoked rim with its brake disc, in the wheel's own frame: the axle along x and the face towards +x, which the
    /// game turns outwards on either side of the car.
    /// </summary>
    /// <summary>The spokes of a rim: how many, the angle between the two arms of each, and their width.</summary>
    /// <summary>
    /// A rim's spokes, the split of each spoke's arms, their width and their sweep in degrees; how deep the hub sits
    /// in from the outer face, in metres; a polished lip of that radial width round the face; and the bolts of a
    /// beadlock ring on that lip.
    /// </summary>
    public sealed record RimStyle(
        int Spokes,
        float Split,
        float Width,
        float Twist = 0,
        float Dish = 0,
        float Lip = 0,
        int LipBolts = 0
    );

    public static MeshBuilder Rim(CarDesign design, CarMaterials materials) =>
        Rim(design, materials, new RimStyle(design.Spokes, 7, 0.022f));

    public static MeshBuilder Rim(CarDesign design, CarMaterials materials, RimStyle style)
    {
        var chassis = design.Chassis;
        float r = chassis.RimRadius;
        float half = chassis.TyreWidth / 2;
        var rim = new MeshBuilder();
        var alongX = Geometry.FromTo(Vector3.UnitY, Vector3.UnitX);
        rim.Within(Vector3.Zero, alongX, () =>
        {
            rim.Use(materials.Rim);
            rim.Lathe(
                [
                    new(r - 0.03f, -half),
                    new(r + 0.012f, -half),
                    new(r + 0.012f, -half + 0.012f),
                    new(r, -half + 0.02f),
                    new(r, half - 0.02f),
                    new(r + 0.014f, half - 0.008f),
                    new(r + 0.008f, half + 0.002f),
                    new(r - 0.02f, half - 0.004f),
                ],
                segments: 36
            );
            float face = half - 0.035f - style.Dish;
            rim.Lathe(
                [
                    new(0, face + 0.012f),
                    new(0.035f, face + 0.012f),
                    new(0.062f, face + 0.004f),
                    new(0.075f, face - 0.01f),
                    new(0.075f, face - 0.04f),
                ],
                segments: 20
            );
            for (int spoke = 0; spoke < style.Spokes; spoke++)
            {
                float turn = 360f * spoke / style.Spokes;
                float[] splits = style.Split == 0 ? [0] : [-style.Split, style.Split];
                foreach (float split in splits)
                {
                    var inner = Geometry.AngleAxis(turn + split, Vector3.UnitY).Rotate(Vector3.UnitZ);
                    var outer = Geometry.AngleAxis(turn + split + style.Twist, Vector3.UnitY).Rotate(Vector3.UnitZ);
                    var from = inner * 0.06f + Vector3.UnitY * face;
                    var to = outer * (r - 0.012f) + Vector3.UnitY * (half - 0.03f);
                    rim.Within((from + to) / 2, Geometry.LookRotation(to - from, Vector3.UnitY), () =>
                        rim.RoundedBox(Vector3.Zero, new(style.Width, 0.024f, Vector3.Distance(from, to)), 0.008f, 2)
                    );
                }
            }
            rim.Use(materials.Metal);
            for (int nut = 0; nut < 5; nut++)
            {
                var at = Geometry.AngleAxis(72 * nut + 36, Vector3.UnitY).Rotate(Vector3.UnitZ * 0.045f);
                rim.Cylinder(at + Vector3.UnitY * (face + 0.004f), at + Vector3.UnitY * (face + 0.02f), 0.008f, 8);
            }
            if (style.Lip > 0)
                RimLip(rim, materials, style, r, half);
            rim.Use(materials.Disc);
            rim.Cylinder(new(0, -0.012f, 0), new(0, 0.012f, 0), r - 0.05f, 32);
        });
        return rim;
    }

    /// <summary>A flat ring round the rim's outer face, with a beadlock's bolts through it when it has any.</summary>
    private static void RimLip(MeshBuilder rim, CarMaterials materials, RimStyle style, float r, float half)
    {
        // A beadlock's ring is black with bright bolts; a plain lip is polished.
        rim.Use(style.LipBolts > 0 ? materials.Blackout : materials.Bright);
        float inner = r - style.Lip;
        rim.Lathe(
            [
                new(inner, half - 0.03f),
                new(inner, half - 0.004f),
                new(r + 0.01f, half - 0.002f),
                new(r + 0.014f, half - 0.01f),
            ],
            segments: 36
        );
        rim.Use(materials.Steel);
        for (int bolt = 0; bolt < style.LipBolts; bolt++)
        {
            var at = Geometry.AngleAxis(360f * bolt / style.LipBolts, Vector3.UnitY).Rotate(Vector3.UnitZ);
            at *= inner + style.Lip * 0.5f;
            rim.Cylinder(at + Vector3.UnitY * (half - 0.004f), at + Vector3.UnitY * (half + 0.006f), 0.0055f, 6);
        }
    }

    /// <summary>A tyre's texture as the game lays it round the wheel: sidewall, tread, sidewall across v.</summary>
    public static Picture TyrePicture() => Pictures.Generate(256, 128, (u, v) =>
        {
            var rubber = Color.FromHex(0x1F2022);
            var dark = Color.FromHex(0x0D0D0E);
            float across = MathF.Abs(v - 0.5f) * 2;
            if (across > 0.48f)
            {
                float wall = (across - 0.48f) / 0.52f;
                float ring = MathF.Abs(MathF.Sin(wall * 9)) > 0.96f ? 0.5f : 0;
                float letters = wall > 0.45f && wall < 0.62f && MathF.Sin(u * 180) > 0.6f ? 0.35f : 0;
                return Color.Lerp(rubber, Color.FromHex(0x3A3B3E), ring + letters);
            }
            float groove = MathF.Abs(MathF.Sin(across * 7.5f)) < 0.18f ? 1 : 0;
            float sipe = MathF.Abs(MathF.Sin((u * 90 + across * 3) * MathF.PI)) < 0.12f && across > 0.12f ? 0.6f : 0;
            return Color.Lerp(rubber, dark, MathF.Max(groove, sipe));
        });

    /// <summary>Seats, dashboard, console and carpet, laid out from the driver's eye.</summary>
    public static MeshBuilder Interior(CarDesign design, CarMaterials materials)
    {
        var cabin = design.Cabin;
        var eye = new Vector3(cabin.EyeX, cabin.EyeY, cabin.EyeZ);
        float floor = eye.Y - FloorBelowEye;
        float cushion = eye.Y - 0.76f;
        float width = design.Body.HalfWidth[eye.X] - 0.12f;
        var mesh = new MeshBuilder();

        mesh.Use(materials.Carpet);
        float front = design.Glass.Cowl - 0.1f;
        float back = design.Glass.RoofRear + 0.15f;
        mesh.Quad(
            new(front, floor, -width),
            new(front, floor, width),
            new(back, floor, width),
            new(back, floor, -width)
        );
        // The footwells run on under the cowl to the toe board, between the front wheels.
        float toe = eye.X - ToeBoardAhead + 0.12f;
        var chassis = design.Chassis;
        float well = MathF.Min(width, chassis.HalfTrack - chassis.TyreWidth / 2 - WheelClearance);
        if (toe < front)
            mesh.Quad(new(toe, floor, -well), new(toe, floor, well), new(front, floor, well), new(front, floor, -well));
        mesh.Quad(
            new(toe, floor, well),
            new(toe, floor, -well),
            new(toe - 0.12f, eye.Y - 0.6f, -well),
            new(toe - 0.12f, eye.Y - 0.6f, well)
        );

        foreach (int side in (int[])[1, -1])
            Seat(mesh, materials, new Vector3(eye.X, cushion, side * cabin.EyeZ), floor);

        Dashboard(mesh, design, materials, eye, floor);
        return mesh;
    }

    /// <summary>How far under the driver's eye the floor lies, and how far ahead the toe board leans to, in metres.</summary>
    private const float FloorBelowEye = 1.03f;

    private const float ToeBoardAhead = 1.32f;

    /// <summary>Room left between the footwells and the inner faces of the front tyres, in metres.</summary>
    private const float WheelClearance = 0.08f;

    /// <summary>The seat's cushion and backrest, and the bolsters that stand up along their sides, in metres.</summary>
    private static readonly Vector3 CushionSize = new(0.5f, 0.11f, 0.4f);

    private static readonly Vector3 CushionBolster = new(0.25f, 0.055f, 0.055f);
    private static readonly Vector3 BackrestSize = new(0.11f, 0.64f, 0.42f);
    private static readonly Vector3 BackrestBolster = new(0.06f, 0.27f, 0.055f);

    /// <summary>How far the bolsters' centres stand out from the seat's centre line.</summary>
    private const float BolsterSpread = 0.2f;

    private const int BolsterSegments = 10;

    private static void Seat(MeshBuilder mesh, CarMaterials materials, Vector3 hip, float floor)
    {
        const float Recline = 26;
        mesh.Use(materials.Seat);
        // The cushion's top lies at the hip; its bolsters rise above it on either side of the driver's thighs.
        var cushion = new Vector3(hip.X - 0.22f, hip.Y - CushionSize.Y / 2, hip.Z);
        mesh.RoundedBox(cushion, CushionSize, 0.045f);
        foreach (int side in (int[])[1, -1])
            mesh.Ellipsoid(
                new(hip.X - 0.2f, hip.Y - 0.01f, hip.Z + side * BolsterSpread),
                CushionBolster,
                BolsterSegments
            );
        mesh.RoundedBox(
            new(hip.X - 0.22f, (hip.Y - 0.12f + floor) / 2, hip.Z),
            new(0.42f, hip.Y - 0.12f - floor, 0.36f),
            0.03f
        );

        var lean = Geometry.AngleAxis(-Recline, Vector3.UnitZ);
        var pivot = new Vector3(hip.X + 0.1f, hip.Y, hip.Z);
        mesh.Within(pivot, lean, () =>
        {
            mesh.RoundedBox(new(0, 0.34f, 0), BackrestSize, 0.05f);
            foreach (int side in (int[])[1, -1])
                mesh.Ellipsoid(new(-0.035f, 0.32f, side * BolsterSpread), BackrestBolster, BolsterSegments);
            mesh.RoundedBox(new(0.02f, 0.8f, 0), new(0.1f, 0.18f, 0.27f), 0.045f);
            mesh.Use(materials.Bright);
            foreach (float post in (float[])[-0.07f, 0.07f])
                mesh.Cylinder(new(0.02f, 0.64f, post), new(0.02f, 0.72f, post), 0.006f, 8);
        });
    }

    /// <summary>
    /// The dashboard: its body from the windscreen's foot to its face, a binnacle hooded over the two dials before the
    /// driver, a centre stack down to the console, and air vents.
    /// </summary>
    private static void Dashboard(MeshBuilder mesh, CarDesign design, CarMaterials materials, Vector3 eye, float floor)
    {
        mesh.Use(materials.Dash);
        float dashFace = eye.X - DashFaceAhead;
        float dashWidth = design.Body.RailHalfWidth[dashFace] - 0.06f;
        float dashTop = eye.Y - 0.28f;
        float dashLow = eye.Y - 0.62f;
        // Behind the windscreen's foot, where the glass has risen over the top; on an upright screen close to the
        // driver, reaching forward under the cowl so that the dashboard keeps some depth behind its face.
        float dashFront = MathF.Min(design.Glass.Cowl + 0.14f, dashFace - LeastDashDepth);
        var body = new DashBody(dashFront, dashFace, dashTop, dashLow, dashWidth);
        if (design.Cabin.MouldedDash)
            MouldedDash(mesh, materials, body, eye);
        else
            mesh.RoundedBox(
                new((dashFace + dashFront) / 2, (dashTop + dashLow) / 2, 0),
                new(dashFace - dashFront, dashTop - dashLow, 2 * dashWidth),
                0.06f
            );
        mesh.Use(materials.Dash);
        Binnacle(mesh, dashFace, dashTop, eye.Z);

        float consoleTop = floor + 0.28f;
        mesh.Use(materials.Cabin);
        mesh.RoundedBox(new(dashFace + 0.35f, floor + 0.14f, 0), new(0.8f, 0.28f, 0.26f), 0.05f);
        mesh.RoundedBox(
            new(dashFace + 0.05f, (dashLow + 0.05f + consoleTop) / 2, 0),
            new(0.14f, dashLow + 0.05f - consoleTop, 0.22f),
            0.03f
        );
        if (design.Cabin.MouldedDash)
            StackFace(mesh, materials, dashFace + 0.12f, dashLow, consoleTop);

        mesh.Use(materials.Blackout);
        mesh.RoundedBox(
            new(dashFace + 0.012f, eye.Y + DialBelowEye, eye.Z),
            new(0.02f, 0.13f, 2 * DialSpread + 0.12f),
            0.01f
        );
        if (!design.Cabin.MouldedDash)
        {
            float ventHeight = eye.Y - 0.36f;
            foreach (float z in (float[])[-0.05f, 0.05f, dashWidth - 0.1f, 0.1f - dashWidth])
                mesh.RoundedBox(new(dashFace + 0.002f, ventHeight, z), new(0.012f, 0.045f, 0.075f), 0.008f, 2);
        }
    }

    /// <summary>How far ahead of the driver's eye the dashboard's face stands, in metres.</summary>
    private const float DashFaceAhead = 0.69f;

    /// <summary>
    /// Height of the dials' centres from the eye, and their reach to either side of the driver's line, in metres: seen
    /// from the eye they stand above the steering wheel's hub and its side spokes, under the binnacle's lip.
    /// </summary>
    private const float DialBelowEye = -0.38f;

    private const float DialSpread = 0.12f;

    /// <summary>
    /// How far the dials' faces stand before the dashboard's face, towards the driver: clear of where a moulded
    /// dashboard's face sweeps back at its ends, even as the dashboard flexes under the dials, which ride the camera's
    /// frame.
    /// </summary>
    private const float DialsBeforeFace = 0.045f;

    /// <summary>
    /// The centres of the two dials' faces, facing the driver under the binnacle: the rev counter on the driver's left,
    /// the speedometer on the right.
    /// </summary>
    public static (Vector3 Revs, Vector3 Speed) Dials(CarDesign design)
    {
        var cabin = design.Cabin;
        var centre = new Vector3(cabin.EyeX - DashFaceAhead + DialsBeforeFace, cabin.EyeY + DialBelowEye, cabin.EyeZ);
        var across = new Vector3(0, 0, DialSpread);
        return (centre + across, centre - across);
    }

    /// <summary>Length of a dial's needle from its pivot to its tip, and of its tail behind the pivot, in metres.</summary>
    private const float NeedleLength = 0.036f;

    private const float NeedleTail = 0.008f;

    /// <summary>
    /// A dial's needle pivoting at a point just before the face, lying in the face's plane and pointing down to the
    /// driver's left, where the dial reads nothing; a hub caps the pivot.
    /// </summary>
    public static MeshBuilder Needle(CarMaterials materials, Vector3 pivot)
    {
        var mesh = new MeshBuilder().Use(materials.Needle);
        // Turning +y about +x, towards the driver, by 135 degrees points it down and to the left (+z).
        mesh.Within(pivot, Geometry.AngleAxis(135, Vector3.UnitX), () =>
        {
            float length = NeedleLength + NeedleTail;
            mesh.RoundedBox(new(0, (NeedleLength - NeedleTail) / 2, 0), new(0.002f, length, 0.003f), 0.0009f, 1);
            mesh.Cylinder(new(-0.001f, 0, 0), new(0.003f, 0, 0), 0.005f, 12);
        });
        return mesh;
    }

    /// <summary>The least depth of the dashboard's body, from its face forward, in metres.</summary>
    private const float LeastDashDepth = 0.12f;

    /// <summary>Half the width of the hood over the dials, in metres.</summary>
    private const float BinnacleHalfWidth = 0.19f;

    /// <summary>A hood over the dials, arched up from the dashboard's top and overhanging its face towards the driver.</summary>
    private static void Binnacle(MeshBuilder mesh, float face, float top, float z)
    {
        // Seen from the side, with x towards the driver and y up: a thick shell whose lip shades the dials.
        Vector2[] outline =
        [
            new(face - 0.06f, top - 0.01f),
            new(face + 0.04f, top - 0.02f),
            new(face + 0.085f, top - 0.035f),
            new(face + 0.1f, top - 0.02f),
            new(face + 0.085f, top + 0.02f),
            new(face + 0.04f, top + 0.045f),
            new(face - 0.01f, top + 0.05f),
            new(face - 0.07f, top + 0.02f),
        ];
        mesh.Extrude(outline, z - BinnacleHalfWidth, z + BinnacleHalfWidth);
    }

    /// <summary>The engine block, radiator and inner wings, which show once the bonnet is gone.</summary>
    public static MeshBuilder EngineBay(CarDesign design, CarMaterials materials, CarFrame frame)
    {
        var mesh = new MeshBuilder();
        var block = frame.OfPart("engine").Select(node => node.Position).ToList();
        var min = block.Aggregate(Vector3.Min);
        var max = block.Aggregate(Vector3.Max);
        mesh.Use(materials.Metal);
        mesh.RoundedBox((min + max) / 2, max - min, 0.05f);
        mesh.Use(materials.Blackout);
        mesh.RoundedBox(new((min.X + max.X) / 2, max.Y + 0.03f, 0), new(max.X - min.X - 0.1f, 0.06f, 0.34f), 0.03f);

        var chassis = design.Chassis;
        float radiatorX = design.Panels.FrontBumper + 0.06f;
        float low = design.Body.Underside[radiatorX] + 0.12f;
        float top = design.Body.Shoulder[radiatorX] - 0.06f;
        // Under a cab over the front wheels the radiator stands below the floor, clear of the driver's feet.
        var cabin = design.Cabin;
        if (radiatorX > cabin.EyeX - ToeBoardAhead)
            top = MathF.Min(top, cabin.EyeY - FloorBelowEye - 0.05f);
        mesh.Use(materials.Grille);
        mesh.RoundedBox(new(radiatorX, (low + top) / 2, 0), new(0.06f, top - low, 1.1f), 0.01f);
        mesh.Use(materials.Liner);
        foreach (int side in (int[])[1, -1])
        {
            float z = side * (chassis.HalfTrack - 0.3f);
            float wingTop = design.Body.Shoulder[chassis.FrontAxle] - 0.14f;
            float floor = design.Body.Underside[chassis.FrontAxle] + 0.12f;
            mesh.RoundedBox(
                new(chassis.FrontAxle, (wingTop + floor) / 2, z),
                new(2 * (chassis.TyreRadius + 0.08f), wingTop - floor, 0.03f),
                0.01f
            );
        }
        return mesh;
    }

    // A door mirror's housing, in metres: depth along the car, height and reach out from the door.
    private static readonly Vector3 MirrorHousing = new(0.1f, 0.11f, 0.2f);
    private const float MirrorGlassProud = 0.002f;

    /// <summary>The radius, in metres, of the sphere whose normals the glass takes.</summary>
    private const float MirrorConvexRadius = 0.12f;

    private const int MirrorGlassRows = 4;
    private const int MirrorGlassColumns = 6;

    /// <summary>
    /// Exponents of the housing's shell: of its outline seen from behind, a rounded oblong, and of its dome, which
    /// swells forward from the glass.
    /// </summary>
    private const float MirrorOutlineSquareness = 4;

    private const float MirrorDomeSquareness = 2.5f;
    private const int MirrorShellSegments = 28;
    private const int MirrorDomeRows = 7;

    /// <summary>Share of the shell's half height and half reach that the glass fills.</summary>
    private const float MirrorGlassShare = 0.8f;

    /// <summary>A door mirror in the car's space, its glass facing back and its stalk reaching in to the door.</summary>
    public static MeshBuilder Mirror(CarMaterials materials, Vector3 housing, int side)
    {
        var mesh = new MeshBuilder();
        var back = housing + Vector3.UnitX * (MirrorHousing.X / 2);
        // The shell's own frame: x up, y forward out of the glass, z across; a rotation, so its faces stay outwards.
        var shell = new Matrix4x4(
            0,
            MirrorHousing.Y / 2,
            0,
            0,
            -MirrorHousing.X,
            0,
            0,
            0,
            0,
            0,
            MirrorHousing.Z / 2,
            0,
            back.X,
            back.Y,
            back.Z,
            1
        );
        mesh.Use(materials.Paint);
        mesh.Within(shell, () => mesh.Loft(MirrorShell()));
        // A black stalk from the housing's inner end down to a sail on the door, inside the glass's foot.
        mesh.Use(materials.Blackout);
        mesh.RoundedBox(housing + new Vector3(0.015f, -0.035f, -side * 0.11f), new(0.05f, 0.035f, 0.07f), 0.01f);
        mesh.RoundedBox(housing + new Vector3(0.01f, -0.05f, -side * 0.145f), new(0.13f, 0.08f, 0.03f), 0.012f);

        // The glass stands just proud of the shell's flat back, inside its rounded outline, so that it neither fights
        // the paint for depth nor overhangs the rim.
        var glass = back + Vector3.UnitX * MirrorGlassProud;
        float up = MirrorGlassShare * MirrorHousing.Y / 2;
        float across = MirrorGlassShare * MirrorHousing.Z / 2;
        mesh.Use(materials.Mirror);
        ConvexGlass(mesh, glass, up, across);
        return mesh;
    }

    /// <summary>
    /// Rings of the housing's shell in its own frame, from the middle of its flat back out to its rim, then over the
    /// dome to its front.
    /// </summary>
    private static List<Vector3[]> MirrorShell()
    {
        static float Power(float value, float exponent) => MathF.Sign(value) * MathF.Pow(MathF.Abs(value), exponent);

        Vector3[] Ring(float scale, float height) =>
            [
                .. Enumerable
                    .Range(0, MirrorShellSegments + 1)
                    .Select(k =>
                    {
                        var (sin, cos) = float.SinCosPi(2f * (k % MirrorShellSegments) / MirrorShellSegments);
                        float square = 2 / MirrorOutlineSquareness;
                        return new Vector3(scale * Power(sin, square), height, scale * Power(cos, square));
                    }),
            ];

        var rings = new List<Vector3[]> { Ring(0, 0), Ring(1, 0), Ring(1, 0) };
        float dome = 2 / MirrorDomeSquareness;
        for (int row = 1; row <= MirrorDomeRows; row++)
        {
            var (sin, cos) = float.SinCosPi(0.5f * row / MirrorDomeRows);
            rings.Add(Ring(Power(cos, dome), Power(sin, dome)));
        }
        return rings;
    }

    /// <summary>
    /// Flat mirror glass whose normals bow outwards as a convex door mirror's do, so that its reflection spans sky and
    /// road instead of one colour. Its face looks along +x on either side of the car.
    /// </summary>
    private static void ConvexGlass(MeshBuilder mesh, Vector3 centre, float up, float across)
    {
        int first = mesh.Vertices.Count;
        for (int row = 0; row <= MirrorGlassRows; row++)
        {
            for (int column = 0; column <= MirrorGlassColumns; column++)
            {
                float v = 2f * row / MirrorGlassRows - 1;
                float u = 2f * column / MirrorGlassColumns - 1;
                var offset = new Vector3(0, v * up, -u * across);
                var normal = Vector3.Normalize(Vector3.UnitX * MirrorConvexRadius + offset);
                mesh.AddVertex(centre + offset, normal, new Vector2((u + 1) / 2, (v + 1) / 2));
            }
        }
        int stride = MirrorGlassColumns + 1;
        for (int row = 0; row < MirrorGlassRows; row++)
        {
            for (int column = 0; column < MirrorGlassColumns; column++)
            {
                int corner = first + row * stride + column;
                mesh.AddQuad(corner, corner + 1, corner + stride + 1, corner + stride);
            }
        }
    }

    /// <summary>A tail pipe ending at each exhaust tip, and a silencer under the tail between them.</summary>
    public static void Exhaust(
        MeshBuilder body,
        CarMaterials materials,
        IEnumerable<(Vector3 Tip, Vector3 Direction)> pipes
    )
    {
        var tips = pipes.ToList();
        if (tips.Count == 0)
            return;
        body.Use(materials.Steel);
        foreach (var (tip, direction) in tips)
        {
            body.Cylinder(tip - direction * 0.28f, tip, 0.034f, 14, 0.036f);
            body.Use(materials.Shut);
            body.Cylinder(tip - direction * 0.004f, tip + direction * 0.001f, 0.029f, 14);
            body.Use(materials.Steel);
        }
        var centre = tips.Aggregate(Vector3.Zero, (sum, pipe) => sum + pipe.Tip) / tips.Count;
        body.Use(materials.Metal);
        body.RoundedBox(centre - new Vector3(0.45f, 0, 0) + new Vector3(0, 0.02f, 0), new(0.35f, 0.14f, 0.55f), 0.05f);
    }

    /// <summary>Metres the livery's stripes stand off the box's sides, so that they never sink into the paint.</summary>
    private const float StripeStandOff = 0.006f;

    /// <summary>
    /// An emergency vehicle's marks, on its body so that they bend with it: a light bar across the roof with a blue
    /// beacon at each end under a tinted lens, a beacon at each top corner of the tail, and along each side of the box
    /// a broad stripe with a thin yellow edge beneath it.
    /// </summary>
    public static void Emergency(MeshBuilder body, CarDesign design, EmergencyKit kit, CarMaterials materials)
    {
        float roof = kit.RoofHeight;
        float across = design.Body.HalfWidth[kit.BarX];
        body.Use(materials.Blackout);
        body.RoundedBox(new Vector3(kit.BarX, roof + 0.05f, 0), new Vector3(0.32f, 0.1f, 1.5f * across), 0.04f);
        body.Use(materials.Bright);
        body.RoundedBox(new Vector3(kit.BarX, roof + 0.11f, 0), new Vector3(0.22f, 0.05f, 0.5f * across), 0.02f);
        foreach (int side in new[] { -1, 1 })
        {
            var beacon = new Vector3(kit.BarX, roof + 0.13f, side * 0.5f * across);
            body.Use(materials.Beacon);
            body.RoundedBox(beacon, new Vector3(0.2f, 0.12f, 0.42f * across), 0.05f);
            body.Use(materials.BeaconLens);
            body.RoundedBox(beacon, new Vector3(0.24f, 0.15f, 0.46f * across), 0.06f);

            var tail = new Vector3(
                design.Body.Rear - 0.22f,
                roof,
                side * (design.Body.HalfWidth[design.Body.Rear] - 0.16f)
            );
            body.Use(materials.Blackout);
            body.Cylinder(tail, tail + new Vector3(0, 0.05f, 0), 0.08f, 16);
            body.Use(materials.Beacon);
            body.Ellipsoid(tail + new Vector3(0, 0.08f, 0), new Vector3(0.07f, 0.07f, 0.07f), 14);
            Stripe(body, design, kit, materials, side);
        }
    }

    /// <summary>Lengthwise pieces of a stripe, each laid flat on the body's side where it is widest at that height.</summary>
    private const int StripePieces = 24;

    /// <summary>Points of a section, over all its control points' spans, searched for the side's reach at the stripe's height.</summary>
    private const int SectionSamples = 200;

    private static void Stripe(MeshBuilder body, CarDesign design, EmergencyKit kit, CarMaterials materials, int side)
    {
        const float Edge = 0.05f;
        var surface = new BodySurface(design.Body, roundedEnds: true);
        float from = kit.BarX + 0.25f;
        float to = design.Body.Rear - 0.12f;
        float Reach(float x) =>
            Enumerable
                .Range(0, SectionSamples + 1)
                .Select(i => surface.Point(x, i * (surface.ControlPoints(x).Length - 1f) / SectionSamples))
                .Where(point => point.Y >= kit.StripeLow - Edge && point.Y <= kit.StripeHigh)
                .Max(point => point.Z);
        for (int i = 0; i < StripePieces; i++)
        {
            float x0 = from + (to - from) * i / StripePieces;
            float x1 = from + (to - from) * (i + 1) / StripePieces;
            float z0 = side * (Reach(x0) + StripeStandOff);
            float z1 = side * (Reach(x1) + StripeStandOff);
            body.Use(materials.Stripe);
            body.Quad(
                new Vector3(x0, kit.StripeLow, z0),
                new Vector3(x1, kit.StripeLow, z1),
                new Vector3(x1, kit.StripeHigh, z1),
                new Vector3(x0, kit.StripeHigh, z0)
            );
            body.Use(materials.StripeEdge);
            body.Quad(
                new Vector3(x0, kit.StripeLow - Edge, z0),
                new Vector3(x1, kit.StripeLow - Edge, z1),
                new Vector3(x1, kit.StripeLow, z1),
                new Vector3(x0, kit.StripeLow, z0)
            );
        }
    }

    /// <summary>Offsets that place a point in the frame of three nodes, as props and flares are placed.</summary>
    public static NodeFrame Place(FrameNode reference, FrameNode x, FrameNode y, Vector3 point, bool alongNormal = true)
    {
        var r = reference.Position;
        var dx = x.Position - r;
        var dy = y.Position - r;
        var normal = Vector3.Normalize(Vector3.Cross(dy, dx));
        var matrix = new Matrix4x4(
            dx.X,
            dx.Y,
            dx.Z,
            0,
            dy.X,
            dy.Y,
            dy.Z,
            0,
            normal.X,
            normal.Y,
            normal.Z,
            0,
            0,
            0,
            0,
            1
        );
        Matrix4x4.Invert(matrix, out var inverse);
        var offset = Vector3.Transform(point - r, inverse);
        return new NodeFrame(reference, x, y, alongNormal ? offset : offset with { Z = 0 });
    }

    /// <summary>Three nodes near a point that span a frame well: far enough apart and close to square.</summary>
    public static NodeFrame PropFrame(CarFrame frame, Vector3 point, Func<FrameNode, bool> eligible)
    {
        var near = frame.Nearest(point, 8, eligible);
        NodeFrame? best = null;
        float bestScore = float.MinValue;
        foreach (var r in near.Take(3))
        {
            foreach (var x in near)
            {
                foreach (var y in near)
                {
                    if (x == r || y == r || x == y)
                        continue;
                    var dx = x.Position - r.Position;
                    var dy = y.Position - r.Position;
                    if (dx.Length() < 0.15f || dy.Length() < 0.15f)
                        continue;
                    float square = Vector3.Cross(dx, dy).Length() / (dx.Length() * dy.Length());
                    var placed = Place(r, x, y, point);
                    float reach = MathF.Max(MathF.Abs(placed.Offset.X), MathF.Abs(placed.Offset.Y));
                    float score = square - 0.3f * MathF.Max(reach - 1, 0);
                    if (score > bestScore)
                    {
                        bestScore = score;
                        best = placed;
                    }
                }
            }
        }
        return best ?? throw new InvalidOperationException($"No three nodes near {point} span a frame.");
    }

    /// <summary>The rotation of a prop frame: x along the first node vector, y along the normal.</summary>
    public static Quaternion FrameRotation(NodeFrame frame)
    {
        var dx = Vector3.Normalize(frame.X.Position - frame.Reference.Position);
        var dy = frame.Y.Position - frame.Reference.Position;
        var normal = Vector3.Normalize(Vector3.Cross(dy, dx));
        var z = Vector3.Cross(dx, normal);
        var matrix = new Matrix4x4(dx.X, dx.Y, dx.Z, 0, normal.X, normal.Y, normal.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.CreateFromRotationMatrix(matrix);
    }

    /// <summary>
    /// Three body nodes near a point whose normal faces the given way, for a flare: the point lies closest to their
    /// plane.
    /// </summary>
    public static NodeFrame FlareFrame(CarFrame frame, Vector3 point, Vector3 facing, Func<FrameNode, bool> eligible)
    {
        var near = frame.Nearest(point, 12, eligible);
        NodeFrame? best = null;
        float bestScore = float.MaxValue;
        foreach (var r in near.Take(3))
        {
            foreach (var x in near)
            {
                foreach (var y in near)
                {
                    if (x == r || y == r || x == y)
                        continue;
                    var dx = x.Position - r.Position;
                    var dy = y.Position - r.Position;
                    var cross = Vector3.Cross(dy, dx);
                    if (cross.Length() < 0.25f * dx.Length() * dy.Length())
                        continue;
                    var normal = Vector3.Normalize(cross);
                    if (Vector3.Dot(normal, facing) < 0.5f)
                        continue;
                    float score =
                        MathF.Abs(Vector3.Dot(point - r.Position, normal)) - 0.1f * Vector3.Dot(normal, facing);
                    if (score < bestScore)
                    {
                        bestScore = score;
                        best = Place(r, x, y, point, alongNormal: false);
                    }
                }
            }
        }
        return best ?? throw new InvalidOperationException($"No three nodes near {point} face {facing}.");
    }
}
