using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Terrain;

/// <summary>Which of a terrain's drawing distances a scatter obeys.</summary>
public enum ScatterKind
{
    Trees,
    Detail,
}

/// <summary>How a scatter's copies look up to <paramref name="Distance"/> metres from the camera.</summary>
public sealed record ScatterLevel(float Distance, Mesh Mesh, params Material?[] Materials);

/// <summary>
/// Draws many fixed copies of one model, such as trees, tufts or posts, culled one by one, and by whole cells where the
/// hills of their terrain hide them, in one call per level and material. The placements are in world space and must
/// not mirror. Main thread.
/// </summary>
public sealed class ScatterView : Visual
{
    private const float CellMetres = 96;
    private const float GoldenFraction = 0.618034f;

    private readonly ScatterLevel[] m_levels;
    private readonly Cell[] m_cells;

    /// <param name="levels">Nearest first. Beyond the last one's distance nothing is drawn.</param>
    public ScatterView(IEnumerable<Matrix4x4> placements, params ScatterLevel[] levels)
    {
        m_levels = levels;
        var model = Enclose(levels.Select(level => level.Mesh.Bounds));
        m_cells =
        [
            .. placements
                .GroupBy(toWorld => (MathF.Floor(toWorld.M41 / CellMetres), MathF.Floor(toWorld.M43 / CellMetres)))
                .Select(group => group.Select(toWorld => new Copy(toWorld, model.Transformed(toWorld))).ToArray())
                .Select(copies => new Cell(Enclose(copies.Select(copy => copy.Bounds)), copies)),
        ];
        WorldBounds = Enclose(m_cells.Select(cell => cell.Bounds));
    }

    /// <summary>The terrain whose quality settings limit the reach and density, if any.</summary>
    public TerrainView? Terrain { get; set; }

    public ScatterKind Kind { get; set; }
    public IReadOnlyList<ScatterLevel> Levels => m_levels;
    public override Bounds WorldBounds { get; }

    internal override void Collect(DrawQueue queue, in Bounds worldBounds)
    {
        float reach = (Kind == ScatterKind.Trees ? Terrain?.TreeDistance : Terrain?.DetailDistance) ?? float.MaxValue;
        float from = 0;
        foreach (var level in m_levels)
        {
            float to = MathF.Min(level.Distance * RenderQuality.Current.LodBias, reach);
            var run = new InstanceRun(queue);
            foreach (var cell in m_cells)
            {
                if (
                    cell.Bounds.DistanceSquared(queue.Eye) < to * to
                    && FarthestSquared(cell.Bounds, queue.Eye) >= from * from
                    && queue.Frustum.Touches(cell.Bounds)
                    && Terrain?.Hides(queue, cell.Bounds) != true
                )
                    CollectCell(cell, ref run, queue.Eye, from, to);
            }
            if (!run.IsEmpty)
                queue.AddSubmeshes(level.Mesh, level.Materials, run.Placement, Options);
            from = to;
        }
    }

    private void CollectCell(Cell cell, ref InstanceRun run, Vector3 eye, float from, float to)
    {
        float density = Kind == ScatterKind.Detail ? Terrain?.DetailDensity ?? 1 : 1;
        for (int i = 0; i < cell.Copies.Length; i++)
        {
            ref readonly var copy = ref cell.Copies[i];
            float squared = Vector3.DistanceSquared(copy.Bounds.Center, eye);
            if (squared >= from * from && squared < to * to && (density >= 1 || i * GoldenFraction % 1 < density))
                run.AddIfSeen(copy.ToWorld, copy.Bounds);
        }
    }

    /// <summary>The square of the distance from a point to the farthest corner of a box.</summary>
    private static float FarthestSquared(in Bounds box, Vector3 point) =>
        (Vector3.Abs(point - box.Center) + box.Extents).LengthSquared();

    private static Bounds Enclose(IEnumerable<Bounds> boxes) =>
        boxes.DefaultIfEmpty().Aggregate((all, one) => all.Including(one));

    private readonly record struct Copy(Matrix4x4 ToWorld, Bounds Bounds);

    private sealed record Cell(Bounds Bounds, Copy[] Copies);
}
