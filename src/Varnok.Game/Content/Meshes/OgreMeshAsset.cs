using System.Numerics;
using Varnok.Host.Graphics;

namespace Varnok.Game.Content.Meshes;

/// <summary>The packaged record of a prebuilt mesh, which is ready to draw as it is. Read-only once loaded.</summary>
public sealed class OgreMeshAsset
{
    /// <summary>In render space.</summary>
    public Mesh? mesh;

    /// <summary>The material name of each submesh.</summary>
    public string?[] materials = [];
    public string? skeletonName = "";

    // Bone assignments, as parallel arrays.
    public int[] boneVertex = [];
    public int[] boneIndex = [];
    public float[] boneWeight = [];
    public string sourceFile = "";
    public string? serializerVersion = "";

    // The rim of a steering wheel, for a driver's hands to find. The radius is 0 on any other mesh.
    public Vector3 rimCenter;
    public Vector3 rimAxis;
    public float rimRadius;
    public float rimTube;
}
