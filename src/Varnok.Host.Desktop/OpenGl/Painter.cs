using System.Numerics;
using System.Runtime.InteropServices;
using Silk.NET.OpenGL;
using Varnok.Host.Graphics;
using Shader = Varnok.Host.Graphics.Shader;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>Turns meshes and materials into draw calls on the bound target. Every pass draws through it. Main thread.</summary>
internal sealed class Painter(GlState state) : IDisposable
{
    /// <summary>Up to this smoothness a reflection is so blurred that the ambient colours stand in for the cube.</summary>
    private const float MattSmoothness = 0.35f;
    private const float ShadowDepthOffset = 1.5f;

    /// <summary>Metres that an opaque surface may stand beyond the bounds that it is drawn by.</summary>
    private const float BoundsSlack = 1;

    private readonly GlBuffer m_frame = new(state.Gl);
    private readonly GlBuffer m_instances = new(state.Gl);
    private readonly GlBuffer m_bones = new(state.Gl);
    private readonly Shader m_lit = Shader.Lit;
    private readonly Mesh m_screenTriangle = ScreenTriangle();
    private Vector3 m_eye;
    private float m_shadowReach;

    public GlState State => state;
    public ProgramCache Programs { get; } = new(state);

    /// <summary>The shadow cascades and their softness for the draws that follow.</summary>
    public Variant Shadowing { get; set; }

    /// <summary>The layers that the sun of the frame being drawn lights.</summary>
    public int SunLayerMask { get; set; } = ~0;

    public void SetFrame(in FrameUniforms frame)
    {
        m_frame.Replace(new ReadOnlySpan<FrameUniforms>(in frame));
        m_eye = new(frame.Eye.X, frame.Eye.Y, frame.Eye.Z);
        m_shadowReach = frame.Shadow.Z;
        state.Gl.BindBufferBase(GLEnum.UniformBuffer, GlProgram.FrameBinding, m_frame.Handle);
    }

    /// <summary>Uploads the matrices that a queue's instanced items refer to.</summary>
    public void SetInstances(DrawQueue queue)
    {
        if (queue.Instances.Count > 0)
            m_instances.Replace<Matrix4x4>(CollectionsMarshal.AsSpan(queue.Instances));
    }

    public void Draw(in DrawItem item, LampSet lamps)
    {
        var shadowing = BeyondShadows(item) ? default : Shadowing;
        var features = shadowing.Features | SurfaceFeatures(item) | (lamps.Count > 0 ? Features.Lamps : 0);
        Submit(item, shadowing with { Features = features }, RenderState.Of(item.Material), lamps);
    }

    public void DrawShadow(in DrawItem item)
    {
        var renderState = RenderState.Opaque with
        {
            Culling = RenderState.Of(item.Material).Culling,
            DepthOffset = ShadowDepthOffset,
        };
        Submit(item, new Variant(Features: Features.ShadowPass), renderState, default);
    }

    /// <summary>Draws without shadows or lamps.</summary>
    public void DrawPlain(in DrawItem item, Features features = Features.None) =>
        Submit(item, new Variant(Features: features), RenderState.Of(item.Material), default);

    /// <summary>Covers the viewport with a material whose shader includes Screen.glsl.</summary>
    public void DrawScreen(Material material) =>
        DrawPlain(new DrawItem(m_screenTriangle, 0, material, new Placement(Matrix4x4.Identity, default), default));

    public void Dispose()
    {
        Programs.Dispose();
        m_frame.Dispose();
        m_instances.Dispose();
        m_bones.Dispose();
    }

    private void Submit(in DrawItem item, Variant variant, in RenderState renderState, LampSet lamps)
    {
        var (material, placement) = (item.Material, item.Placement);
        variant = variant with
        {
            Keywords = material.KeywordMask,
            Features =
                variant.Features
                | (placement.InstanceCount > 0 ? Features.Instanced : 0)
                | (placement.Bones is null ? 0 : Features.Skinned),
        };
        if (Programs.Get(material.Shader, variant) is not { } program)
            return;

        if (placement.Bones is { } bones)
        {
            m_bones.Replace<Matrix4x4>(bones);
            state.Gl.BindBufferBase(GLEnum.UniformBuffer, GlProgram.BonesBinding, m_bones.Handle);
        }
        program.Use(new PropertySources(item.Options.Properties, material.Values, material.Shader.Defaults));
        program.SetToWorld(placement.ToWorld);
        program.SetDraw(
            lamps,
            item.Options.ReceiveShadows,
            addsLight: renderState.Destination == BlendFactor.One,
            sunlit: (SunLayerMask & 1 << item.Options.Layer) != 0
        );
        state.Apply(renderState, mirrored: placement.ToWorld.GetDeterminant() < 0);
        GlMesh
            .Of(state, item.Mesh)
            .Draw(item.Mesh, item.Submesh, m_instances, placement.FirstInstance, placement.InstanceCount);
        PassProfile.Drew(state.Gl, material, item.Triangles);
    }

    /// <summary>
    /// Shadows fade out before their reach, so beyond it every pixel is in full sunlight and the shadow map need not be
    /// read, which a software device would do for every pixel of the draw.
    /// </summary>
    private bool BeyondShadows(in DrawItem item)
    {
        var placement = item.Placement;
        float reach = m_shadowReach + BoundsSlack;
        return Shadowing.Cascades > 0
            && item.Material.Queue <= RenderQueues.LastOpaque
            && (placement.Nearest > reach || placement.Bounds.DistanceSquared(m_eye) > reach * reach);
    }

    /// <summary>Leaves out the lookups that a surface's values make pointless, which a software device pays dearly for.</summary>
    private Features SurfaceFeatures(in DrawItem item)
    {
        var material = item.Material;
        var sources = new PropertySources(item.Options.Properties, material.Values, material.Shader.Defaults);
        var features = sources.Find(ShaderProps.ClearCoat).Numbers.X > 0 ? Features.ClearCoat : Features.None;
        if (material.Shader != m_lit)
            return features;

        if (sources.Find(ShaderProps.Smoothness).Numbers.X <= MattSmoothness)
            features |= Features.Matt;
        object? baseMap = sources.Find(ShaderProps.BaseMap).Reference;
        return baseMap is null || baseMap == Graphics.Texture.White ? features | Features.NoBaseMap : features;
    }

    private static Mesh ScreenTriangle()
    {
        var mesh = new Mesh("Screen triangle");
        mesh.SetPositions([new(-1, -1, 0), new(-1, 3, 0), new(3, -1, 0)]);
        mesh.SetIndices(0, [0, 1, 2]);
        return mesh;
    }
}
