using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Forge.Vehicles.Meshes;

/// <summary>What becomes of one cell of the skin: which mesh takes it and how.</summary>
public enum CellUse
{
    /// <summary>Left out: an opening, such as a wheel arch.</summary>
    Hole,

    /// <summary>The surface itself, in the cell's material.</summary>
    Skin,

    /// <summary>Sunk below the surface, with walls round its edge: glass, lamps, grilles.</summary>
    Recess,
}

/// <summary>The fate of one cell: its mesh, its use, its material and, for a recess, its depth and wall material.</summary>
public readonly record struct Cell(string Mesh, CellUse Use, string Material, float Depth = 0, string Wall = "")
{
    public static readonly Cell None = new("", CellUse.Hole, "");

    /// <summary>Cells of one recess share a key, so that only its outer edge gets walls.</summary>
    public string RecessKey => $"{Mesh}|{Material}|{Depth}";
}

/// <summary>
/// Turns a skin grid into meshes, cell by cell: each cell's fate comes from a function of its centre. Vertices are
/// shared within a mesh and layer, so every sheet is welded and smooth; the cells of a material kept
/// <paramref name="apart"/> have vertices of their own, so that what the game writes per vertex for one lamp does not
/// run into the next. One thread at a time.
/// </summary>
public sealed class SkinMesher(SkinGrid grid, Func<int, int, int, Cell> fate, IReadOnlySet<string>? apart = null)
{
    /// <summary>
    /// Half the width of a shut line drawn along a panel's edge, in metres, and how far it stands off the surface. Its
    /// shader widens it on screen to a pixel where this is less.
    /// </summary>
    private const float ShutWidth = 0.0045f;

    private const float ShutLift = 0.0012f;

    private readonly Dictionary<string, MeshBuilder> m_meshes = [];
    private readonly Dictionary<(string Mesh, string Apart, int I, int J, int Side, float Depth), int> m_vertices = [];
    private Cell[,,]? m_cells;

    public IReadOnlyDictionary<string, MeshBuilder> Meshes => m_meshes;

    public MeshBuilder MeshOf(string name) =>
        m_meshes.TryGetValue(name, out var mesh) ? mesh : m_meshes[name] = new MeshBuilder();

    /// <summary>The fate of every cell on both sides, index side 0 for the left and 1 for the right.</summary>
    public Cell CellAt(int i, int j, int side) => Cells()[i, j, side > 0 ? 0 : 1];

    public void Build()
    {
        int floorRows = Math.Max(grid.RowOf(SectionRows.FloorEdge), 0);
        for (int s = 0; s < 2; s++)
        {
            int side = s == 0 ? 1 : -1;
            var merged = FloorRuns(floorRows, side);
            for (int i = 0; i < grid.Columns; i++)
            {
                for (int j = 0; j < grid.Rows; j++)
                {
                    var cell = CellAt(i, j, side);
                    if (cell.Use == CellUse.Hole || j < floorRows && merged[i])
                        continue;
                    Quad(cell.Mesh, cell.Material, i, j, side, cell.Use == CellUse.Recess ? cell.Depth : 0);
                    if (cell.Use == CellUse.Recess)
                        Walls(cell, i, j, side);
                }
            }
        }
    }

    /// <summary>
    /// How far, in metres, a merged floor may stand off the skin it stands for: the floor's curve sags 8 mm below the
    /// straight line from the keel to its edge before it turns up into the sill.
    /// </summary>
    private const float FloorTolerance = 0.01f;

