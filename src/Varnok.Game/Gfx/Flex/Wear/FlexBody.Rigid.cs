using System.Numerics;
using Varnok.Game.Gfx.Flex.Kernels;
using Varnok.Game.Gfx.Flex.Wear;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Gfx.Flex;

// Rigid kit parts, such as spoilers: they ride on their nodes in one piece and break off when the body under them is
// wrecked. Everything here is in render space, because it poses the scene object directly.
public sealed partial class FlexBody
{
    private const int MinRigidFitNodes = 4;
    private const int MaxFitRounds = 12;
    private const int BottomSamples = 4000;

    /// <summary>The lowest share of the part's height, which counts as its underside.</summary>
    private const float BottomShare = 0.12f;
    private const float FootReachMetres = 0.15f;
    private const int MinFeet = 3;
    private const int FallbackFeet = 4;
    private const float GroundSearchMetres = 0.15f;
    private const float MaxSpinRadiansPerSecond = 30;

    /// <summary>How much faster than its fastest node, in m/s, a part may leave.</summary>
    private const float LaunchSpeedSlack = 1;
    private static readonly Vector3 LaunchKick = new(0, 0.6f, 0);

    // Diagnostics.
    public static float s_rigid_max_gap;
    public static int s_rigid_breaks;
    public static string s_rigid_last_reason = "";

    public bool m_rigid;
    private bool m_rg_broken;

    // The rest distances between the three placing nodes.
    private float m_rg_l0;
    private float m_rg_l1;
    private float m_rg_l2;
    private Vector3[] m_rg_corners = [];
    private Vector3 m_rg_up_local;

    private Vector3 m_rg_last_pos;
    private Quaternion m_rg_last_rot;
    private double m_rg_last_time = NoTime;
    private Vector3 m_rg_vel;
    private Vector3 m_rg_ang;
    private KitPartDebris? m_rg_debris;

    // The run of failing updates so far.
    private int m_rg_bad_count;
    private double m_rg_bad_since;

    private int[] m_rg_fit = [];
    private Vector3[] m_rg_fit_rest = [];
    private Vector3 m_rg_fit_rc;

    /// <summary>The entries of <see cref="m_rg_fit"/> on which the part sits.</summary>
    private int[] m_rg_feet = [];

    public bool IsRigid => m_rigid;
    public bool IsRigidBroken => m_rg_broken;

    /// <summary>The rotation whose x axis runs from a to b and whose z axis is the normal of the three points.</summary>
    public static bool RigidFrame(Vector3 a, Vector3 b, Vector3 c, out Quaternion rot)
    {
        rot = Quaternion.Identity;
        Vector3 along = b - a;
        Vector3 normal = Vector3.Cross(along, c - a);
        if (!(along.LengthSquared() >= 1e-8f && normal.LengthSquared() >= 1e-10f))
            return false;

        Vector3 forward = normal.Normalized();
        rot = Geometry.LookRotation(forward, Vector3.Cross(forward, along.Normalized()));
        return true;
    }

    public static float Strain(float l, float l0) => l0 > 1e-4f ? MathF.Abs(l / l0 - 1) : 0;

    /// <summary>Bakes the current shape into the mesh. A body whose nodes span no frame stays deformable.</summary>
    public void MakeRigid()
    {
        if (m_vertex_count < 1 || m_node_center < 0 || m_node_x < 0 || m_node_y < 0 || RenderMesh is not { } mesh)
            return;
        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        var (a, b, c) = PlacingPoints(nodes);
        if (!RigidFrame(a, b, c, out Quaternion rotation))
            return;

        Quaternion intoPart = Quaternion.Inverse(rotation);
        Vector3[] localVertices = BakeRigidMesh(mesh, nodes, a, intoPart);
        // The mesh is baked into the part's own frame from the pose the body has now.
        if (HasShutLines)
            SetShutFrame(intoPart * QorSpace.ToRender(Place(nodes, m_rest_turn).Orientation));
        m_rg_corners = CornersOf(mesh.Bounds);
        m_rg_l0 = Vector3.Distance(a, b);
        m_rg_l1 = Vector3.Distance(a, c);
        m_rg_l2 = Vector3.Distance(b, c);
        m_rg_up_local = intoPart.Rotate(Vector3.UnitY);
        m_rigid = true;
        ResetRigid();
        SetRigidPose(a, rotation);
        BuildRigidFit(nodes, a, intoPart, localVertices);
    }

