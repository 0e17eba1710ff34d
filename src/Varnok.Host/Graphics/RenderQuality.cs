namespace Varnok.Host.Graphics;

public enum AnisotropicFiltering
{
    Off,
    PerTexture,
    Forced,
}

/// <summary>What the renderer may spend on a picture. A change shows in the next frame. Main thread.</summary>
public sealed class RenderQuality
{
    public static RenderQuality Current { get; set; } = new();

    /// <summary>The size of the 3D picture relative to the window. The interface is always drawn at full size.</summary>
    public float RenderScale { get; set; } = 1;

    public int MsaaSamples { get; set; } = 1;

    /// <summary>Whether light brighter than white is kept until post-processing, which bloom feeds on.</summary>
    public bool Hdr { get; set; }

    /// <summary>How many point and spot lights may fall on one object, at most 8.</summary>
    public int AdditionalLights { get; set; } = 4;

    /// <summary>How far from the camera the sun casts shadows, in metres; 0 turns them off.</summary>
    public float ShadowDistance { get; set; } = 90;

    /// <summary>1 to 4.</summary>
    public int ShadowCascades { get; set; } = 2;

    /// <summary>The edge of the shadow map that the cascades share, in texels.</summary>
    public int ShadowMapSize { get; set; } = 2048;

    /// <summary>How many of the largest mip levels of every texture are left out.</summary>
    public int TextureMipLimit { get; set; }

    /// <summary>Scales how large things count on screen when a level of detail is chosen.</summary>
    public float LodBias { get; set; } = 1;

    public AnisotropicFiltering Anisotropic { get; set; } = AnisotropicFiltering.PerTexture;

    /// <summary>
    /// Whether skinned meshes may be posed by a compute kernel. Without, they are skinned in the vertex stage where
    /// there is a device, and on the CPU where there is none. A view takes it up when its mesh or bones are set.
    /// </summary>
    public bool ComputeSkinning { get; set; } = true;

    /// <summary>How many bones may move one vertex of a skinned mesh.</summary>
    public int SkinWeights { get; set; } = 4;

    /// <summary>A record with the same values, to change without touching this one.</summary>
    public RenderQuality Copy() => (RenderQuality)MemberwiseClone();
}