    /// <summary>
    /// The flat floor, from the keel out to the floor's edge, in as few pieces as keep it on the skin: a run of
    /// columns that share their fate and lie flat becomes one sheet. Its outer edge keeps every station, so it meets
    /// the sill's cells without a crack; only the keel and the rows between lose theirs. Nobody sees the floor but
    /// from below, and its quads were a tenth of the body's triangles. Gives the columns it took.
    /// </summary>
    private bool[] FloorRuns(int floorRows, int side)
    {
        var merged = new bool[grid.Columns];
        if (floorRows < 2)
            return merged;
        int start = 0;
        while (start < grid.Columns)
        {
            if (FloorFate(start, floorRows, side) is not { } fate)
            {
                start++;
                continue;
            }
            int end = start + 1;
            while (
                end < grid.Columns && FloorFate(end, floorRows, side) == fate && Flat(start, end + 1, floorRows, side)
            )
                end++;
            if (end - start > 1)
            {
                FloorSheet(fate, start, end, floorRows, side);
                for (int i = start; i < end; i++)
                    merged[i] = true;
            }
            start = end;
        }
        return merged;
    }

    /// <summary>The one fate of a column's floor cells, when they are all the same plain skin.</summary>
    private Cell? FloorFate(int i, int floorRows, int side)
    {
        var first = CellAt(i, 0, side);
        if (first.Use != CellUse.Skin)
            return null;
        for (int j = 1; j < floorRows; j++)
        {
            if (CellAt(i, j, side) != first)
                return null;
        }
        return first;
    }

    /// <summary>Whether every grid point between stations from and to lies on the sheet that would span them.</summary>
    private bool Flat(int from, int to, int floorRows, int side)
    {
        var keelFrom = grid.Position(from, 0, side);
        var keelTo = grid.Position(to, 0, side);
        for (int k = from + 1; k < to; k++)
        {
            float along = (grid.X[k] - grid.X[from]) / (grid.X[to] - grid.X[from]);
            var keel = Vector3.Lerp(keelFrom, keelTo, along);
            var edge = grid.Position(k, floorRows, side);
            for (int j = 0; j < floorRows; j++)
            {
                var point = grid.Position(k, j, side);
                float across = MathF.Abs(point.Z - keel.Z) / MathF.Max(MathF.Abs(edge.Z - keel.Z), 1e-4f);
                if (Vector3.Distance(point, Vector3.Lerp(keel, edge, across)) > FloorTolerance)
                    return false;
            }
        }
        return true;
    }

    /// <summary>
    /// One sheet from the keel at both ends of the run out to every station of the floor's edge: a triangle on the
    /// keel, and a fan from each keel corner over its half of the edge.
    /// </summary>
    private void FloorSheet(Cell fate, int from, int to, int floorRows, int side)
    {
        var builder = MeshOf(fate.Mesh);
        builder.Material = fate.Material;
        int keelFrom = Vertex(fate.Mesh, fate.Material, from, 0, side, 0, false);
        int keelTo = Vertex(fate.Mesh, fate.Material, to, 0, side, 0, false);
        int Edge(int i) => Vertex(fate.Mesh, fate.Material, i, floorRows, side, 0, false);
        void Triangle(int a, int b, int c)
        {
            if (side > 0)
                builder.AddTriangle(a, b, c);
            else
                builder.AddTriangle(a, c, b);
        }

        int middle = (from + to) / 2;
        Triangle(keelFrom, keelTo, Edge(middle));
        for (int i = to; i > middle; i--)
            Triangle(keelTo, Edge(i), Edge(i - 1));
        for (int i = middle; i > from; i--)
            Triangle(keelFrom, Edge(i), Edge(i - 1));
    }

    /// <summary>
    /// The same cells again, offset along the normal, in another material of another mesh; turned inwards, they line
    /// the inside of the shell.
    /// </summary>
    public void Layer(Func<int, int, Cell, (string Mesh, string Material, float Depth)?> overlay, bool inwards = false)
    {
        for (int s = 0; s < 2; s++)
        {
            int side = s == 0 ? 1 : -1;
            for (int i = 0; i < grid.Columns; i++)
            {
                for (int j = 0; j < grid.Rows; j++)
                {
                    if (overlay(i, j, CellAt(i, j, side)) is var (mesh, material, depth))
                        Quad(mesh, material, i, j, side, depth, inwards);
                }
            }
        }
    }