    /// <summary>Puts the part on its nodes, or breaks it off when they have been out of shape for long enough.</summary>
    public void UpdateRigid()
    {
        if (!m_rigid || m_rg_broken || m_scene_node is not { IsDestroyed: false })
            return;

        NodeSB[] nodes = m_gfx_actor.GetSimNodeBuffer();
        var (a, b, c) = PlacingPoints(nodes);
        string? fault = StrainFault(a, b, c);
        Vector3 position = a;
        bool framed = RigidFrame(a, b, c, out Quaternion rotation);
        if (framed)
        {
            float gap = RefineByFit(nodes, ref position, ref rotation);
            fault ??= GapFault(gap) ?? GroundFault(position, rotation);
        }
        else
        {
            fault ??= "frame";
        }

        if (HasHeldTooLong(fault))
            BreakRigid(nodes);
        else if (framed)
            FollowNodes(nodes, position, rotation);
    }

    private static void ResetRigidStatics()
    {
        s_rigid_max_gap = 0;
        s_rigid_breaks = 0;
        s_rigid_last_reason = "";
    }

    private static Vector3 RenderPoint(NodeSB[] nodes, int node) => QorSpace.ToRender(nodes[node].AbsPosition);

    private static Vector3[] CornersOf(Bounds box) =>
        [
            .. Enumerable
                .Range(0, KitPartDebris.CornerCount)
                .Select(i => new Vector3(
                    (i & 1) != 0 ? box.Max.X : box.Min.X,
                    (i & 2) != 0 ? box.Max.Y : box.Min.Y,
                    (i & 4) != 0 ? box.Max.Z : box.Min.Z
                )),
        ];

    private static string? GapFault(float gap)
    {
        if (EngineFixes.kit_rigid_gap > 0 && gap > EngineFixes.kit_rigid_gap)
            return $"gap {gap:F3}";
        s_rigid_max_gap = MathF.Max(s_rigid_max_gap, gap);
        return null;
    }

    /// <summary>Turns a guess, step by step, into the rotation nearest to a matrix.</summary>
    private static Quaternion NearestRotation(in Axes matrix, Quaternion guess)
    {
        for (int round = 0; round < MaxFitRounds; round++)
        {
            var (x, y, z) = FlexBodyKernels.AxesOf(guess);
            Vector3 torque = Vector3.Cross(x, matrix.X) + Vector3.Cross(y, matrix.Y) + Vector3.Cross(z, matrix.Z);
            float stiffness = Vector3.Dot(x, matrix.X) + Vector3.Dot(y, matrix.Y) + Vector3.Dot(z, matrix.Z);
            Vector3 turn = torque / (MathF.Abs(stiffness) + 1e-9f);
            float angle = turn.Length();
            if (!(angle >= 1e-7f))
                break;
            guess = Quaternion.Normalize(Quaternion.CreateFromAxisAngle(turn / angle, angle) * guess);
        }
        return guess;
    }

    private (Vector3 A, Vector3 B, Vector3 C) PlacingPoints(NodeSB[] nodes) =>
        (RenderPoint(nodes, m_node_center), RenderPoint(nodes, m_node_x), RenderPoint(nodes, m_node_y));

    private Vector3[] BakeRigidMesh(Mesh mesh, NodeSB[] nodes, Vector3 pivot, Quaternion intoPart)
    {
        var positions = new Vector3[m_vertex_count];
        var normals = new Vector3[m_vertex_count];
        for (int i = 0; i < m_vertex_count; i++)
        {
            Axes frame = ExactFrame(nodes, m_locators[i], out Vector3 origin);
            Vector3 fromPivot =
                QorSpace.ToRender(origin) - pivot + QorSpace.ToRender(frame.Apply(m_locators[i].coords));
            positions[i] = intoPart.Rotate(fromPivot);
            normals[i] = intoPart.Rotate(QorSpace.ToRender(frame.Apply(m_src_normals[i]).Normalized()));
        }
        mesh.SetPositions(positions);
        mesh.SetNormals(normals);
        mesh.RecalculateTangents();
        return positions;
    }

