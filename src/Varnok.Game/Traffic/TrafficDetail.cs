using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Host.Graphics;

namespace Varnok.Game.Traffic;

/// <summary>
/// The coarser levels of a proxy's meshes, for a traffic model whose object has no levels of its own: at each level
/// the vertices that fall into one cell of a grid are welded onto the first of them, and the triangles that this
/// flattens are dropped. A cell stays below a pixel at the distance from which its level is shown, so a far proxy
/// looks as it did and costs a fraction of the vertices and triangles. Made once per mesh and kept as long as it
/// lives, on the device alone once drawn. Main thread.
/// </summary>
public static class TrafficDetail
{
    /// <summary>
    /// The grid's cell by level, metres; 0 keeps the mesh. A pixel of a 720-line picture with the game's field of view
    /// spans about 9 cm at 55 m, where level 2 begins, 15 cm at 95 m, 24 cm at 150 m and 37 cm at 230 m.
    /// </summary>
    private static readonly float[] CellMetres = [0, 0, 0.06f, 0.12f, 0.2f, 0.3f];

    private static readonly ConditionalWeakTable<Mesh, Mesh?[]> s_levels = new();
    private static readonly ConditionalWeakTable<Mesh, Mesh> s_finest = new();

    /// <summary>Shows a renderer's mesh at a level of detail, from the finest mesh it was made with.</summary>
    public static void Show(MeshView renderer, int level)
    {
        if (renderer.Mesh is not { } mesh)
            return;
        var finest = s_finest.TryGetValue(mesh, out var source) ? source : mesh;
        var shown = Level(finest, level);
        if (shown != mesh)
            renderer.Mesh = shown;
    }

    /// <summary>The mesh at a level, made on first use; the mesh itself at the finest levels.</summary>
    public static Mesh Level(Mesh finest, int level)
    {
        int index = Math.Clamp(level, 0, CellMetres.Length - 1);
        if (CellMetres[index] <= 0)
            return finest;
        var levels = s_levels.GetValue(finest, _ => new Mesh?[CellMetres.Length]);
        if (levels[index] is null)
        {
            float cell = CellMetres[index];
            var coarser = Weld(finest, cell);
            // Welding again gives the same mesh, so the device alone need hold it.
            coarser.ReloadsFrom(() => Weld(finest, cell));
            s_finest.AddOrUpdate(coarser, finest);
            levels[index] = coarser;
        }
        return levels[index]!;
    }

    /// <summary>A copy of the mesh with its vertices welded cell by cell, submesh by submesh, and unused ones left out.</summary>
    internal static Mesh Weld(Mesh source, float cell)
    {
        var positions = source.GetPositions();
        var kept = new List<int>();
        var newIndex = new int[positions.Length];
        Array.Fill(newIndex, -1);
        var submeshes = new int[source.SubmeshCount][];
        for (int k = 0; k < source.SubmeshCount; k++)
            submeshes[k] = WeldSubmesh(source.Indices(k), positions, cell, kept, newIndex);

        var coarser = new Mesh(source.Name + " far") { IsDynamic = source.IsDynamic };
        coarser.SetLayout(kept.Count, source.Layout);
        for (int stream = 0; stream < source.StreamCount; stream++)
            coarser.WriteStream<byte>(stream, Gather(source.ReadStream(stream), source.Stride(stream), kept));
        coarser.SubmeshCount = submeshes.Length;
        for (int k = 0; k < submeshes.Length; k++)
            coarser.SetIndices(k, submeshes[k]);
        coarser.Bounds = source.Bounds;
        return coarser;
    }

    /// <summary>
    /// The submesh's triangles with each corner moved to the first vertex of its cell that this submesh uses, so that
    /// a vertex keeps the texture coordinates and normal of the material it belongs to.
    /// </summary>
    private static int[] WeldSubmesh(
        ReadOnlySpan<int> indices,
        Vector3[] positions,
        float cell,
        List<int> kept,
        int[] newIndex
    )
    {
        var firstInCell = new Dictionary<(int, int, int), int>();
        var triangles = new HashSet<(int, int, int)>();
        var welded = new List<int>(indices.Length);
        for (int t = 0; t + 2 < indices.Length; t += 3)
        {
            int a = Keep(FirstInCell(indices[t], positions, cell, firstInCell), kept, newIndex);
            int b = Keep(FirstInCell(indices[t + 1], positions, cell, firstInCell), kept, newIndex);
            int c = Keep(FirstInCell(indices[t + 2], positions, cell, firstInCell), kept, newIndex);
            if (a == b || b == c || a == c || !triangles.Add(Rotated(a, b, c)))
                continue;
            welded.Add(a);
            welded.Add(b);
            welded.Add(c);
        }
        return [.. welded];
    }

    private static int FirstInCell(
        int vertex,
        Vector3[] positions,
        float cell,
        Dictionary<(int, int, int), int> firstInCell
    )
    {
        var p = positions[vertex] / cell;
        var key = ((int)MathF.Floor(p.X), (int)MathF.Floor(p.Y), (int)MathF.Floor(p.Z));
        if (!firstInCell.TryGetValue(key, out int first))
            firstInCell[key] = first = vertex;
        return first;
    }

    private static int Keep(int vertex, List<int> kept, int[] newIndex)
    {
        if (newIndex[vertex] < 0)
        {
            newIndex[vertex] = kept.Count;
            kept.Add(vertex);
        }
        return newIndex[vertex];
    }

    /// <summary>A triangle's corners from the smallest on, in their winding, so that a repeat is found whatever its start.</summary>
    private static (int, int, int) Rotated(int a, int b, int c) =>
        a <= b && a <= c ? (a, b, c)
        : b <= c ? (b, c, a)
        : (c, a, b);

    private static byte[] Gather(ReadOnlySpan<byte> stream, int stride, List<int> kept)
    {
        var gathered = new byte[kept.Count * stride];
        for (int i = 0; i < kept.Count; i++)
            stream.Slice(kept[i] * stride, stride).CopyTo(gathered.AsSpan(i * stride, stride));
        return gathered;
    }
}
