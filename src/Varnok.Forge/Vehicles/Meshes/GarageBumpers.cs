using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Maths;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>
/// The garage's bumper kits: the stock bumper, vertex for vertex, with splitters, ducts, canards, fins and bars laid
/// on it, so that the kit bends with the bumper and comes off with it. One thread.
/// </summary>
public static class GarageBumpers
{
    public static IReadOnlyList<string> FrontOptions => ["lip", "flaps", "ducts", "canard", "race", "hex"];

    public static IReadOnlyList<string> RearOptions => ["cdiff", "finned", "step", "race", "cage", "cdiffblk"];

    /// <summary>The bumper of a slot ("bumper_f" or "bumper_r") wearing one kit.</summary>
    public static MeshBuilder Make(CarMaterials materials, MeshBuilder stock, string slot, string option)
    {
        bool front = slot == "bumper_f";
        var at = Edge.Of(stock, front ? 1 : -1);
        var carbon = new MeshBuilder().Use(GarageParts.Carbon(materials));
        var other = new MeshBuilder();
        string black = materials.Blackout;
        string gloss = GarageParts.GlossBlack(materials);
        switch (front ? "f_" + option : "r_" + option)
        {
            case "f_lip":
                Splitter(carbon, at, reach: 0.07f, thickness: 0.012f, share: 0.86f);
                break;
            case "f_flaps":
                Splitter(other.Use(black), at, 0.05f, 0.01f, 0.8f);
                Corners(carbon, at, height: 0.3f, across: 0.4f, new Vector3(0.16f, 0.012f, 0.12f), tilt: 14);
                Corners(carbon, at, height: 0.5f, across: 0.42f, new Vector3(0.12f, 0.012f, 0.1f), tilt: 10);
                break;
            case "f_ducts":
                Corners(other.Use(black), at, 0.45f, 0.36f, new Vector3(0.05f, 0.14f, 0.24f), tilt: 0);
                Corners(other.Use(materials.Grille), at, 0.45f, 0.36f, new Vector3(0.056f, 0.1f, 0.2f), tilt: 0);
                break;
            case "f_canard":
                Splitter(carbon, at, 0.06f, 0.012f, 0.84f);
                Corners(carbon, at, 0.35f, 0.44f, new Vector3(0.2f, 0.01f, 0.13f), tilt: 18);
                Corners(carbon, at, 0.58f, 0.45f, new Vector3(0.16f, 0.01f, 0.1f), tilt: 12);
                break;
            case "f_race":
                Splitter(other.Use(black), at, 0.13f, 0.016f, 0.96f);
                Corners(other.Use(black), at, 0.42f, 0.34f, new Vector3(0.05f, 0.16f, 0.26f), tilt: 0);
                Corners(carbon, at, 0.3f, 0.46f, new Vector3(0.22f, 0.012f, 0.14f), tilt: 16);
                break;
            case "f_hex":
                Hexes(other.Use(materials.Grille), at, 0.42f, 0.27f, 0.085f);
                Splitter(other.Use(black), at, 0.04f, 0.01f, 0.7f);
                break;
            case "r_cdiff":
                Splitter(carbon, at, 0.1f, 0.014f, 0.7f);
                Fins(carbon, at, count: 4, height: 0.1f, length: 0.2f);
                break;
            case "r_finned":
                Splitter(other.Use(black), at, 0.08f, 0.012f, 0.76f);
                Fins(other.Use(black), at, 6, 0.14f, 0.24f);
                break;
            case "r_step":
                Splitter(carbon, at, 0.08f, 0.014f, 0.8f);
                Splitter(carbon, at.Raised(0.06f), 0.05f, 0.014f, 0.5f);
                Fins(carbon, at, 2, 0.12f, 0.18f);
                break;
            case "r_race":
                Splitter(other.Use(black), at, 0.16f, 0.016f, 0.86f);
                Fins(other.Use(black), at, 5, 0.16f, 0.3f);
                other.Use(materials.TailLamp);
                other.Box(
                    new Vector3(at.X + at.Inward * 0.005f, at.Bounds.Min.Y + 0.16f, at.Bounds.Center.Z),
                    new(0.02f, 0.05f, 0.08f)
                );
                break;
            case "r_cage":
                Cage(other.Use(black), at);
                break;
            case "r_cdiffblk":
                Splitter(other.Use(gloss), at, 0.1f, 0.014f, 0.7f);
                Fins(other.Use(gloss), at, 4, 0.1f, 0.2f);
                break;
            default:
                throw new ArgumentException($"No bumper kit {option} for {slot}", nameof(option));
        }
        var mesh = new MeshBuilder().Append(stock);
        if (carbon.Vertices.Count > 0)
            mesh.Append(GarageParts.CarbonAcross(carbon));
        return mesh.Append(other);
    }

