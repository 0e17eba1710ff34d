using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>Draws meshes for this frame only, without scene objects. Main thread.</summary>
public static class Draw
{
    private static readonly List<DrawItem> Items = [];
    private static readonly List<Matrix4x4> Matrices = [];
    private static readonly List<Color> Colors = [];
    private static readonly List<PropertyBag> Bags = [];
    private static int s_bagsInUse;

    /// <summary>How many draws were asked for in this frame.</summary>
    public static int Count => Items.Count;

    public static void Mesh(
        Mesh mesh,
        int submesh,
        Material material,
        in Matrix4x4 toWorld,
        DrawOptions? options = null
    ) => Items.Add(new(mesh, submesh, material, new(toWorld, mesh.Bounds.Transformed(toWorld)), Keep(options)));

    /// <summary>
    /// Draws a submesh once for each matrix, in one call. The matrices are copied, must not mirror and must be affine
    /// (rotation, scale, translation). Each copy's colour, sRGB, tints the material's; all are white when none are given.
    /// </summary>
    public static void Instanced(
        Mesh mesh,
        int submesh,
        Material material,
        ReadOnlySpan<Matrix4x4> toWorld,
        DrawOptions? options = null,
        ReadOnlySpan<Color> colors = default
    )
    {
        if (toWorld.IsEmpty)
            return;
        if (!colors.IsEmpty && colors.Length != toWorld.Length)
            throw new ArgumentException($"{toWorld.Length} instances of '{mesh.Name}' with {colors.Length} colours.");

        var placement = new Placement(Matrix4x4.Identity, default, Matrices.Count, toWorld.Length);
        Items.Add(new(mesh, submesh, material, placement, Keep(options)));
        Matrices.AddRange(toWorld);
        for (int i = 0; i < toWorld.Length; i++)
            Colors.Add(colors.IsEmpty ? Color.White : colors[i].Linear);
    }

    internal static void Collect(DrawQueue queue)
    {
        foreach (ref readonly var item in CollectionsMarshal.AsSpan(Items))
        {
            if (!queue.Wants(item.Options))
                continue;

            if (item.Placement.InstanceCount > 0)
                CollectInstances(queue, item);
            else if (queue.Frustum.Touches(item.Placement.Bounds))
                queue.Add(item.Mesh, item.Submesh, item.Material, item.Placement, item.Options);
        }
    }

    internal static void Clear()
    {
        Items.Clear();
        Matrices.Clear();
        Colors.Clear();
        while (s_bagsInUse > 0)
            Bags[--s_bagsInUse].Clear();
    }

    private static void CollectInstances(DrawQueue queue, in DrawItem item)
    {
        var run = new InstanceRun(queue);
        var matrices = CollectionsMarshal
            .AsSpan(Matrices)
            .Slice(item.Placement.FirstInstance, item.Placement.InstanceCount);
        var colors = CollectionsMarshal
            .AsSpan(Colors)
            .Slice(item.Placement.FirstInstance, item.Placement.InstanceCount);
        for (int i = 0; i < matrices.Length; i++)
            run.AddIfSeen(matrices[i], item.Mesh.Bounds.Transformed(matrices[i]), colors[i]);
        if (!run.IsEmpty)
            queue.Add(item.Mesh, item.Submesh, item.Material, run.Placement, item.Options);
    }

    private static DrawOptions Keep(DrawOptions? given)
    {
        var options = given ?? new DrawOptions(Layer: 0);
        if (options.Properties is null)
            return options;

        if (s_bagsInUse == Bags.Count)
            Bags.Add(new());
        var copy = Bags[s_bagsInUse++];
        copy.CopyFrom(options.Properties);
        return options with { Properties = copy };
    }
}

/// <summary>Gathers the instances of one draw that a queue's view can see.</summary>
internal struct InstanceRun(DrawQueue queue)
{
    private readonly int m_first = queue.Instances.Count;
    private Bounds m_bounds;
    private float m_nearestSquared = float.MaxValue;

    public readonly bool IsEmpty => queue.Instances.Count == m_first;

    public readonly Placement Placement =>
        new(Matrix4x4.Identity, m_bounds, m_first, queue.Instances.Count - m_first, MathF.Sqrt(m_nearestSquared));

    public void AddIfSeen(in Matrix4x4 toWorld, in Bounds worldBounds) => AddIfSeen(toWorld, worldBounds, Color.White);

    /// <param name="linear">The copy's tint, linear.</param>
    public void AddIfSeen(in Matrix4x4 toWorld, in Bounds worldBounds, Color linear)
    {
        if (!queue.Frustum.Touches(worldBounds))
            return;

        m_bounds = IsEmpty ? worldBounds : m_bounds.Including(worldBounds);
        m_nearestSquared = MathF.Min(m_nearestSquared, worldBounds.DistanceSquared(queue.Eye));
        queue.Instances.Add(WithTint(toWorld, linear));
    }

    /// <summary>
    /// An affine matrix's fourth column is always (0, 0, 0, 1), so it carries the copy's tint to the vertex stage,
    /// stored so that this column as it is reads as white.
    /// </summary>
    private static Matrix4x4 WithTint(Matrix4x4 toWorld, Color linear)
    {
        (toWorld.M14, toWorld.M24, toWorld.M34, toWorld.M44) = (1 - linear.R, 1 - linear.G, 1 - linear.B, linear.A);
        return toWorld;
    }
}
