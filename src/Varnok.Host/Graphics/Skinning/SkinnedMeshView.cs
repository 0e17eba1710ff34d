using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Graphics;

/// <summary>
/// Draws a mesh bent by a hierarchy of bones. Before each frame is drawn, a view that some camera can see, or that may
/// throw the sun's shadow, takes its bones' skin matrices and poses the mesh from them (and a command list that redraws
/// it poses it first when the frame has not): by a compute kernel into a copy where the device runs one, else
/// in the vertex stage of each draw, and on the CPU where there is no device. Its bounds are fixed around the root
/// bone, so posing never has to measure the result. Main thread.
/// </summary>
public sealed class SkinnedMeshView : Visual
{
    public const int MaxBones = 64;

    private static readonly List<SkinnedMeshView> ActiveList = [];

    private readonly Matrix4x4[] m_skin = new Matrix4x4[MaxBones];
    private Mesh? m_mesh;
    private SceneObject?[] m_bones = [];
    private Bounds? m_localBounds;
    private SkinnedVertices? m_vertices;
    private string? m_refusal;
    private int m_posedFrame = -1;

    /// <summary>The mesh as modelled, with bind poses and two bone weights a vertex. It is never written.</summary>
    public Mesh? SharedMesh
    {
        get => m_mesh;
        set
        {
            m_mesh = value;
            Rebuild();
        }
    }

    /// <summary>The bones, in the order of the mesh's bind poses; at most <see cref="MaxBones"/>. A copy.</summary>
    public SceneObject?[] Bones
    {
        get => (SceneObject?[])m_bones.Clone();
        set
        {
            m_bones = (SceneObject?[])value.Clone();
            Rebuild();
        }
    }

    /// <summary>What <see cref="LocalBounds"/> are measured from; the view's own object when null.</summary>
    public SceneObject? RootBone { get; set; }

    /// <summary>The box, in the root bone's space, that the posed mesh is taken to fill. Starts as the mesh's bounds.</summary>
    public Bounds LocalBounds
    {
        get => m_localBounds ?? m_mesh?.Bounds ?? default;
        set => m_localBounds = value;
    }

    /// <summary>Poses the mesh every frame, also when no camera sees it.</summary>
    public bool UpdateWhenOffscreen { get; set; }

    /// <summary>Whether the view has what it needs to be drawn; when not, the reason was logged once.</summary>
    public bool CanDraw => m_vertices is not null;

    /// <summary>Where the mesh is bent, chosen when the mesh and bones are set.</summary>
    public SkinningPath Path => m_vertices?.Path ?? SkinningPath.Cpu;

    public override Bounds WorldBounds => LocalBounds.Transformed((RootBone ?? Owner).LocalToWorld);

    /// <summary>The copy that the CPU or the kernel poses, in the view's own space; the vertex stage leaves it as modelled.</summary>
    internal Mesh? PosedMesh => m_vertices?.Posed;

    internal override Mesh? DrawnMesh =>
        m_posedFrame < 0 ? null
        : Path == SkinningPath.VertexStage ? m_mesh
        : PosedMesh;

    internal override Matrix4x4[]? DrawnBones => Path == SkinningPath.VertexStage ? m_skin : null;

    /// <summary>
    /// Fills <paramref name="into"/> with the mesh posed by the bones as they are now, in the view's own space,
    /// computed on the CPU. False, with one line in the log, when the view cannot pose.
    /// </summary>
    public bool BakeMesh(Mesh into)
    {
        if (m_vertices is not { } vertices)
        {
            Log.Warning($"Skinned mesh '{Owner.Name}' cannot be baked: {m_refusal ?? "it has no mesh"}.");
            return false;
        }

        into.CopyFrom(vertices.Posed);
        vertices.PoseOnCpu(SkinMatrices(), into);
        return true;
    }

    /// <summary>Poses every view that a camera of this frame sees or that may throw a shadow, or that poses off screen too.</summary>
    internal static void PoseForFrame()
    {
        bool shadowsCast = SunCastsShadows() && AnyCameraDrawsShadows();
        foreach (var view in ActiveList)
        {
            if (
                view.m_posedFrame != Clock.FrameCount
                && (view.UpdateWhenOffscreen || view.ThrowsShadow(shadowsCast) || view.SeenByAnyCamera())
            )
                view.Pose();
        }
    }