    /// <summary>The share of the bumper's height, from its foot, in which its chin is sought.</summary>
    private const float ChinShare = 0.4f;

    /// <summary>Metres above and below a height that the face is sought in.</summary>
    private const float FaceBand = 0.05f;

    /// <summary>Metres that a fin runs in along the car at most.</summary>
    private const float FinReach = 0.2f;

    /// <summary>
    /// Metres across the car, on average, between the cross-sections that a splitter's blade is drawn through. They
    /// stand closer towards the ends, where the bumper curves back, and further apart across its straight middle.
    /// </summary>
    private const float SplitterSegmentMetres = 0.15f;

    /// <summary>Sides of the cage's tubes.</summary>
    private const int TubeSides = 6;

    /// <summary>
    /// The bumper's face: its chin (the outermost point of its lower part) at the middle, the way in towards the car's
    /// middle, its bounds, its vertices and its triangles, which are cut across the car to find the face at any point
    /// along it. A bumper curves back under its nose and round its corners, so a piece set off its box would hang in
    /// the air ahead of it.
    /// </summary>
    private sealed record Edge(
        float X,
        float Inward,
        Bounds Bounds,
        IReadOnlyList<Vector3> Points,
        IReadOnlyList<(Vector3 A, Vector3 B, Vector3 C)> Triangles
    )
    {
        public float Bottom { get; init; }

        public static Edge Of(MeshBuilder stock, float inward)
        {
            var bounds = stock.Bounds;
            List<Vector3> points = [.. stock.Vertices.Select(vertex => vertex.Position)];
            List<(Vector3, Vector3, Vector3)> triangles =
            [
                .. stock
                    .Materials.SelectMany(material => stock.IndicesOf(material).Chunk(3))
                    .Select(corner => (points[corner[0]], points[corner[1]], points[corner[2]])),
            ];
            var edge = new Edge(0, inward, bounds, points, triangles);
            var chin = edge.ChinAt(bounds.Center.Z);
            return edge with { X = chin.X, Bottom = chin.Y };
        }

        public Edge Raised(float metres) => this with { Bottom = Bottom + metres };

        /// <summary>The outermost point of the bumper's lower part where it is cut across the car at z.</summary>
        public Vector3 ChinAt(float z) => OutermostNear(z, Bounds.Min.Y, Bounds.Min.Y + ChinShare * Bounds.Size.Y);

        /// <summary>The outermost point of the bumper's face where it is cut across the car at z, about the height y.</summary>
        public Vector3 FaceAt(float z, float y) => OutermostNear(z, y - FaceBand, y + FaceBand);

        /// <summary>How far out along the car a point lies.</summary>
        private float Out(Vector3 point) => -Inward * point.X;

        /// <summary>
        /// The outermost point between two heights of the line along which the plane across the car at z cuts the
        /// bumper's skin; the outermost vertex where the plane misses that part of it.
        /// </summary>
        private Vector3 OutermostNear(float z, float low, float high)
        {
            List<Vector3> cut =
            [
                .. Triangles
                    .Select(triangle => Cut(triangle, z))
                    .OfType<(Vector3 From, Vector3 To)>()
                    .SelectMany(piece => Between(piece, low, high)),
            ];
            return cut.Count > 0 ? cut.MaxBy(Out) : Points.MaxBy(Out);
        }

        /// <summary>The piece of a triangle that the plane across the car at z cuts, where the plane reaches it.</summary>
        private static (Vector3 From, Vector3 To)? Cut((Vector3 A, Vector3 B, Vector3 C) triangle, float z)
        {
            var crossings = new List<Vector3>(3);
            foreach (
                var (from, to) in (ReadOnlySpan<(Vector3, Vector3)>)
                    [(triangle.A, triangle.B), (triangle.B, triangle.C), (triangle.C, triangle.A)]
            )
            {
                if (from.Z == to.Z || (from.Z - z) * (to.Z - z) > 0)
                    continue;
                crossings.Add(Vector3.Lerp(from, to, (z - from.Z) / (to.Z - from.Z)));
            }
            if (crossings.Count < 2)
                return null;
            return (crossings[0], crossings.MaxBy(point => Vector3.DistanceSquared(point, crossings[0])));
        }

        /// <summary>The ends of the part of a piece that lies between two heights, if any of it does.</summary>
        private static IEnumerable<Vector3> Between((Vector3 From, Vector3 To) piece, float low, float high)
        {
            var (from, to) = piece.From.Y <= piece.To.Y ? piece : (piece.To, piece.From);
            if (to.Y < low || from.Y > high)
                yield break;
            float rise = to.Y - from.Y;
            yield return from.Y >= low ? from : Vector3.Lerp(from, to, (low - from.Y) / rise);
            yield return to.Y <= high ? to : Vector3.Lerp(from, to, (high - from.Y) / rise);
        }
    }

