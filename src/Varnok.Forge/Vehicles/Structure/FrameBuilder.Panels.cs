using System.Numerics;
using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Forge.Vehicles.Structure;

// Each panel has a small lattice of its own, held to the body by a hinge, a latch and weak ties.
internal sealed partial class FrameBuilder
{
    /// <summary>How far a panel's nodes stay inside its edges, in metres along x.</summary>
    private const float PanelInset = 0.04f;

    /// <summary>How far a door's inner skin lies behind its outer skin.</summary>
    private const float DoorDepth = 0.08f;

    /// <summary>How far a dangling bumper may hang from its tie, as a share of the tie's length.</summary>
    private const float DangleSlack = 0.5f;

    private void BuildPanel(PanelRegion panel)
    {
        var columns = PanelColumns(panel);
        float[] rows = PanelRows(panel);
        var nodes = new List<FrameNode>();
        var grid = new Dictionary<(int Station, int Row, int Side), FrameNode>();
        var hinge = new HashSet<FrameNode>();
        var latch = new HashSet<FrameNode>();
        var clipped = new HashSet<FrameNode>();
        for (int c = 0; c < columns.Length; c++)
        {
            float x = columns[c];
            for (int r = 0; r < rows.Length; r++)
            {
                float t = rows[r];
                bool centre =
                    panel.Side == 0 && (t == 0 || t == BodySurface.Top || x <= surface.Front || x >= surface.Rear);
                foreach (
                    int side in centre ? [1]
                    : panel.Side == 0 ? [1, -1]
                    : (int[])[panel.Side]
                )
                {
                    var point = surface.Point(x, t, side);
                    if (centre)
                        point.Z = 0;
                    var node = m_frame.Add(point, panel.Name);
                    nodes.Add(node);
                    grid[(c, r, centre ? 0 : side)] = node;
                    if (IsHingeColumn(panel, c, columns.Length))
                        hinge.Add(node);
                    else if (IsHingeColumn(panel, columns.Length - 1 - c, columns.Length))
                        latch.Add(node);
                    if (IsClipped(panel, c, r, rows.Length))
                        clipped.Add(node);
                }
            }
            if (panel.IsDoor)
                nodes.Add(InnerNode(panel, x, rows[rows.Length / 2], panel.Side, DoorDepth));
        }
        if (panel.IsLid && design.Panels.LidDepth is { } depth)
            BuildLidFrame(panel, columns, rows[rows.Length / 2], depth, nodes);

        // A bumper does not touch the car's own skin: a loose one that did would hang on the crushed nose instead of
        // swinging down to the road and dragging.

        var boxes = CrashBoxesOf(panel);
        if (boxes is { MiddleBack: true })
            AddMiddleBack(panel, nodes, columns[^1], boxes.BackGrid);
        var back = boxes is null ? null : BumperBack(nodes, columns[^1]);
        float reach = PanelReach * PanelReachScale(panel);
        for (int a = 0; a < nodes.Count; a++)
        {
            for (int b = a + 1; b < nodes.Count; b++)
            {
                if (Vector3.Distance(nodes[a].Position, nodes[b].Position) > reach)
                    continue;
                var beam = m_frame.Join(nodes[a], nodes[b], BeamRole.Panel);
                if (back is not null && back.Contains(nodes[a]) != back.Contains(nodes[b]))
                    beam.YieldShare = boxes!.BoxYield;
            }
        }

        if (back is not null)
        {
            BraceBumperFace(nodes, back);
            if (boxes!.TieBar is { } bar)
                TieBumperFeet(back, bar);
        }

        foreach (var node in nodes)
        {
            // A bumper on crash boxes is tied to the body at its back alone: the boxes carry its face.
            if (back is not null && !back.Contains(node))
                continue;
            if (back is not null && boxes!.CornerMounts && !IsBackCorner(back, node))
                continue;
            var role =
                hinge.Contains(node) ? BeamRole.Hinge
                : latch.Contains(node) ? BeamRole.Latch
                : clipped.Contains(node) ? BeamRole.Clip
                : BeamRole.Tie;
            int group = role switch
            {
                BeamRole.Latch => panel.LatchGroup,
                // A door's ties go with its latch, so that a door whose latch bursts hangs on its hinges and swings.
                BeamRole.Tie when panel.IsDoor => -panel.LatchGroup,
                _ => 0,
            };
            foreach (
                var anchor in m_frame.Nearest(node.Position, Anchors(panel), candidate =>
                    HoldsPanel(candidate, node, boxes, back)
                )
            )
            {
                if (Vector3.Distance(anchor.Position, node.Position) > TieReach * m_reachScale)
                    continue;
                var tie = m_frame.Join(node, anchor, role, group);
                if (back is not null)
                {
                    tie.YieldShare = boxes!.MountYield;
                    tie.StrengthShare = boxes.MountStrength;
                }
            }
        }

        if (back is not null)
            StiffenBumperMount(panel, design.Frame.BumperRingYield ?? boxes!.MountYield);
        else if (panel.IsBumper && panel.X0 == surface.Front && design.Frame.BumperRingYield is { } ring)
            StiffenBumperMount(panel, ring);
        if (panel.IsBumper)
        {
            if (panel.X0 == surface.Front && design.Frame.BumperMountBraces)
                BraceBumperMount(nodes);
            HangBumper(panel, nodes);
            if (design.Panels.BumperMass is { } mass)
                WeighBumper(nodes, mass);
        }
        AddCabs(grid, columns.Length, rows);
        m_frame.Panels[panel.Name] = nodes;
    }

