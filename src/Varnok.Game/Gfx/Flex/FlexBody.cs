using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Gfx.Flex.GpuSkin;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

/// <summary>
/// One mesh of a vehicle whose vertices follow its nodes. It keeps its data in simulation space. Main thread, except
/// for the compute and post tasks, which own the vertex arrays between their start and their join.
/// </summary>
public sealed partial class FlexBody
{
    /// <summary>Why a body stands in for one that could not be made.</summary>
    public enum PlaceholderType
    {
        NOT_A_PLACEHOLDER,
        TUNING_REMOVED_PLACEHOLDER,
        FAULTY_FORSET_PLACEHOLDER,
        FAULTY_MESH_PLACEHOLDER,
    }

    public const int AnyCamera = -2;

    /// <summary>-2 shows the body to every camera; any other value only to the camera of that index.</summary>
    public int fb_camera_mode_active = AnyCamera;
    public int fb_camera_mode_orig = AnyCamera;

    /// <summary>The garage slot that the body is an option for; empty when it is always fitted.</summary>
    public string fb_part_slot = "";
    public string fb_part_option = "";
    public bool fb_mod_hidden;

    public int m_id = -1;
    public string m_orig_mesh_name = "";
    public OgreEntity? m_scene_entity;
    public readonly int m_vertex_count;

    // A placeholder has no owner, but neither has it an entity or vertices, so nothing it does reaches for one.
    private readonly GfxActor m_gfx_actor = null!;
    private readonly PlaceholderType m_placeholder_type;
    private readonly string m_orig_mesh_info = "";
    private readonly List<int> m_forset_nodes = [];
    private SceneObject? m_scene_node;

    private readonly int m_node_center = -1;
    private readonly int m_node_x = -1;
    private readonly int m_node_y = -1;
    private readonly Vector3 m_center_offset;

    /// <summary>Where the body is this frame; its vertex positions are relative to it.</summary>
    private Vector3 m_flexit_center;

    private readonly Locator_t[] m_locators = [];

    /// <summary>Each vertex's rest normal in the frame of its locator.</summary>
    private readonly Vector3[] m_src_normals = [];
    private readonly Vector3[] m_dst_pos = [];
    private readonly Vector3[] m_dst_normals = [];
    private readonly Vector3[] m_render_pos = [];
    private readonly Vector3[] m_render_normals = [];

    /// <summary>Places the entity's mesh on the vehicle and binds every vertex to the buffered nodes.</summary>
    /// <param name="ref">With <paramref name="nx"/> and <paramref name="ny"/>, places the body; -1 puts it at node 0.</param>
    /// <param name="node_indices">The forset: the nodes that vertices may be bound to.</param>
    public FlexBody(
        GfxActor gfx_actor,
        OgreEntity ent,
        int @ref,
        int nx,
        int ny,
        Vector3 offset,
        Quaternion rot,
        List<int> node_indices,
        List<ForvertTempData> forvert_data
    )
    {
        long started = SpawnProbe.Now;
        (m_node_center, m_node_x, m_node_y) = (@ref, nx, ny);
        m_center_offset = offset;
        m_rest_turn = rot;
        m_gfx_actor = gfx_actor;
        m_scene_entity = ent;
        m_forset_nodes.AddRange(node_indices);

        OgreMeshData data = ent.getMesh() ?? throw new ArgumentException($"Entity '{ent.getName()}' has no mesh data");
        Mesh mesh = ent.GetRenderMesh();
        NodeSB[] nodes = gfx_actor.GetSimNodeBuffer();
        var (centre, orientation) = Place(nodes, rot);
        m_orig_mesh_name = data.name;
        m_orig_mesh_info = PrintMeshInfo("Original", data);

        m_vertex_count = mesh.VertexCount;
        m_locators = new Locator_t[m_vertex_count];
        m_src_normals = new Vector3[m_vertex_count];
        m_dst_pos = new Vector3[m_vertex_count];
        m_dst_normals = new Vector3[m_vertex_count];
        m_render_pos = new Vector3[m_vertex_count];
        m_render_normals = new Vector3[m_vertex_count];
        BuildBlendColors(data);
        bool havenormal = CheckNormals(data);

        var (rest_pos, rest_n) = ReadRestShape(mesh, centre, orientation);
        BindVertices(nodes, rest_pos, rest_n, forvert_data);
        SetRestBounds(mesh, data);
        buildBoundsWatch(nodes, rest_pos, @ref < 0 ? nodes[0].AbsPosition : centre);
        m_scene_node = ent.GetSceneObject();
        m_scene_node.Position = QorSpace.ToRender(centre);
        if (FlexGpuSkin.KeepMarkDynamic())
            mesh.IsDynamic = true;
        SpawnProbe.Add("fbc.base", started);

        BuildOptional(
            "fbc.v4",
            "v4 smooth binding / surface data disabled",
            () => BuildV4(mesh, nodes, rest_pos, rest_n, node_indices, havenormal),
            DisableV4
        );
        BuildOptional("fbc.cover", "panel cover off", () => BuildPanelCover(data.name), DropPanelCover);
        BuildPaintInputs(mesh, rest_pos, rest_n, nodes.Length);
        BuildOptional("fbc.lamp", "lamp attribute disabled", () => BuildLampAttribute(mesh, data, nodes, rot));
    }