    private void BuildRigidFit(NodeSB[] nodes, Vector3 pa, Quaternion inv, Vector3[] local_verts)
    {
        int[] fit = DistinctInside(m_forset_nodes, nodes);
        if (fit.Length < MinRigidFitNodes)
            return;
        m_rg_fit = fit;
        m_rg_fit_rest = Array.ConvertAll(fit, node => inv.Rotate(RenderPoint(nodes, node) - pa));
        m_rg_fit_rc = Mean(m_rg_fit_rest);

        Vector3[] underside = SampleUnderside(local_verts);
        float[] distances = Array.ConvertAll(m_rg_fit_rest, rest =>
            underside.Select(vertex => Vector3.Distance(vertex, rest)).DefaultIfEmpty(float.MaxValue).Min()
        );
        IEnumerable<int> entries = Enumerable.Range(0, fit.Length);
        m_rg_feet = [.. entries.Where(i => distances[i] < FootReachMetres)];
        if (m_rg_feet.Length < MinFeet)
            m_rg_feet = [.. entries.OrderBy(i => distances[i]).Take(FallbackFeet)];
    }

    private Vector3[] SampleUnderside(Vector3[] vertices)
    {
        float[] heights = Array.ConvertAll(vertices, vertex => Vector3.Dot(vertex, m_rg_up_local));
        float top = float.Lerp(heights.Min(), heights.Max(), BottomShare);
        int step = Math.Max(1, vertices.Length / BottomSamples);
        return [.. vertices.Where((_, i) => i % step == 0 && heights[i] <= top)];
    }

    /// <summary>The pose that best lays the rest shape on the fit nodes, and how far the worst foot is left off.</summary>
    private bool FitRigid(NodeSB[] nodes, Quaternion guess, out Vector3 pos, out Quaternion rot, out float gap)
    {
        Vector3 centroid = QorSpace.ToRender(FlexBodyKernels.Centroid(nodes, m_rg_fit));
        Axes spread = default;
        for (int i = 0; i < m_rg_fit.Length; i++)
        {
            Vector3 now = RenderPoint(nodes, m_rg_fit[i]) - centroid;
            Vector3 rest = m_rg_fit_rest[i] - m_rg_fit_rc;
            spread = new Axes(spread.X + now * rest.X, spread.Y + now * rest.Y, spread.Z + now * rest.Z);
        }

        rot = NearestRotation(spread, guess);
        pos = centroid - rot.Rotate(m_rg_fit_rc);
        gap = 0;
        foreach (int foot in m_rg_feet)
            gap = MathF.Max(
                gap,
                Vector3.Distance(pos + rot.Rotate(m_rg_fit_rest[foot]), RenderPoint(nodes, m_rg_fit[foot]))
            );
        return pos.IsFinite();
    }

    /// <summary>Replaces the pose of the three placing nodes by the fit to all, if there is one, and gives its gap.</summary>
    private float RefineByFit(NodeSB[] nodes, ref Vector3 position, ref Quaternion rotation)
    {
        if (m_rg_fit.Length == 0 || !EngineFixes.kit_rigid_fit)
            return 0;
        if (!FitRigid(nodes, m_rg_last_rot, out Vector3 fitted, out Quaternion turned, out float gap))
            return 0;
        (position, rotation) = (fitted, turned);
        return gap;
    }

    private string? StrainFault(Vector3 a, Vector3 b, Vector3 c)
    {
        float ab = Strain(Vector3.Distance(a, b), m_rg_l0);
        float ac = Strain(Vector3.Distance(a, c), m_rg_l1);
        float bc = Strain(Vector3.Distance(b, c), m_rg_l2);
        float limit = EngineFixes.kit_rigid_break;
        return limit > 0 && (ab > limit || ac > limit || bc > limit) ? $"strain {ab:F3} {ac:F3} {bc:F3}" : null;
    }