    /// <summary>A thin dark strip along every edge between a mesh's cells and another mesh's skin.</summary>
    public void ShutLines(string mesh, string material)
    {
        var builder = MeshOf(mesh);
        builder.Material = material;
        for (int s = 0; s < 2; s++)
        {
            int side = s == 0 ? 1 : -1;
            for (int i = 0; i < grid.Columns; i++)
            {
                for (int j = 0; j < grid.Rows; j++)
                {
                    if (CellAt(i, j, side).Mesh != mesh)
                        continue;
                    if (IsOtherSkin(i - 1, j, side, mesh))
                        Strip(builder, (i, j), (i, j + 1), side);
                    if (IsOtherSkin(i + 1, j, side, mesh))
                        Strip(builder, (i + 1, j), (i + 1, j + 1), side);
                    if (IsOtherSkin(i, j - 1, side, mesh))
                        Strip(builder, (i, j), (i + 1, j), side);
                    if (IsOtherSkin(i, j + 1, side, mesh))
                        Strip(builder, (i, j + 1), (i + 1, j + 1), side);
                }
            }
        }
    }

    /// <summary>A shut line along one edge of the grid, from one grid point to the next, where no panel meets.</summary>
    public void ShutLine(string mesh, string material, (int I, int J) from, (int I, int J) to, int side)
    {
        var builder = MeshOf(mesh);
        builder.Material = material;
        Strip(builder, from, to, side);
    }

    private Cell[,,] Cells()
    {
        if (m_cells is not null)
            return m_cells;
        m_cells = new Cell[grid.Columns, grid.Rows, 2];
        for (int i = 0; i < grid.Columns; i++)
        {
            for (int j = 0; j < grid.Rows; j++)
            {
                m_cells[i, j, 0] = fate(i, j, 1);
                m_cells[i, j, 1] = fate(i, j, -1);
            }
        }
        return m_cells;
    }

    private bool IsOtherSkin(int i, int j, int side, string mesh)
    {
        if (i < 0 || i >= grid.Columns || j >= grid.Rows)
            return false;
        if (j < 0)
            return false;
        var cell = CellAt(i, j, side);
        return cell.Use == CellUse.Skin && cell.Mesh != mesh;
    }

    private void Strip(MeshBuilder builder, (int I, int J) from, (int I, int J) to, int side)
    {
        var a = grid.Position(from.I, from.J, side);
        var b = grid.Position(to.I, to.J, side);
        var na = grid.Normal(from.I, from.J, side);
        var nb = grid.Normal(to.I, to.J, side);
        if ((b - a).LengthSquared() < 1e-8f)
            return;
        var step = (to.I - from.I, to.J - from.J);
        var acrossA = Across(from, step, side);
        var acrossB = Across(to, step, side);
        int v0 = Edge(a - acrossA + na * ShutLift, na, -acrossA);
        int v1 = Edge(b - acrossB + nb * ShutLift, nb, -acrossB);
        int v2 = Edge(b + acrossB + nb * ShutLift, nb, acrossB);
        int v3 = Edge(a + acrossA + na * ShutLift, na, acrossA);
        AddFacing(builder, v0, v1, v2, v3, (na + nb) / 2);

        // Each corner knows its way out from the line's middle, which the shut line's shader needs to keep the line
        // a pixel wide from afar.
        int Edge(Vector3 position, Vector3 normal, Vector3 across) =>
            builder.AddVertex(new Vertex(position, normal, default, builder.Color, builder.Bone, across));
    }

    /// <summary>
    /// Half a shut line's width across its run at a grid point, taken from the points either side of it along the
    /// run, so that the two strips meeting there share their corners exactly. The game ties a piece of mesh that it
    /// finds bound to one node frame rigidly to that frame; a strip on its own was such a piece, on the few nodes
    /// nearest to it, and strips sank into the panel or stood off it, breaking the line into dashes. A whole run is
    /// one piece, which follows the panel as its skin does.
    /// </summary>
    private Vector3 Across((int I, int J) point, (int I, int J) step, int side)
    {
        (int I, int J) Clamped(int i, int j) => (Math.Clamp(i, 0, grid.Columns), Math.Clamp(j, 0, grid.Rows));
        var behind = Clamped(point.I - step.I, point.J - step.J);
        var ahead = Clamped(point.I + step.I, point.J + step.J);
        var along = grid.Position(ahead.I, ahead.J, side) - grid.Position(behind.I, behind.J, side);
        return Vector3.Normalize(Vector3.Cross(grid.Normal(point.I, point.J, side), along)) * ShutWidth;
    }