    /// <summary>
    /// Whether a body node may take a tie from a panel's node: any body node, but for a bumper on crash boxes that asks
    /// for it only one behind the bumper's back and more behind it than above, below or beside it, so that the mount
    /// lies along the car. A mount from the back's top up to a body node beside it, above the bumper, or down to the
    /// keel stood nearly upright, was stretched as soon as the back went in, and tore.
    /// </summary>
    private bool HoldsPanel(FrameNode candidate, FrameNode from, BumperCrashBoxes? boxes, HashSet<FrameNode>? back)
    {
        if (!IsBody(candidate))
            return false;
        if (back is null || boxes is not { MountsBehind: true })
            return true;
        var offset = candidate.Position - from.Position;
        float across = MathF.Sqrt(offset.Y * offset.Y + offset.Z * offset.Z);
        return offset.X > BackClearance && offset.X >= across;
    }

    /// <summary>How far behind a bumper's back the body nodes that its mounts take stand at least, in metres.</summary>
    private const float BackClearance = 0.05f;

    /// <summary>The front bumper's crash boxes, where the design gives it them; none for any other panel.</summary>
    private BumperCrashBoxes? CrashBoxesOf(PanelRegion panel) =>
        panel.Name == PanelRegion.FrontBumperName ? design.Frame.CrashBoxes : null;

    /// <summary>
    /// A face brace's yield as a share of a bumper beam's, which ends at the least a bumper beam yields at: it holds the
    /// face up at rest and folds with the boxes in a hit without adding to what they carry. It bends and does not
    /// break: anything that breaks sets the game watching the bumper's fastenings, which a hit its boxes take leaves
    /// bent, and a brace that snapped in the twin hit let the bumper go.
    /// </summary>
    private const float FaceBraceYield = 0.05f;

    /// <summary>
    /// Braces each node of a bumper's face that its lattice does not reach to its back's lowest node on the same side;
    /// the middle of the face to both. Held from its back alone, a wide bumper's face hung from its corners as a thin
    /// curved sheet, and at rest its middle sagged a centimetre and its top rolled forward two: a parked car's bumper
    /// was drawn as dented. The braces run inside the bumper, so they are none of its fastenings to the body.
    /// </summary>
    private void BraceBumperFace(List<FrameNode> nodes, HashSet<FrameNode> back)
    {
        var feet = BumperFeet(back);
        foreach (var face in nodes.Where(node => !back.Contains(node)))
        {
            foreach (var foot in feet.Where(foot => face.Position.Z * foot.Position.Z >= 0))
            {
                if (m_frame.AreJoined(face, foot))
                    continue;
                var brace = m_frame.Join(face, foot, BeamRole.Panel);
                brace.YieldShare = FaceBraceYield;
            }
        }
    }

