using System.Numerics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Kit;

// Round shapes stand along y at the origin; place them with Within.
public sealed partial class MeshBuilder
{
    /// <summary>Points closer than this are one point.</summary>
    private const float WeldMetres = 1e-5f;

    /// <summary>A flat quad that shows the whole texture, from a at (0, 0) by b at (1, 0).</summary>
    public MeshBuilder Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d)
    {
        var normal = Direction(Vector3.Cross(c - a, d - b));
        return AddQuad(
            AddVertex(a, normal, Vector2.Zero),
            AddVertex(b, normal, Vector2.UnitX),
            AddVertex(c, normal, Vector2.One),
            AddVertex(d, normal, Vector2.UnitY)
        );
    }

    /// <summary>A flat polygon, convex or not, whose texture coordinates are in metres.</summary>
    public MeshBuilder Polygon(IReadOnlyList<Vector3> corners)
    {
        var normal = Direction(
            corners
                .Select(
                    (corner, i) => Vector3.Cross(corner - corners[0], corners[(i + 1) % corners.Count] - corners[0])
                )
                .Aggregate(Vector3.Add)
        );
        var right = Vector3.Cross(MathF.Abs(normal.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitZ, normal).Normalized();
        var up = Vector3.Cross(normal, right);
        Vector2[] flat =
        [
            .. corners.Select(corner => new Vector2(Vector3.Dot(corner, right), Vector3.Dot(corner, up))),
        ];

        int first = Vertices.Count;
        for (int i = 0; i < corners.Count; i++)
            AddVertex(corners[i], normal, flat[i]);
        foreach (var (a, b, c) in Outlines.Triangulate(flat))
            AddTriangle(first + a, first + b, first + c);
        return this;
    }

    public MeshBuilder Box(Vector3 center, Vector3 size)
    {
        Vector2[] outline = [new(-1, -1), new(1, -1), new(1, 1), new(-1, 1)];
        return Extrude(
            Array.ConvertAll(outline, corner => (center + size / 2 * new Vector3(corner, 0)).AsVector4().AsVector2()),
            center.Z - size.Z / 2,
            center.Z + size.Z / 2
        );
    }

    /// <summary>A box whose edges and corners are rounded by a radius.</summary>
    public MeshBuilder RoundedBox(Vector3 center, Vector3 size, float radius, int cornerSegments = 3)
    {
        radius = MathF.Min(radius, MathF.Min(size.X, MathF.Min(size.Y, size.Z)) / 2);
        var core = size / 2 - new Vector3(radius);
        int quarter = cornerSegments + 1;
        int first = Vertices.Count;

        // A sphere cut into octants that are moved apart. The rings at the poles are the flat top and bottom.
        for (int row = 0; row < 2 * quarter; row++)
        {
            float latitude = (row - row / quarter) * MathF.PI / 2 / cornerSegments - MathF.PI / 2;
            for (int column = 0; column <= 4 * quarter; column++)
            {
                int octant = column / quarter;
                var normal = AroundY(
                    new(MathF.Cos(latitude), MathF.Sin(latitude)),
                    (column - octant) / (4f * cornerSegments)
                );
                var side = AroundY(new(MathF.Sqrt(2), row < quarter ? -1 : 1), (octant + 0.5f) / 4);
                AddVertex(
                    center + core * side + normal * radius,
                    normal,
                    new(column / (4f * quarter), row / (2f * quarter - 1))
                );
            }
        }

        int stride = 4 * quarter + 1;
        int top = first + (2 * quarter - 1) * stride;
        AddGrid(first, stride, 2 * quarter);
        AddQuad(first, first + 3 * quarter, first + 2 * quarter, first + quarter);
        return AddQuad(top, top + quarter, top + 2 * quarter, top + 3 * quarter);
    }

    /// <summary>An anticlockwise outline in the xy plane, drawn out along z into a solid with flat faces.</summary>
    public MeshBuilder Extrude(IReadOnlyList<Vector2> outline, float fromZ, float toZ)
    {
        for (int i = 0; i < outline.Count; i++)
        {
            var (a, b) = (outline[i], outline[(i + 1) % outline.Count]);
            Polygon([new(a, fromZ), new(b, fromZ), new(b, toZ), new(a, toZ)]);
        }
        Polygon([.. outline.Select(point => new Vector3(point, toZ))]);
        return Polygon([.. outline.Reverse().Select(point => new Vector3(point, fromZ))]);
    }

    /// <summary>A smooth surface over u and v from 0 to 1. It faces along (direction of u) x (direction of v).</summary>
    public MeshBuilder Surface(int columns, int rows, Func<float, float, Vector3> pointAt) =>
        Loft([
            .. Enumerable
                .Range(0, rows + 1)
                .Select(row =>
                    Enumerable
                        .Range(0, columns + 1)
                        .Select(column => pointAt((float)column / columns, (float)row / rows))
                        .ToArray()
                ),
        ]);

    /// <summary>
    /// A smooth skin over rows of equally many points; u runs along a row and v across the rows. A row or column given
    /// twice makes a crease, and ends that meet are shaded as one.
    /// </summary>
    public MeshBuilder Loft(IReadOnlyList<IReadOnlyList<Vector3>> rows)
    {
        int columns = rows[0].Count;
        var normals = LoftNormals(rows);
        int first = Vertices.Count;
        for (int row = 0; row < rows.Count; row++)
        {
            for (int column = 0; column < columns; column++)
                AddVertex(
                    rows[row][column],
                    Direction(normals[row, column]),
                    new(column / (columns - 1f), row / (rows.Count - 1f))
                );
        }
        return AddGrid(first, columns, rows.Count);
    }

    /// <summary>Turns a profile of (radius, height) about y. It faces outwards where the profile rises.</summary>
    public MeshBuilder Lathe(IReadOnlyList<Vector2> profile, int segments = 24) =>
        Loft([
            .. profile.Select(point =>
                Enumerable
                    .Range(0, segments + 1)
                    .Select(i => AroundY(point, (float)(i % segments) / segments))
                    .ToArray()
            ),
        ]);

    /// <summary>A capped cylinder, or with a second radius a cone.</summary>
    public MeshBuilder Cylinder(Vector3 from, Vector3 to, float radius, int segments = 16, float? endRadius = null)
    {
        Vector2 bottom = new(radius, 0);
        Vector2 top = new(endRadius ?? radius, Vector3.Distance(from, to));
        return Within(from, Geometry.FromTo(Vector3.UnitY, to - from), () =>
            Lathe([Vector2.Zero, bottom, bottom, top, top, top with { X = 0 }], segments)
        );
    }

    public MeshBuilder Ellipsoid(Vector3 center, Vector3 radii, int segments = 16) =>
        Within(Geometry.Compose(center, Quaternion.Identity, radii), () =>
            Lathe(Outlines.Arc(Vector2.Zero, 1, -90, 90, segments / 2), segments)
        );

    /// <summary>
    /// An ellipsoid whose reach from its centre in each direction is scaled by <paramref name="swell"/> of that
    /// direction, and shaded by its own lumps: stones, and clumps of leaves.
    /// </summary>
    public MeshBuilder Blob(Vector3 center, Vector3 radii, int segments, Func<Vector3, float> swell) =>
        Loft([
            .. Outlines
                .Arc(Vector2.Zero, 1, -90, 90, segments / 2)
                .Select(point =>
                    Enumerable
                        .Range(0, segments + 1)
                        .Select(i => AroundY(point, (float)(i % segments) / segments))
                        .Select(direction => center + radii * direction * swell(direction))
                        .ToArray()
                ),
        ]);

    public MeshBuilder Torus(float radius, float tubeRadius, int segments = 32, int tubeSegments = 12) =>
        Lathe(Outlines.Arc(new(radius, 0), tubeRadius, 0, 360, tubeSegments), segments);

    /// <summary>A round, open-ended tube along a path, which does not twist.</summary>
    public MeshBuilder Tube(IReadOnlyList<Vector3> path, float radius, int segments = 8)
    {
        var rings = new List<Vector3[]>();
        var turn = Quaternion.Identity;
        for (int i = 0; i < path.Count; i++)
        {
            var along = path[Math.Min(i + 1, path.Count - 1)] - path[Math.Max(i - 1, 0)];
            turn = Geometry.FromTo(turn.Rotate(Vector3.UnitY), along) * turn;
            rings.Add([
                .. Enumerable
                    .Range(0, segments + 1)
                    .Select(k => path[i] + turn.Rotate(AroundY(new(radius, 0), (float)(k % segments) / segments))),
            ]);
        }
        return Loft(rings);
    }

    private static Vector3 AroundY(Vector2 radiusAndHeight, float turns)
    {
        var (sin, cos) = float.SinCosPi(2 * turns);
        return new(radiusAndHeight.X * sin, radiusAndHeight.Y, radiusAndHeight.X * cos);
    }

    /// <summary>Normalises however short the vector is: the faces of small details have tiny cross products.</summary>
    private static Vector3 Direction(Vector3 vector) =>
        vector.LengthSquared() > 0 ? Vector3.Normalize(vector) : Vector3.UnitY;

    private static Vector3[,] LoftNormals(IReadOnlyList<IReadOnlyList<Vector3>> rows)
    {
        var (lastRow, lastColumn) = (rows.Count - 1, rows[0].Count - 1);
        var normals = new Vector3[lastRow + 1, lastColumn + 1];
        for (int r = 0; r < lastRow; r++)
        {
            for (int c = 0; c < lastColumn; c++)
            {
                var face = Vector3.Cross(rows[r + 1][c + 1] - rows[r][c], rows[r + 1][c] - rows[r][c + 1]);
                normals[r, c] += face;
                normals[r, c + 1] += face;
                normals[r + 1, c] += face;
                normals[r + 1, c + 1] += face;
            }
        }

        if (rows.All(row => Coincide(row[0], row[lastColumn])))
        {
            for (int r = 0; r <= lastRow; r++)
                normals[r, 0] = normals[r, lastColumn] += normals[r, 0];
        }
        if (rows[0].Zip(rows[lastRow], Coincide).All(same => same))
        {
            for (int c = 0; c <= lastColumn; c++)
                normals[0, c] = normals[lastRow, c] += normals[0, c];
        }
        return normals;
    }

    private MeshBuilder AddGrid(int firstVertex, int columns, int rows)
    {
        for (int row = 0; row < rows - 1; row++)
        {
            for (int corner = firstVertex + row * columns; corner < firstVertex + (row + 1) * columns - 1; corner++)
                AddQuad(corner, corner + 1, corner + columns + 1, corner + columns);
        }
        return this;
    }
}