    /// <summary>A quad whose face points along the given direction, whichever way its corners run.</summary>
    private static void AddFacing(MeshBuilder builder, int a, int b, int c, int d, Vector3 facing)
    {
        var p = builder.Vertices;
        var normal = Vector3.Cross(p[b].Position - p[a].Position, p[c].Position - p[a].Position);
        if (Vector3.Dot(normal, facing) >= 0)
            builder.AddQuad(a, b, c, d);
        else
            builder.AddQuad(a, d, c, b);
    }

    private int Vertex(string mesh, string material, int i, int j, int side, float depth, bool inwards)
    {
        string own = apart is not null && apart.Contains(material) ? material : "";
        var key = (mesh, own, i, j, side, inwards ? -depth : depth);
        if (m_vertices.TryGetValue(key, out int index))
            return index;
        var normal = grid.Normal(i, j, side);
        var position = grid.Position(i, j, side) - normal * depth;
        var uv = new Vector2(grid.Positions[i, j].X, grid.Positions[i, j].Y);
        return m_vertices[key] = MeshOf(mesh).AddVertex(position, inwards ? -normal : normal, uv);
    }

    private void Quad(string mesh, string material, int i, int j, int side, float depth, bool inwards = false)
    {
        var builder = MeshOf(mesh);
        builder.Material = material;
        int a = Vertex(mesh, material, i, j, side, depth, inwards);
        int b = Vertex(mesh, material, i + 1, j, side, depth, inwards);
        int c = Vertex(mesh, material, i + 1, j + 1, side, depth, inwards);
        int d = Vertex(mesh, material, i, j + 1, side, depth, inwards);
        if ((side > 0) != inwards)
            builder.AddQuad(a, b, c, d);
        else
            builder.AddQuad(a, d, c, b);
    }

    /// <summary>Walls from the surface down to a recess's floor, on each edge that the recess does not share.</summary>
    private void Walls(Cell cell, int i, int j, int side)
    {
        var builder = MeshOf(cell.Mesh);
        builder.Material = cell.Wall;
        (int, int, (int, int), (int, int))[] edges =
        [
            (i - 1, j, (i, j), (i, j + 1)),
            (i + 1, j, (i + 1, j), (i + 1, j + 1)),
            (i, j - 1, (i, j), (i + 1, j)),
            (i, j + 1, (i, j + 1), (i + 1, j + 1)),
        ];
        var centre = (grid.Position(i, j, side) + grid.Position(i + 1, j + 1, side)) / 2;
        foreach (var (ni, nj, from, to) in edges)
        {
            bool inside = ni >= 0 && ni < grid.Columns && nj >= 0 && nj < grid.Rows;
            if (
                inside
                && CellAt(ni, nj, side) is { Use: CellUse.Recess } neighbour
                && neighbour.RecessKey == cell.RecessKey
            )
                continue;
            if (!inside && (nj < 0 || nj >= grid.Rows))
                continue;
            var a = grid.Position(from.Item1, from.Item2, side);
            var b = grid.Position(to.Item1, to.Item2, side);
            var na = grid.Normal(from.Item1, from.Item2, side);
            var nb = grid.Normal(to.Item1, to.Item2, side);
            var inward = centre - (a + b) / 2;
            var wallNormal = Vector3.Normalize(inward - na * Vector3.Dot(inward, na) + na * 1e-4f);
            int v0 = builder.AddVertex(a, wallNormal);
            int v1 = builder.AddVertex(b, wallNormal);
            int v2 = builder.AddVertex(b - nb * cell.Depth, wallNormal);
            int v3 = builder.AddVertex(a - na * cell.Depth, wallNormal);
            AddFacing(builder, v0, v1, v2, v3, wallNormal);
        }
    }
}
