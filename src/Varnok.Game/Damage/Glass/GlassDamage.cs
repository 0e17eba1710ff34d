using System.Numerics;
using System.Text.RegularExpressions;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Fx;
using Varnok.Game.Gfx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Host.Graphics;

namespace Varnok.Game.Damage.Glass;

/// <summary>
/// The glass of one vehicle: its windows and lamp lenses found on the deformable meshes, grouped into panes that
/// watch the distances of a few nodes, crack and shatter. Created, stepped, reset and destroyed by the vehicle's
/// visual component. Main thread.
/// </summary>
public sealed partial class GlassDamage : LampDamage.ILenses
{
    public const float MIN_PANE_AREA = 0.0015f;
    private const float SAME_GLASS_COS = 0.97f;
    private const float SAME_GLASS_GAP = 0.015f;
    private const float SAME_GLASS_SLIDE = 0.12f;
    private const float SAME_GLASS_SLACK = 0.03f;
    private const float LAMP_JOIN_GAP = 0.03f;
    private const float ORPHAN_GAP = 0.03f;
    private const float SMALL_GLASS_AREA = 0.04f;
    private const float CURVED_GLASS_AREA = 0.15f;
    private const float CURVED_GLASS_DEG = 20f;
    private const float LAMP_MESH_MAX_AREA = 0.25f;
    private const float WINDSHIELD_MIN_AREA = 0.3f;
    private const float WINDSHIELD_MIN_FWD = 0.2f;
    private const float WINDSHIELD_FWD_TOL = 0.15f;
    private const float LAMINATED_MIN_AREA = 0.5f;
    private const int MAX_PANE_NODES = 10;
    private const float MIN_PAIR_LENGTH = 0.05f;

    /// <summary>Below this the cross product of a locator's edges gives no normal, in square metres.</summary>
    private const float LocatorNormalFloor = 1e-5f;

    private const RegexOptions Names = RegexOptions.IgnoreCase | RegexOptions.CultureInvariant | RegexOptions.Compiled;

    private static readonly Regex s_glass_re = new(
        @"glass|window|windscreen|windshield|(^|[_\-\s\d])wind|scheibe|lens|fara|matte__[0-9a-f]{2}000000_.*trans",
        Names
    );
    private static readonly Regex s_exclude_re = new(
        "invis|badge|black_glass|band|mirror|chrome|rubber|seal|frame",
        Names
    );
    private static readonly Regex s_lens_re = new(
        "light|lens|lamp|gauge|indicator|blink|signal|fog|head|tail|brake|revers|detail_glass|flare|dash|speedo|tacho|fara",
        Names
    );
    private static readonly Regex s_window_re = new("window|windscreen|windshield", Names);
    private static readonly Regex s_lamp_mesh_re = new(
        "light|lamp|lens|head|tail(?!gate)|fog|indicator|blink|signal|brake|revers|flare|fara|gauge|dash|speedo|tacho",
        Names
    );
    private static readonly Regex s_glass_tex_re = new(@"^(glass|window|windscreen|windshield)(\.\w+)?$", Names);
    private static readonly Regex s_instance_re = new(@"\s*\([^()]*\[Instance ID \d+\]\)\s*$", Names);

    private readonly GfxActor m_gfx;
    private readonly List<Flex> m_flexes = [];
    private readonly List<Sub> m_subs = [];
    private readonly List<Pane> m_panes = [];

    private GlassDamage(GfxActor gfx)
    {
        m_gfx = gfx;
        var sheets = new List<Part>();
        foreach (FlexBody body in gfx.m_flexbodies)
            CollectGlass(body, sheets);
        BuildPanes(sheets);
        ClassifyPanes();
        if (Sim.Tuning.EngineFixes.glass_uv_early)
            AddCrackChannelsEarly();
    }

    /// <summary>The model of a vehicle's glass, or none when the vehicle has no pane worth watching.</summary>
    public static GlassDamage? Create(GfxActor gfx)
    {
        var glass = new GlassDamage(gfx);
        if (glass.m_panes.Count == 0)
            return null;
        CrashFx.Get().PrewarmCrackTexture();
        return glass;
    }

    public int GetNumPanes() => m_panes.Count;

    /// <summary>The panes, by pane index; whoever moves a car by hand clears their impacts.</summary>
    public IReadOnlyList<Pane> Panes => m_panes;

    public bool GetPaneKind(int pane, out bool lens, out bool laminated, out float area)
    {
        (lens, laminated, area) = (false, false, 0);
        if ((uint)pane >= (uint)m_panes.Count)
            return false;
        Pane p = m_panes[pane];
        (lens, laminated, area) = (p.lens, p.laminated, p.area);
        return true;
    }

    public bool IsPaneShattered(int pane) => (uint)pane < (uint)m_panes.Count && m_panes[pane].state == Pane.Shattered;

