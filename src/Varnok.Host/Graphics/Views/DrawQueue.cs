using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>How something is drawn, besides its mesh, material and place.</summary>
/// <param name="Properties">Values over those of the material. An immediate draw copies them.</param>
/// <param name="OnlyFor">The one camera that shows it; all when null.</param>
public readonly record struct DrawOptions(
    int Layer = 0,
    ShadowCasting CastShadows = ShadowCasting.On,
    bool ReceiveShadows = true,
    PropertyBag? Properties = null,
    Camera? OnlyFor = null
);

/// <summary>Where a draw goes: one transform, or with a count above 0 a run of its queue's instances.</summary>
/// <param name="Nearest">For a run, the least distance from its queue's eye to the bounds of any one copy.</param>
/// <param name="Bones">For a mesh that the vertex stage skins, its skin matrices into the space of <paramref name="ToWorld"/>.</param>
internal readonly record struct Placement(
    Matrix4x4 ToWorld,
    Bounds Bounds,
    int FirstInstance = 0,
    int InstanceCount = 0,
    float Nearest = 0,
    Matrix4x4[]? Bones = null
);

/// <summary>One draw call.</summary>
internal readonly record struct DrawItem(
    Mesh Mesh,
    int Submesh,
    Material Material,
    Placement Placement,
    DrawOptions Options
)
{
    /// <summary>The triangles of the submesh, times the copies drawn.</summary>
    public int Triangles => Mesh.IndexCount(Submesh) / 3 * Math.Max(Placement.InstanceCount, 1);
}

/// <summary>What one view, or one of its shadow cascades, has to draw, culled and in order. Reused. Main thread.</summary>
internal sealed class DrawQueue
{
    private const int IndexBits = 24;
    private const int DepthBits = 27;
    private const int HighestQueue = 5000;

    private readonly List<DrawItem> m_items = [];
    private readonly List<ulong> m_order = [];
    private float m_projectionScale;

    public Camera Camera { get; private set; } = null!;
    public Frustum Frustum { get; private set; }
    public bool IsShadowPass { get; private set; }

    /// <summary>The camera's position, also in a shadow pass, so that shadows get the same levels of detail.</summary>
    public Vector3 Eye { get; private set; }

    public List<Matrix4x4> Instances { get; } = [];
    public int Count => m_order.Count;

    /// <summary>How many times the queue has been filled, which tells one fill's view from the next.</summary>
    public int Fills { get; private set; }

    public ref readonly DrawItem this[int place] =>
        ref CollectionsMarshal.AsSpan(m_items)[(int)(m_order[place] & (1 << IndexBits) - 1)];

    public void Fill(Camera camera, in Frustum frustum, bool shadowPass)
    {
        Clear();
        Fills++;
        (Camera, Frustum, IsShadowPass, Eye) = (camera, frustum, shadowPass, camera.Owner.Position);
        m_projectionScale = camera.Projection.M22 * 0.5f;
        foreach (var visual in Visual.Active)
        {
            if (!Wants(visual.Options) || visual.DetailGroup?.Shows(visual, this) == false)
                continue;

            var bounds = visual.WorldBounds;
            if (frustum.Touches(bounds))
                visual.Collect(this, bounds);
        }
        Draw.Collect(this);
        m_order.Sort();
    }

    /// <summary>Lets go of the scene, so that its assets can count as unused.</summary>
    public void Clear()
    {
        m_items.Clear();
        m_order.Clear();
        Instances.Clear();
        Camera = null!;
    }

    public bool Wants(in DrawOptions options) =>
        (Camera.LayerMask & 1 << options.Layer) != 0
        && options.CastShadows != (IsShadowPass ? ShadowCasting.Off : ShadowCasting.ShadowsOnly)
        && (options.OnlyFor is null || options.OnlyFor == Camera);

    /// <summary>The share of the picture's height that a length at a distance fills.</summary>
    public float ScreenShare(float length, float distance) =>
        length * m_projectionScale / (Camera.Orthographic ? 1 : MathF.Max(distance, 0.001f));

    public void AddSubmeshes(Mesh mesh, Material?[] materials, in Placement placement, in DrawOptions options)
    {
        for (int i = 0; i < materials.Length; i++)
            Add(mesh, Math.Min(i, mesh.SubmeshCount - 1), materials[i], placement, options);
    }

    public void Add(Mesh mesh, int submesh, Material? material, in Placement placement, in DrawOptions options)
    {
        if (material is not { IsReleased: false } || !mesh.CanDraw(submesh))
            return;
        if (IsShadowPass && !(material.Shader.CastsShadows && material.IsPassEnabled(Material.ShadowPass)))
            return;

        ulong queue = (ulong)Math.Min(material.Queue, HighestQueue);
        m_order.Add(
            (queue << DepthBits | DepthRank(placement.Bounds, material.Queue)) << IndexBits | (uint)m_items.Count
        );
        m_items.Add(new(mesh, submesh, material, placement, options));
    }

    /// <summary>
    /// Blended things go back to front. Opaque ones go front to back by their far side, which puts wide grounds and
    /// walls after what stands before them, so that their hidden pixels are never shaded.
    /// </summary>
    private uint DepthRank(in Bounds bounds, int queue)
    {
        const uint Mask = (1 << DepthBits) - 1;
        bool opaque = queue <= RenderQueues.LastOpaque;
        float distance = Vector3.Distance(Eye, bounds.Center) + (opaque ? bounds.Extents.Length() : 0);
        uint rank = BitConverter.SingleToUInt32Bits(distance) >> (31 - DepthBits) & Mask;
        return opaque ? rank : Mask - rank;
    }
}