    /// <summary>
    /// Adds nodes across a rounded bumper's back, one behind each of the face's columns between the corners, so that
    /// boxes run back from the face's middle too. The back's column stands at the corners alone on such a nose, and
    /// the face's middle, joined to them only by beams that run nearly across the car, swung back and forth without
    /// folding a box. Level with the back's lowest nodes, the face still swung about that one row, back and down, and
    /// sprang out again once the hit was over; as a grid, with a node behind every face node, the boxes run straight
    /// back and fold.
    /// </summary>
    private void AddMiddleBack(PanelRegion panel, List<FrameNode> nodes, float backColumn, bool grid)
    {
        if (grid)
        {
            var all = nodes.Where(node => MathF.Abs(node.Position.X - backColumn) < 0.01f).ToList();
            if (all.Count == 0 || all.Exists(node => node.Position.Z == 0))
                return;
            float inner = all.Min(node => MathF.Abs(node.Position.Z)) - 0.1f;
            var face = nodes
                .Where(node => MathF.Abs(node.Position.X - backColumn) >= 0.01f && MathF.Abs(node.Position.Z) < inner)
                .ToList();
            // Behind the face's middle stands the radiator, which carries it (BuildRadiator): a back node there would
            // stand where the radiator does.
            foreach (var node in face.Where(node => !InFrontOfRadiator(node.Position)))
                nodes.Add(m_frame.Add(node.Position with { X = backColumn }, panel.Name));
            return;
        }
        var corners = nodes.Where(node => MathF.Abs(node.Position.X - backColumn) < 0.01f).ToList();
        if (corners.Count == 0 || corners.Exists(node => node.Position.Z == 0))
            return;
        float low = corners.Min(node => node.Position.Y);
        float side = corners.Min(node => MathF.Abs(node.Position.Z)) - 0.1f;
        var faceLow = nodes
            .Where(node => MathF.Abs(node.Position.X - backColumn) >= 0.01f)
            .GroupBy(node => MathF.Round(node.Position.Z, 2))
            .Select(column => column.Key)
            .Where(z => MathF.Abs(z) < side)
            .ToList();
        foreach (float z in faceLow)
            nodes.Add(m_frame.Add(new Vector3(backColumn, low, z), panel.Name));
    }

    /// <summary>
    /// Joins the lowest nodes of the bumper's back, one on either side, across the car by a bar inside the bumper that
    /// yields at <paramref name="share"/> times a bumper beam's yield. Folded onto its back by another car's tail, the
    /// face drew those corners in and up towards each other, and their short mounts to the body tore.
    /// </summary>
    private void TieBumperFeet(HashSet<FrameNode> back, float share)
    {
        var feet = BumperFeet(back);
        if (feet.Count == 2 && !m_frame.AreJoined(feet[0], feet[1]))
            m_frame.Join(feet[0], feet[1], BeamRole.Panel).YieldShare = share;
    }

    /// <summary>The lowest node of the bumper's back on either side of the car.</summary>
    private static List<FrameNode> BumperFeet(HashSet<FrameNode> back) =>
        [.. back.GroupBy(node => MathF.Sign(node.Position.Z)).Select(side => side.MinBy(node => node.Position.Y)!)];

    /// <summary>A node of the bumper's back that is the highest or the lowest on its side of the car.</summary>
    private static bool IsBackCorner(HashSet<FrameNode> back, FrameNode node)
    {
        var side = back.Where(other => MathF.Sign(other.Position.Z) == MathF.Sign(node.Position.Z)).ToList();
        return node == side.MinBy(other => other.Position.Y) || node == side.MaxBy(other => other.Position.Y);
    }

    /// <summary>The bumper's nodes at its back, nearest the body, from which its crash boxes run forward to its face.</summary>
    private static HashSet<FrameNode> BumperBack(List<FrameNode> nodes, float backColumn) =>
        [.. nodes.Where(node => MathF.Abs(node.Position.X - backColumn) < 0.01f)];

    /// <summary>
    /// Raises the yield of the body's beams across the station at the bumper's back, on which its mounts bear, as the
    /// mounts' own: pushed back at the bumper's height alone, the station's ring sheared between the mounts and the
    /// nose above them in a light knock. The long ones the recalibration at rest would lower again keep the level it
    /// leaves: raised past it, a fresh car's ring held and its nose crushed less at 56 km/h than a car's that had stood.
    /// </summary>
    private void StiffenBumperMount(PanelRegion panel, float share)
    {
        bool AtBack(FrameNode node) => IsBody(node) && MathF.Abs(node.Position.X - panel.X1) < 0.01f;
        foreach (
            var beam in m_frame.Beams.Where(beam => beam.Role == BeamRole.Body && AtBack(beam.A) && AtBack(beam.B))
        )
        {
            beam.YieldShare *= share;
            beam.YieldKeptAtRest = true;
        }
    }

