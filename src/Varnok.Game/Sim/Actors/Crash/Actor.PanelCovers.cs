using System.Numerics;
using System.Threading;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Sim.Actors;

// The body mesh has cover triangles under each panel. They would poke through a panel that has shifted, so they are
// hidden then, and shown again once the panel is gone and would leave a hole.
public sealed partial class Actor
{
    public const int COVER_STEPS = 40;

    // The states of a cover. It only ever moves up this list until a reset.
    public const byte CoverUntouched = 0;
    public const byte CoverHidden = 1;
    public const byte CoverShownAgain = 2;

    private const int CoverShiftedPairs = 2;

    /// <summary>One state per cover name, for the visuals.</summary>
    public byte[] ar_cover_state = [];

    /// <summary>Grows after any state has changed.</summary>
    public int ar_cover_epoch;

    private volatile string[]? m_cover_names;
    private CoverGroup?[]? m_cover_groups;

    /// <summary>The camera nodes gave the body a frame of its own at spawn.</summary>
    private bool m_cover_frame;
    private int m_cover_step;

    /// <summary>Names the covers of the body mesh. The first call wins. Main thread.</summary>
    public void SetupPanelCover(string[]? names)
    {
        if (names is not { Length: > 0 } || m_cover_names is not null)
            return;

        ar_cover_state = new byte[names.Length];
        m_cover_names = names;
    }

    public void UpdatePanelCover()
    {
        if (m_cover_names is not { } names || !EngineFixes.panel_cover || !IsDue(ref m_cover_step, COVER_STEPS))
            return;

        m_cover_groups ??= BuildCoverGroups(names);
        CoverFrame? frame = m_cover_frame ? MakeCoverFrame(null) : null;
        bool changed = false;
        for (int i = 0; i < names.Length; i++)
        {
            if (m_cover_groups[i] is not { } group || ar_cover_state[i] == CoverShownAgain)
                continue;

            byte state = NextCoverState(group, ar_cover_state[i], frame);
            if (state == ar_cover_state[i])
                continue;

            ar_cover_state[i] = state;
            changed = true;
            if (EngineFixes.panel_release_log)
                Log.Info(
                    $"[Qor] panel cover '{ar_design_name}' {names[i]} -> {(state == CoverHidden ? "hide" : "show")}"
                );
        }

        if (changed)
            Interlocked.Increment(ref ar_cover_epoch);
    }

    public void ResetPanelCover()
    {
        m_cover_step = 0;
        if (!ar_cover_state.AsSpan().ContainsAnyExcept(CoverUntouched))
            return;

        Array.Clear(ar_cover_state);
        Interlocked.Increment(ref ar_cover_epoch);
    }

    private byte NextCoverState(CoverGroup group, byte state, CoverFrame? frame)
    {
        // The frame tells a panel that flew off from a body that was crushed away from under it.
        Vector3 centre = Centroid(group.pn);
        float far = EngineFixes.panel_cover_far;
        bool apart = Vector3.Distance(centre, Centroid(group.bn)) - group.d0 > far;
        if (apart && (frame is not { } body || Vector3.Distance(body.Locate(centre), group.c0) > far))
            return CoverShownAgain;

        int shifted = 0;
        for (int i = 0; i < group.pn.Length; i++)
        {
            float distance = Vector3.Distance(PositionOf(group.pn[i]), PositionOf(group.bn[i]));
            if (MathF.Abs(distance - group.rest[i]) > EngineFixes.panel_cover_shift)
                shifted++;
        }
        return shifted >= CoverShiftedPairs ? CoverHidden : state;
    }

    private CoverGroup?[] BuildCoverGroups(string[] names)
    {
        bool[] isBody = MeshNodeMask(mesh => MeshEndsWith(mesh, BodyMeshSuffix));
        int[] body = [.. NodeNumbers.Where(node => isBody[node])];
        if (!HasSpawnPositions || body.Length == 0)
            return new CoverGroup?[names.Length];

        int[] cameraNodes = [ar_main_camera_node_pos, ar_main_camera_node_dir, ar_main_camera_node_roll];
        CoverFrame? frame = cameraNodes.All(IsNodeNumber) ? MakeCoverFrame(Spawn) : null;
        m_cover_frame = frame is not null;
        return [.. names.Select(name => PairWithBody(PanelNodes(name), body, frame))];

        int[] PanelNodes(string name) =>
            [
                .. (m_panel_flex_sets.Find(set => MeshEndsWith(set.Mesh, $"-{name}.mesh")).Nodes ?? []).Where(node =>
                    IsNodeNumber(node) && !isBody[node]
                ),
            ];
    }

    private CoverGroup? PairWithBody(int[] panel, int[] body, CoverFrame? frame)
    {
        if (panel.Length < MinPanelNodes)
            return null;

        int[] nearest =
        [
            .. panel.Select(node => body.MinBy(other => Vector3.DistanceSquared(Spawn[node], Spawn[other]))),
        ];
        Vector3 centre = Centroid(panel, Spawn);
        return new CoverGroup(
            pn: panel,
            bn: nearest,
            rest: [.. panel.Zip(nearest, (node, other) => Vector3.Distance(Spawn[node], Spawn[other]))],
            d0: Vector3.Distance(centre, Centroid(nearest, Spawn)),
            c0: frame?.Locate(centre) ?? Vector3.Zero
        );
    }

    /// <summary>The body's own frame, or null when the three camera nodes lie on one line.</summary>
    private CoverFrame? MakeCoverFrame(Vector3[]? positions)
    {
        const float degenerate = 0.001f;
        Vector3 origin = PositionOf(ar_main_camera_node_pos, positions);
        Vector3 x = origin - PositionOf(ar_main_camera_node_dir, positions);
        if (OgreMath.Normalise(ref x) < degenerate)
            return null;

        Vector3 z = Vector3.Cross(x, origin - PositionOf(ar_main_camera_node_roll, positions));
        return OgreMath.Normalise(ref z) < degenerate ? null : new CoverFrame(origin, x, Vector3.Cross(z, x), z);
    }

    private readonly record struct CoverFrame(Vector3 Origin, Vector3 X, Vector3 Y, Vector3 Z)
    {
        public Vector3 Locate(Vector3 point)
        {
            Vector3 offset = point - Origin;
            return new Vector3(Vector3.Dot(offset, X), Vector3.Dot(offset, Y), Vector3.Dot(offset, Z));
        }
    }

    /// <summary>A panel as it sat on the body at spawn.</summary>
    /// <param name="pn">The panel's nodes.</param>
    /// <param name="bn">For each of them, the nearest body node.</param>
    /// <param name="rest">The distance of each pair.</param>
    /// <param name="d0">The distance between the centroids of the two lists.</param>
    /// <param name="c0">The panel's centroid in the body's frame.</param>
    private sealed record CoverGroup(int[] pn, int[] bn, float[] rest, float d0, Vector3 c0);
}