    /// <summary>Only a part on its side or upside down can be pressed into the ground.</summary>
    private string? GroundFault(Vector3 position, Quaternion rotation)
    {
        float depth = EngineFixes.kit_rigid_ground_break;
        if (!(depth > 0) || !(rotation.Rotate(m_rg_up_local).Y < EngineFixes.kit_rigid_ground_tilt))
            return null;
        for (int i = 0; i < m_rg_corners.Length; i++)
        {
            Vector3 corner = position + rotation.Rotate(m_rg_corners[i]);
            float ground = KitPartDebris.GroundUnder(corner, GroundSearchMetres);
            if (corner.Y < ground - depth)
                return $"ground corner {i} y {corner.Y:F2} ground {ground:F2}";
        }
        return null;
    }

    /// <summary>A fault must last both a number of updates and a stretch of simulated time, so a jolt breaks nothing.</summary>
    private bool HasHeldTooLong(string? fault)
    {
        if (fault == null)
        {
            m_rg_bad_count = 0;
            return false;
        }

        if (m_rg_bad_count++ == 0)
            m_rg_bad_since = m_gfx_actor.SimTime;
        double held = m_gfx_actor.SimTime - m_rg_bad_since;
        if (m_rg_bad_count < EngineFixes.kit_rigid_hold || held < EngineFixes.kit_rigid_hold_time)
            return false;
        s_rigid_last_reason = $"{fault} (held {m_rg_bad_count} updates {held:F3} s)";
        return true;
    }

    private void FollowNodes(NodeSB[] nodes, Vector3 position, Quaternion rotation)
    {
        Vector3 velocitySum = nodes[m_node_center].Velocity + nodes[m_node_x].Velocity + nodes[m_node_y].Velocity;
        m_rg_vel = QorSpace.ToRender(velocitySum / 3);
        double elapsed = m_gfx_actor.SimTime - m_rg_last_time;
        if (m_rg_last_time >= 0 && elapsed > 1e-4)
            UpdateSpin(rotation * Quaternion.Inverse(m_rg_last_rot), (float)elapsed);
        m_rg_last_time = m_gfx_actor.SimTime;
        SetRigidPose(position, rotation);
    }

    private void UpdateSpin(Quaternion turn, float seconds)
    {
        // Of the two quaternions of a turn, the one with positive w goes the short way round.
        Vector3 axis = new Vector3(turn.X, turn.Y, turn.Z) * Scalar.Sign(turn.W);
        float angle = 2 * MathF.Atan2(axis.Length(), MathF.Abs(turn.W));
        if (axis.IsFinite())
            m_rg_ang = (axis.Normalized() * (angle / seconds)).ClampLength(MaxSpinRadiansPerSecond);
    }

    private void SetRigidPose(Vector3 position, Quaternion rotation)
    {
        m_rg_last_pos = position;
        m_rg_last_rot = rotation;
        m_scene_node!.SetPose(position, rotation);
    }

    private void BreakRigid(NodeSB[] nodes)
    {
        m_rg_broken = true;
        s_rigid_breaks++;

        float fastest = 0;
        foreach (int node in (ReadOnlySpan<int>)[m_node_center, m_node_x, m_node_y])
            fastest = MathF.Max(fastest, nodes[node].Velocity.Length());
        Vector3 velocity = m_rg_vel.Length() > fastest + LaunchSpeedSlack ? m_rg_vel.ClampLength(fastest) : m_rg_vel;
        m_rg_debris = m_scene_node!.GetOrAdd<KitPartDebris>();
        m_rg_debris.Launch(m_rg_corners, m_rg_last_pos, m_rg_last_rot, velocity + LaunchKick, m_rg_ang);
    }

    private void ResetRigid()
    {
        m_rg_debris?.Stop();
        m_rg_broken = false;
        m_rg_bad_count = 0;
        m_rg_last_time = NoTime;
        m_rg_vel = m_rg_ang = Vector3.Zero;
    }
}