    /// <summary>A bridge smaller than this, in square metres, runs along the body's skin and closes nothing.</summary>
    private const float LeastBridge = 1e-4f;

    /// <summary>
    /// Joins the open edges of a bumper's collision sheet to the body's skin with triangles, wound outwards as the
    /// sheet is. The body's closed skin passes behind the bumper, and between the two lay a pocket open round the
    /// sheet's edges: the nodes of a car driven into the tail went in round the edge and sat between the sheet and the
    /// skin, where neither pushed them out.
    /// </summary>
    private void CloseBumperPocket(string bumper)
    {
        bool OnBumper(FrameNode node) => node.Part == bumper;
        var sheet = m_frame.Cabs.Where(cab => OnBumper(cab.A) && OnBumper(cab.B) && OnBumper(cab.C)).ToList();
        var skin = m_frame
            .Cabs.Where(cab => IsBody(cab.A) && IsBody(cab.B) && IsBody(cab.C))
            .SelectMany(cab => (FrameNode[])[cab.A, cab.B, cab.C])
            .Distinct()
            .ToList();
        var edges = new HashSet<(FrameNode, FrameNode)>();
        foreach (var (a, b, c) in sheet)
            edges.UnionWith([(a, b), (b, c), (c, a)]);
        var open = edges.Where(edge => !edges.Contains((edge.Item2, edge.Item1))).ToList();
        var landing = open.ToDictionary(
            edge => edge,
            edge =>
                skin.MinBy(node => Vector3.Distance(node.Position, (edge.Item1.Position + edge.Item2.Position) / 2))!
        );
        foreach (var (a, b) in open)
        {
            var foot = landing[(a, b)];
            AddBridge(b, a, foot);
            // Where the next edge lands on another node of the skin, the gap between the two feet is spanned too.
            foreach (var next in open.Where(edge => edge.Item1 == b && landing[edge] != foot))
                AddBridge(b, foot, landing[next]);
        }
    }

    private void AddBridge(FrameNode a, FrameNode b, FrameNode c)
    {
        float area = Vector3.Cross(b.Position - a.Position, c.Position - a.Position).Length() / 2;
        if (area > LeastBridge)
            m_frame.Cabs.Add((a, b, c));
    }

    /// <summary>How many body nodes each of a panel's nodes is tied to.</summary>
    private int Anchors(PanelRegion panel) => panel.IsDoor || panel.IsBumper ? 2 : design.Frame.LidAnchors;

    /// <summary>
    /// A lid's inner frame: a node beneath the skin between each two columns on either side of the centre line, which
    /// every skin node near it is joined to, so that the lid is a shallow box and not a sheet.
    /// </summary>
    private void BuildLidFrame(PanelRegion panel, float[] columns, float row, float depth, List<FrameNode> nodes)
    {
        for (int c = 0; c + 1 < columns.Length; c++)
        {
            float x = (columns[c] + columns[c + 1]) / 2;
            foreach (int side in (int[])[1, -1])
                nodes.Add(InnerNode(panel, x, row, side, depth));
        }
    }

    /// <summary>A node of a panel's inner frame, beneath its skin, which gives the panel depth and so holds its shape.</summary>
    private FrameNode InnerNode(PanelRegion panel, float x, float t, int side, float depth) =>
        m_frame.Add(surface.Point(x, t, side) - surface.Normal(x, t, side) * depth, panel.Name);

    /// <summary>
    /// The scale of a panel's lattice reach: the body's, uncapped, so that a panel stays joined between a big body's
    /// far-apart stations. A weighed bumper takes the body's capped scale, for the uncapped one joins every pair of
    /// its nodes.
    /// </summary>
    private float PanelReachScale(PanelRegion panel) =>
        panel.IsBumper && design.Panels.BumperMass is not null ? MathF.Min(m_reachScale, MaxReachScale) : m_reachScale;

    /// <summary>Spreads a bumper's weight over its nodes, which then take no share of the weight laid on the lattice.</summary>
    private static void WeighBumper(List<FrameNode> nodes, float mass)
    {
        foreach (var node in nodes)
        {
            node.Mass = mass / nodes.Count;
            node.OwnWeightOnly = true;
        }
    }

