using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>Draws a mesh where its owner is. Main thread.</summary>
public sealed class MeshView : Visual
{
    public MeshView() { }

    public MeshView(Mesh? mesh, params Material?[] materials) => (Mesh, Materials) = (mesh, materials);

    public Mesh? Mesh { get; set; }

    internal override Mesh? DrawnMesh => Mesh;

    public override Bounds WorldBounds => (Mesh?.Bounds ?? default).Transformed(Owner.LocalToWorld);

    internal override void Collect(DrawQueue queue, in Bounds worldBounds)
    {
        if (Mesh is not null)
            queue.AddSubmeshes(Mesh, Materials, new Placement(Owner.LocalToWorld, worldBounds), Options);
    }
}