    /// <summary>Appends evenly spread current positions of the pane's largest sheet, in simulation space.</summary>
    public int GetPanePoints(int pane, List<Vector3> points, int max)
    {
        if ((uint)pane >= (uint)m_panes.Count || max <= 0 || m_panes[pane].parts.Count == 0)
            return 0;
        Part sheet = m_panes[pane].parts[0];
        if (sheet.verts.Length == 0)
            return 0;

        GfxActor.NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        int step = Math.Max(1, sheet.verts.Length / max);
        int added = 0;
        for (int i = 0; i < sheet.verts.Length && added < max; i += step, added++)
            points.Add(VertexPos(sheet.sub.flex.fb, sheet.verts[i], nodes));
        return added;
    }

    /// <summary>The lens panes nearest to a point: all those within the tie of the nearest, if that is in the radius.</summary>
    public void FindLensPanes(Vector3 point, float radius, float tie, List<int> result)
    {
        float nearest = float.PositiveInfinity;
        foreach (Pane pane in m_panes)
        {
            if (pane.lens)
                nearest = MathF.Min(nearest, LensDistance(pane, point));
        }
        if (nearest > radius)
            return;

        float limit = MathF.Min(radius, nearest + tie);
        for (int i = 0; i < m_panes.Count; i++)
        {
            if (m_panes[i].lens && LensDistance(m_panes[i], point) <= limit)
                result.Add(i);
        }
    }