    /// <summary>
    /// Braces the keel's node at the front bumper's station, on which the bumper's middle bears, back to the next
    /// station's rails and floor edges. Held only by beams in its own station's plane and one along the keel, it was
    /// shoved back or down by the bumper's ties in a light knock, and the body behind the bumper bent.
    /// </summary>
    private void BraceBumperMount(List<FrameNode> bumper)
    {
        foreach (var ((station, row, side), mount) in m_lattice)
        {
            int next = station + 1;
            if (row != KeelRow || side != 0 || next >= m_stations.Length)
                continue;
            if (!bumper.Exists(node => m_frame.AreJoined(node, mount)))
                continue;
            foreach (var brace in BumperMountBraces(next).Where(brace => !m_frame.AreJoined(mount, brace)))
            {
                var beam = m_frame.Join(mount, brace, BeamRole.Body);
                beam.Stiffness = design.Frame.CrumpleStiffness;
                beam.Crumple = true;
            }
        }
    }

    /// <summary>The rails' nodes and the floor's edges at a station.</summary>
    private IEnumerable<FrameNode> BumperMountBraces(int station)
    {
        int edge = Array.IndexOf(SectionRows.Lattice, SectionRows.FloorEdge);
        foreach (var rail in m_railNodes.Where(node => MathF.Abs(node.Position.X - m_stations[station]) < 0.01f))
            yield return rail;
        foreach (int side in (int[])[1, -1])
        {
            if (m_lattice.TryGetValue((station, edge, side), out var floor))
                yield return floor;
        }
    }

    private static readonly int KeelRow = Array.IndexOf(SectionRows.Lattice, SectionRows.Keel);

    /// <summary>
    /// Length limits from the lower corners of the bumper's inner edge to the body, from which it dangles once its ties
    /// break. Hung from a low corner, the loose bumper swings down until its far end reaches the road and drags.
    /// </summary>
    private void HangBumper(PanelRegion panel, List<FrameNode> nodes)
    {
        float innerEdge = panel.X0 == surface.Front ? panel.X1 : panel.X0;
        var edge = nodes
            .OrderBy(node => MathF.Abs(node.Position.X - innerEdge))
            .Take(6)
            .OrderBy(node => node.Position.Y)
            .Take(2);
        foreach (var node in edge)
        {
            var anchor = m_frame.Nearest(node.Position, 1, IsBody)[0];
            var dangle = m_frame.Join(node, anchor, BeamRole.Dangle);
            dangle.ShortBound = 0.9f;
            dangle.LongBound = DangleSlack;
        }
    }

    /// <summary>
    /// The front bumper's clips hold the top of its face, which a wall meets first and a kerb or a hard landing never
    /// reaches.
    /// </summary>
    private bool IsClipped(PanelRegion panel, int column, int row, int rows) =>
        panel.IsBumper && panel.X0 == surface.Front && column == 0 && row == rows - 1;

    private static bool IsHingeColumn(PanelRegion panel, int column, int count) =>
        panel.Hinge switch
        {
            HingeEdge.Front => column == 0,
            HingeEdge.Rear => column == count - 1,
            _ => false,
        };

    /// <summary>Stations of a panel's nodes. A bumper wraps round the end of the car, so its stations crowd there.</summary>
    private float[] PanelColumns(PanelRegion panel)
    {
        if (panel.IsBumper)
        {
            bool front = panel.X0 == surface.Front;
            float end = front ? surface.Front : surface.Rear;
            float sign = front ? 1 : -1;
            float inner = front ? panel.X1 - PanelInset : panel.X0 + PanelInset;
            float[] steps = [0, 0.02f, 0.08f, MathF.Abs(inner - end)];
            return [.. steps.Select(step => end + sign * step).Order()];
        }

        float length = panel.X1 - panel.X0;
        int count = Math.Max(2, (int)MathF.Round(length / 0.42f) + 1);
        return
        [
            .. Enumerable
                .Range(0, count)
                .Select(k => float.Lerp(panel.X0 + PanelInset, panel.X1 - PanelInset, (float)k / (count - 1))),
        ];
    }

    /// <summary>How far below a bumper's top edge its top row of nodes stands, as a section row.</summary>
    private const float BumperTopInset = 0.15f;

    private static float[] PanelRows(PanelRegion panel) =>
        panel.IsBumper ? [1.3f, 2.5f, panel.T1 - BumperTopInset]
        : panel.IsDoor ? [2.45f, 4, 5.7f]
        : [5.95f, 7.4f, BodySurface.Top];
}