    /// <summary>Poses, again, every view that one camera sees or may see the shadow of, for a picture taken between frames.</summary>
    internal static void PoseFor(Camera camera)
    {
        bool shadowsCast = camera.Shadows && SunCastsShadows();
        foreach (var view in ActiveList)
        {
            if (view.IsSeenBy(camera) || view.ThrowsShadow(shadowsCast))
                view.Pose();
        }
    }

    /// <summary>Poses the view for a command list that redraws it, unless it was posed this frame already.</summary>
    internal void PoseForRedraw()
    {
        if (m_posedFrame != Clock.FrameCount)
            Pose();
    }

    internal override void Collect(DrawQueue queue, in Bounds worldBounds)
    {
        if (DrawnMesh is { } mesh)
        {
            var placement = new Placement(Owner.LocalToWorld, worldBounds, Bones: DrawnBones);
            queue.AddSubmeshes(mesh, Materials, placement, Options);
        }
    }

    protected override void OnEnabled()
    {
        base.OnEnabled();
        ActiveList.Add(this);
    }

    protected override void OnDisabled()
    {
        base.OnDisabled();
        ActiveList.Remove(this);
    }

    protected override void OnDestroyed() => DropVertices();

    private void Pose()
    {
        if (m_vertices is not { } vertices)
            return;

        vertices.Pose(SkinMatrices());
        m_posedFrame = Clock.FrameCount;
    }

    /// <summary>From the mesh's space into the view's own: bind pose, then the bone as it stands now.</summary>
    private ReadOnlySpan<Matrix4x4> SkinMatrices()
    {
        var bindPoses = m_mesh!.BindPoseSpan;
        var toView = Owner.WorldToLocal;
        for (int i = 0; i < m_bones.Length; i++)
        {
            // A bone that is gone leaves its vertices where they were last posed.
            if (m_bones[i] is { IsDestroyed: false } bone)
                m_skin[i] = bindPoses[i] * bone.LocalToWorld * toView;
        }
        return m_skin.AsSpan(0, m_bones.Length);
    }

    private bool SeenByAnyCamera()
    {
        foreach (var camera in Camera.All)
        {
            if (IsSeenBy(camera))
                return true;
        }
        return false;
    }

    /// <summary>
    /// Whether the view may throw a shadow while shadows are cast at all. The sun's shadow reaches in from outside
    /// every camera's view, so where the view stands is not asked.
    /// </summary>
    private bool ThrowsShadow(bool shadowsCast) =>
        shadowsCast && IsActiveAndEnabled && CastShadows != ShadowCasting.Off;

    private static bool SunCastsShadows() =>
        Light.FindSun() is { Shadows: not ShadowStyle.None } && RenderQuality.Current.ShadowDistance > 0;

    private static bool AnyCameraDrawsShadows()
    {
        foreach (var camera in Camera.All)
        {
            if (camera.Shadows)
                return true;
        }
        return false;
    }

    private bool IsSeenBy(Camera camera) =>
        IsActiveAndEnabled && (camera.LayerMask & 1 << Owner.Layer) != 0 && camera.Frustum.Touches(WorldBounds);

    private void Rebuild()
    {
        DropVertices();
        m_posedFrame = -1;
        // A view is built in steps: with the mesh or the bones still missing it is silent.
        if (m_mesh is null || m_bones.Length == 0)
            return;

        m_refusal = Refusal(m_mesh, m_bones.Length);
        if (m_refusal is not null)
        {
            Log.Warning($"Skinned mesh '{m_mesh.Name}' is not drawn: {m_refusal}.");
            return;
        }

        Array.Fill(m_skin, Matrix4x4.Identity);
        m_vertices = new SkinnedVertices(m_mesh, m_bones.Length);
    }

    private void DropVertices()
    {
        m_vertices?.Dispose();
        m_vertices = null;
    }

    private static string? Refusal(Mesh mesh, int boneCount)
    {
        if (boneCount > MaxBones)
            return $"{boneCount} bones, more than {MaxBones}";
        if (!mesh.Has(VertexKind.Position) || !mesh.HasBoneWeights)
            return "it lacks positions or bone weights";
        if (mesh.BindPoseCount < boneCount)
            return $"{boneCount} bones but {mesh.BindPoseCount} bind poses";

        foreach (var weights in mesh.GetBoneWeights())
        {
            if ((uint)weights.Bone0 >= boneCount || (uint)weights.Bone1 >= boneCount)
                return $"a vertex names bone {Math.Max(weights.Bone0, weights.Bone1)} of {boneCount}";
        }
        return null;
    }
}