    /// <summary>Whether a submesh of an entity is glass, and whether that glass is a lamp lens.</summary>
    public static bool IsGlassSubmesh(OgreEntity? entity, int submesh, out bool lens)
    {
        lens = false;
        if (entity == null || (uint)submesh >= (uint)entity.getNumSubEntities())
            return false;

        OgreSubEntity sub = entity.getSubEntity(submesh);
        string name = sub.getMaterialName();
        if (IsGlassMaterial(name, out lens))
            return true;

        string bare = StripInstance(name);
        if (bare.Length == 0 || s_exclude_re.IsMatch(bare))
            return false;
        if (sub.getMaterial()?.getTechnique(0)?.getPass(0) is not { } pass)
            return false;
        if (pass.getTextureUnitState(0) is not { } unit || !s_glass_tex_re.IsMatch(unit.getTextureName()))
            return false;
        return pass.destBlendFactor != OgreSceneBlendFactor.SBF_ZERO
            || bare.Contains("trans", StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>Whether a material's name says glass, and whether it says lamp lens.</summary>
    public static bool IsGlassMaterial(string name, out bool lens)
    {
        lens = false;
        if (string.IsNullOrEmpty(name))
            return false;
        string bare = StripInstance(name);
        if (!s_glass_re.IsMatch(bare) || s_exclude_re.IsMatch(bare))
            return false;
        lens = s_lens_re.IsMatch(bare) && !s_window_re.IsMatch(bare);
        return true;
    }

    /// <summary>A material name without the suffix that marks a vehicle's own copy.</summary>
    public static string StripInstance(string name) => s_instance_re.Replace(name, "");

    /// <summary>Where a vertex of a deformable mesh is, from the buffered nodes, in simulation space.</summary>
    public static Vector3 VertexPos(FlexBody body, int vertex, GfxActor.NodeSB[] nodes)
    {
        Locator_t locator = body.getVertexLocator(vertex);
        Vector3 origin = nodes[locator.@ref].AbsPosition;
        Vector3 a = nodes[locator.nx].AbsPosition - origin;
        Vector3 b = nodes[locator.ny].AbsPosition - origin;
        Vector3 cross = Vector3.Cross(a, b);
        float length = cross.Length();
        Vector3 normal = length > LocatorNormalFloor ? cross / length : Vector3.Zero;
        return origin + locator.coords.X * a + locator.coords.Y * b + locator.coords.Z * normal;
    }

    private void CollectGlass(FlexBody body, List<Part> sheets)
    {
        if (body.getEntity() is not { } entity || body.m_vertex_count <= 0)
            return;
        Mesh mesh = entity.GetRenderMesh();
        int count = Math.Min(entity.getNumSubEntities(), mesh.SubmeshCount);
        Flex? flex = null;
        Vector3[] positions = [];
        GfxActor.NodeSB[] nodes = m_gfx.GetSimNodeBuffer();
        for (int index = 0; index < count; index++)
        {
            if (!IsGlassSubmesh(entity, index, out bool lens))
                continue;
            if (flex == null)
            {
                flex = new Flex(body, entity.getMesh()?.name ?? "", mesh, entity.GetRenderer());
                positions = mesh.GetPositions();
            }
            var sub = new Sub(flex, index, lens, mesh.Indices(index).ToArray());
            foreach (Part sheet in FindSheets(sub, positions))
            {
                MeasurePart(sheet, nodes);
                sheets.Add(sheet);
            }
        }
    }

    private static bool IsLampMesh(string name) => s_lamp_mesh_re.IsMatch(name) && !s_window_re.IsMatch(name);

    /// <summary>The smallest distance from a point to the boxes of a pane's sheets.</summary>
    private static float LensDistance(Pane pane, Vector3 point)
    {
        float best = float.PositiveInfinity;
        foreach (Part sheet in pane.parts)
        {
            Vector3 gap = Vector3.Max(Vector3.Zero, Vector3.Max(sheet.bmin - point, point - sheet.bmax));
            best = MathF.Min(best, gap.Length());
        }
        return best;
    }

    /// <summary>One deformable mesh that carries glass. Main thread.</summary>
    public sealed class Flex(FlexBody fb, string name, Mesh mesh, MeshView renderer)
    {
        public readonly FlexBody fb = fb;
        public readonly string name = name;
        public readonly Mesh mesh = mesh;
        public readonly MeshView renderer = renderer;
        public readonly bool lamp = IsLampMesh(name);

        /// <summary>The latest simulation-space position of each glass vertex; other entries stay zero.</summary>
        public readonly Vector3[] pos = new Vector3[mesh.VertexCount];
        public Vector4[]? uv3;
        public Vector4[]? uv4;
        public bool uv_dirty;
    }

    /// <summary>One glass submesh of a deformable mesh. Main thread.</summary>
    public sealed class Sub(Flex flex, int index, bool lens, int[] indices)
    {
        public readonly Flex flex = flex;
        public readonly int index = index;
        public readonly bool lens = lens;

        /// <summary>Three per triangle, as found at creation; never changed.</summary>
        public readonly int[] indices = indices;
        public bool tris_dirty;
        public bool tris_modified;
        public Material? orig_mat;
        public Material? crack_mat;
        public int rain_cull = -1;
        public int rain_ok;
        public readonly List<Part> parts = [];
    }

    /// <summary>One connected sheet of glass triangles. Main thread.</summary>
    public sealed class Part(Sub sub, int[] tris, int faces, int[] verts)
    {
        public readonly Sub sub = sub;
        public Pane? pane;

        /// <summary>Triangle numbers in the submesh: the <see cref="faces"/> first ones, then their duplicates.</summary>
        public readonly int[] tris = tris;
        public readonly int faces = faces;
        public readonly int[] verts = verts;

        /// <summary>Per crack web, each vertex's place in the web's plane relative to its centre, in metres.</summary>
        public readonly Vector2[]?[] plane_uv = new Vector2[]?[MAX_WEBS];
        public bool lens;
        public float area;
        public Vector3 normal;
        public Vector3 center;
        public Vector3 bmin;
        public Vector3 bmax;
        public float extent;
        public float curve;
    }

    /// <summary>One physical piece of glass: one or more sheets that break together. Main thread.</summary>
    public sealed class Pane
    {
        public const int Intact = 0;
        public const int Cracked = 1;
        public const int Shattered = 2;

        public readonly List<Part> parts = [];

        /// <summary>The largest sheet's area, not the sum, in square metres.</summary>
        public float area;
        public bool lens;
        public bool laminated;
        public int[] pair_a = [];
        public int[] pair_b = [];
        public float[] rest = [];
        public int state;
        public int over_checks;
        public float over_time;
        public int webs;
        public readonly int[] level = new int[MAX_WEBS];
        public readonly float[] reach = new float[MAX_WEBS];
        public readonly int[] web_part = new int[MAX_WEBS];
        public readonly int[] web_tri = new int[MAX_WEBS];
        public readonly Vector3[] web_bary = new Vector3[MAX_WEBS];
        public double crack_time;
        public float peak;
        public float peak_dv;
        public int[] nodes = [];
        public readonly Vector3[] vel_hist = new Vector3[IMPACT_FRAMES];
        public readonly double[] vel_time = new double[IMPACT_FRAMES];
        public int vel_head;
        public int vel_count;

        /// <summary>Forgets the recent velocities, so that a car moved by hand does not read as an impact.</summary>
        public void ClearImpact() => (vel_head, vel_count) = (0, 0);
    }

    /// <summary>The weighted sum of face normal products, whose principal axis is a sheet's normal.</summary>
    private struct NormalSum
    {
        private const int PowerSteps = 16;
        private const float Vanishing = 1e-20f;

        public float xx,
            xy,
            xz,
            yy,
            yz,
            zz;
        public float best;
        public Vector3 seed;

        public void Add(Vector3 normal, float weight)
        {
            xx += weight * normal.X * normal.X;
            xy += weight * normal.X * normal.Y;
            xz += weight * normal.X * normal.Z;
            yy += weight * normal.Y * normal.Y;
            yz += weight * normal.Y * normal.Z;
            zz += weight * normal.Z * normal.Z;
            if (weight > best)
                (best, seed) = (weight, normal);
        }

        /// <summary>Adds a face by its cross product, whose length is its weight.</summary>
        public void AddFace(Vector3 cross)
        {
            float weight = cross.Length();
            if (weight >= 1e-12f)
                Add(cross / weight, weight);
        }

        public readonly Vector3 Axis()
        {
            if (best == 0)
                return Vector3.UnitY;
            Vector3 v = seed;
            for (int step = 0; step < PowerSteps; step++)
            {
                var next = new Vector3(
                    xx * v.X + xy * v.Y + xz * v.Z,
                    xy * v.X + yy * v.Y + yz * v.Z,
                    xz * v.X + yz * v.Y + zz * v.Z
                );
                float length = next.Length();
                if (length < Vanishing)
                    break;
                v = next / length;
            }
            return v;
        }
    }
}