    /// <summary>A body without a mesh, which keeps the ids of the bodies after it in step with the definition.</summary>
    public FlexBody(PlaceholderType p_type, int id, string orig_meshname)
    {
        m_placeholder_type = p_type;
        m_id = id;
        m_orig_mesh_name = orig_meshname;
    }

    private Mesh? RenderMesh => m_scene_entity?.GetRenderMesh() is { IsDestroyed: false } mesh ? mesh : null;

    public static void ResetStatics()
    {
        s_kernel_vertices = true;
        ResetUploadStatics();
        ResetRigidStatics();
    }

    public static string PlaceholderTypeToString(PlaceholderType type) => Enum.GetName(type) ?? "";

    public int getID() => m_id;

    public PlaceholderType getPlaceholderType() => m_placeholder_type;

    public string getOrigMeshName() => m_orig_mesh_name;

    public OgreEntity? getEntity() => m_scene_entity;

    public int getVertexCount() => m_vertex_count;

    public Locator_t getVertexLocator(int vert) => m_locators[vert];

    public Locator_t[] GetLocators() => m_locators;

    /// <summary>A vertex's rest normal in the frame of its locator's three nodes.</summary>
    public Vector3 GetSourceNormal(int vert) => m_src_normals[vert];

    /// <summary>Where the CPU last put a vertex, in simulation space.</summary>
    public Vector3 getVertexPos(int vert) => m_dst_pos[vert] + m_flexit_center;

    public List<int> getForsetNodes() => m_forset_nodes;

    public int getRefNode() => m_node_center;

    public int getXNode() => m_node_x;

    public int getYNode() => m_node_y;

    public bool isVisible() => m_scene_node is { IsDestroyed: false } && m_scene_entity!.isVisible();

    public void setVisible(bool visible)
    {
        if (m_scene_node is { IsDestroyed: false })
            m_scene_entity!.setVisible(visible);
    }

    public void setFlexbodyCastShadow(bool cast) => m_scene_entity?.setCastShadows(cast);

    /// <summary>Whether any of the nodes belongs to a rim or a tyre.</summary>
    public bool IsWheelForset(List<int> node_indices) =>
        node_indices.Exists(index => LiveNode(index) is { nd_rim_node: true } or { nd_tyre_node: true });

    /// <summary>Forgets all damage, for a vehicle that is put back in shape.</summary>
    public void reset()
    {
        ResetRigid();
        InvalidateRestGate();
        ResetBlendColors();
        ResetLatch();
        ResetTears();
        ResetBounds();
    }

    public void destroyOgreObjects()
    {
        m_scene_entity?.destroy();
        m_scene_entity = null;
        m_scene_node = null;
    }

    /// <summary>Gives a node for its fixed flags, or null outside the vehicle.</summary>
    private node_t? LiveNode(int index) =>
        m_gfx_actor?.m_actor is { } actor && (uint)index < actor.ar_num_nodes ? actor.ar_nodes[index] : null;

    /// <summary>Runs a builder whose failure costs the body one feature and no more.</summary>
    private void BuildOptional(string probeLabel, string loss, Action build, Action? undo = null)
    {
        long started = SpawnProbe.Now;
        try
        {
            build();
        }
        catch (Exception exception)
        {
            Warn($"{loss}: {exception.Message}");
            undo?.Invoke();
        }
        SpawnProbe.Add(probeLabel, started);
    }

    private void Warn(string text) => Log.Warning($"[Qor] FLEXBODY {m_orig_mesh_name}: {text}");
}