    /// <summary>
    /// A thin flat blade under the bumper's chin, one piece across the car: drawn through cross-sections that each
    /// stand at their own point of the chin, reach out past it square to its curve and tuck in under it, so that the
    /// blade follows the bumper round towards its corners. Its top, front edge and bottom meet at creases; its back
    /// lies inside the bumper and is left open. A raised edge hangs that much higher all along.
    /// </summary>
    private static void Splitter(MeshBuilder mesh, Edge at, float reach, float thickness, float share)
    {
        const float Under = 0.04f;
        float half = at.Bounds.Size.Z * share / 2;
        int segments = (int)MathF.Ceiling(2 * half / SplitterSegmentMetres);
        var raise = Vector3.UnitY * (at.Bottom - at.ChinAt(at.Bounds.Center.Z).Y);
        var down = Vector3.UnitY * thickness;
        List<Vector3> chins =
        [
            .. Enumerable
                .Range(0, segments + 1)
                .Select(i => at.Bounds.Center.Z + half * MathF.Sin(MathF.PI / 2 * (2f * i / segments - 1)))
                .Select(z => at.ChinAt(z) + raise),
        ];
        var sections = new List<Vector3[]>();
        for (int i = 0; i < chins.Count; i++)
        {
            var along = chins[Math.Min(i + 1, chins.Count - 1)] - chins[Math.Max(i - 1, 0)];
            var outward = Vector3.Normalize(new Vector3(-at.Inward * along.Z, 0, at.Inward * along.X));
            var back = chins[i] - outward * Under;
            var front = chins[i] + outward * reach;
            // Where the chin turns back round a corner the blade reaches sideways, but never past the bumper's side.
            front.Z = Math.Clamp(front.Z, at.Bounds.Min.Z, at.Bounds.Max.Z);
            sections.Add([back, front, front, front - down, front - down, back - down]);
        }
        // Across the tail the sections run the other way, so that the faces still look outward.
        if (at.Inward < 0)
            sections.Reverse();
        mesh.Loft(sections);
        // The back edge runs along the chin all the way, where the front edge may be held at the bumper's side.
        EndCap(mesh, sections[0], sections[0][0] - sections[1][0]);
        EndCap(mesh, sections[^1], sections[^1][0] - sections[^2][0]);
    }

