using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>Draws a mesh where its owner is, or one of its coarser versions when a level is forced. Main thread.</summary>
public sealed class MeshView : Visual
{
    public MeshView() { }

    public MeshView(Mesh? mesh, params Material?[] materials) => (Mesh, Materials) = (mesh, materials);

    /// <summary>The finest version, level 0.</summary>
    public Mesh? Mesh { get; set; }

    /// <summary>Coarser versions of <see cref="Mesh"/> with the same submeshes: levels 1, 2 and so on.</summary>
    public Mesh?[] DetailMeshes { get; set; } = [];

    /// <summary>
    /// The level to draw, or -1 for <see cref="Mesh"/>. A level past the coarsest version draws the coarsest, and a
    /// level whose version is missing draws the finer one before it.
    /// </summary>
    public int ForcedMeshLevel { get; set; } = -1;

    /// <summary>The version that is drawn now.</summary>
    public Mesh? DrawnLevel
    {
        get
        {
            for (int level = Math.Min(ForcedMeshLevel, DetailMeshes.Length); level >= 1; level--)
            {
                if (DetailMeshes[level - 1] is { } coarser)
                    return coarser;
            }
            return Mesh;
        }
    }

    internal override Mesh? DrawnMesh => DrawnLevel;

    public override Bounds WorldBounds => (Mesh?.Bounds ?? default).Transformed(Owner.LocalToWorld);

    internal override void Collect(DrawQueue queue, in Bounds worldBounds)
    {
        if (DrawnLevel is { } mesh)
            queue.AddSubmeshes(mesh, Materials, new Placement(Owner.LocalToWorld, worldBounds), Options);
    }
}
