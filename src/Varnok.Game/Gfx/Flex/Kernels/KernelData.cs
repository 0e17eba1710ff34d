using System.Numerics;

namespace Varnok.Game.Gfx.Flex.Kernels;

/// <summary>Three axes that carry directions into and out of a local frame. Any thread.</summary>
public readonly record struct Axes(Vector3 X, Vector3 Y, Vector3 Z)
{
    public static Axes Identity => new(Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);

    /// <summary>The sum of the axes, weighted by the local coordinates.</summary>
    public Vector3 Apply(Vector3 local) => X * local.X + Y * local.Y + Z * local.Z;

    /// <summary>The dot products with the axes: the inverse of <see cref="Apply"/> when they are orthonormal.</summary>
    public Vector3 Project(Vector3 v) => new(Vector3.Dot(v, X), Vector3.Dot(v, Y), Vector3.Dot(v, Z));

    /// <summary>Whether every axis lies nearer to its counterpart than the angle of this cosine.</summary>
    public bool IsAlignedWith(in Axes other, float cosine) =>
        Vector3.Dot(X, other.X) > cosine && Vector3.Dot(Y, other.Y) > cosine && Vector3.Dot(Z, other.Z) > cosine;
}

/// <summary>The arrays that the vertex kernels fill; each thread writes its own range of them.</summary>
/// <param name="dst_pos">Simulation space, relative to the body's centre.</param>
/// <param name="render_tangents">Null when no tangents are wanted.</param>
public readonly record struct VertexOutputs(
    Vector3[] dst_pos,
    Vector3[] dst_normals,
    Vector3[] render_pos,
    Vector3[] render_normals,
    Vector4[]? render_tangents = null
);

/// <summary>The node frames of a smooth binding at rest. Read by any thread.</summary>
/// <param name="fr_nodes">Per frame its origin node and its two edge nodes.</param>
/// <param name="fr_sin0">The sine of the angle between the edges.</param>
/// <param name="fr_z0l">The frame's normal in the body basis.</param>
/// <param name="fr_len0">Per frame the two edge lengths, or null to ignore stretching.</param>
public readonly record struct RestFrames(int[] fr_nodes, float[] fr_sin0, Vector3[] fr_z0l, float[]? fr_len0);

/// <summary>When a frame stops pulling on its vertices. Any thread.</summary>
/// <param name="tear_lo">The stretch at which its weight starts to fall.</param>
/// <param name="tear_hi">The stretch at which it has none; not above <paramref name="tear_lo"/> means never.</param>
/// <param name="flip_local">A flipped frame is judged by its neighbours at each vertex, not by the body basis.</param>
public readonly record struct FrameFade(float tear_lo, float tear_hi, bool flip_local);

/// <summary>The frames that pull on each vertex, in compressed rows. Read by any thread.</summary>
public readonly record struct BlendEntries(int[] ofs, ushort[] bl_frame, ushort[] bl_w, Vector3[] bl_coords);

/// <summary>The triangles around each vertex, and its rest normals in its locator frame. Read by any thread.</summary>
/// <param name="pairs16">The other two corners of each triangle; when null, <paramref name="pairs32"/> has them.</param>
/// <param name="n_loc">The authored normal.</param>
/// <param name="g_loc">The normal of the faces around the vertex.</param>
public readonly record struct SurfaceRest(
    int[] pair_ofs,
    ushort[]? pairs16,
    int[]? pairs32,
    Vector3[] n_loc,
    Vector3[] g_loc
);

/// <summary>A mesh's triangles with their rest edge lengths and torn flags; each thread marks its own range.</summary>
public readonly record struct TearMesh(int[] tris, float[] rest_len, byte[] torn);