    /// <summary>The flat end of a blade across one of its cross-sections, facing away from the blade.</summary>
    private static void EndCap(MeshBuilder mesh, Vector3[] section, Vector3 facing)
    {
        Vector3[] corners = [section[0], section[1], section[3], section[5]];
        var normal = Vector3.Cross(corners[1] - corners[0], corners[2] - corners[0]);
        mesh.Polygon(Vector3.Dot(normal, facing) > 0 ? corners : [.. corners.Reverse()]);
    }

    /// <summary>
    /// A pair of pieces at the bumper's corners, mirrored across the car, each standing half out of its face and tilted up
    /// towards its tip.
    /// </summary>
    private static void Corners(MeshBuilder mesh, Edge at, float height, float across, Vector3 size, float tilt)
    {
        foreach (float side in (float[])[1, -1])
        {
            float y = at.Bounds.Min.Y + height * at.Bounds.Size.Y;
            float z = at.Bounds.Center.Z + side * across * at.Bounds.Size.Z;
            var centre = new Vector3(at.FaceAt(z, y).X, y, z);
            var turn = Geometry.AngleAxis(at.Inward * tilt, Vector3.UnitZ);
            mesh.Within(centre, turn, () => mesh.Box(Vector3.Zero, size));
        }
    }

    /// <summary>
    /// Upright fins hung from the bumper's chin, no lower than its foot, running along the car, spread across the middle.
    /// </summary>
    private static void Fins(MeshBuilder mesh, Edge at, int count, float height, float length)
    {
        // Further in, the bumper's underside rises away from the chin and the fin would hang in the air.
        length = MathF.Min(length, FinReach);
        for (int fin = 0; fin < count; fin++)
        {
            float share = count == 1 ? 0 : fin / (count - 1f) - 0.5f;
            var centre = new Vector3(
                at.X + at.Inward * (length / 2 - 0.04f),
                MathF.Max(at.Bottom - height / 2 + 0.01f, at.Bounds.Min.Y + height / 2),
                at.Bounds.Center.Z + share * 0.6f * at.Bounds.Size.Z
            );
            mesh.Box(centre, new Vector3(length, height, 0.012f));
        }
    }

    /// <summary>Two six-sided grilles in the bumper's face, either side of the middle.</summary>
    private static void Hexes(MeshBuilder mesh, Edge at, float height, float across, float radius)
    {
        foreach (float side in (float[])[1, -1])
        {
            float y = at.Bounds.Min.Y + height * at.Bounds.Size.Y;
            float z = at.Bounds.Center.Z + side * across * at.Bounds.Size.Z;
            var face = new Vector3(at.FaceAt(z, y).X + at.Inward * 0.02f, y, z);
            mesh.Cylinder(
                face - Vector3.UnitX * at.Inward * 0.03f,
                face + Vector3.UnitX * at.Inward * 0.02f,
                radius,
                6
            );
        }
    }

    /// <summary>An open frame of tubes across the tail's foot: two rails and the uprights that carry them.</summary>
    private static void Cage(MeshBuilder mesh, Edge at)
    {
        const float Tube = 0.016f;
        float half = at.Bounds.Size.Z * 0.42f;
        float x = at.X - at.Inward * 0.05f;
        float z = at.Bounds.Center.Z;
        foreach (float share in (float[])[0.25f, 0.6f])
        {
            float y = at.Bounds.Min.Y + share * at.Bounds.Size.Y;
            mesh.Cylinder(new Vector3(x, y, z - half), new Vector3(x, y, z + half), Tube, TubeSides);
        }
        foreach (float across in (float[])[-1, -0.35f, 0.35f, 1])
        {
            var foot = new Vector3(x, at.Bounds.Min.Y + 0.2f * at.Bounds.Size.Y, z + across * half);
            var top = foot + new Vector3(at.Inward * 0.05f, 0.45f * at.Bounds.Size.Y, 0);
            mesh.Cylinder(foot, top, Tube, TubeSides);
        }
    }
}
