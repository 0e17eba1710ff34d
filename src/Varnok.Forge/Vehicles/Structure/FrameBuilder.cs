using System.Numerics;
using Varnok.Forge.Vehicles.Shape;

namespace Varnok.Forge.Vehicles.Structure;

/// <summary>
/// Lays the node lattice of a car on its body surface, gives each bolt-on panel a lattice of its own, and adds the
/// inner frame: rails, firewall, floor and the cabin cage. One thread at a time.
/// </summary>
internal sealed partial class FrameBuilder(CarDesign design, BodySurface surface, float stationSpacing)
{
    public const string Body = "body";

    /// <summary>Stations nearer than this to a required one give way to it.</summary>
    private const float StationMerge = 0.14f;

    /// <summary>
    /// How far the lattice stays from the nose and the tail, where the section closes. The nose's own station may stand
    /// farther back; the stations between are spread from here all the same.
    /// </summary>
    private const float EndInset = 0.05f;

    /// <summary>Body nodes closer than this are joined.</summary>
    private const float BodyReach = 0.62f;

    /// <summary>How far beyond the longest step between lattice neighbours the body's beams reach.</summary>
    private const float LatticeNeighbourReach = 1.05f;

    /// <summary>The most by which the reach between any two body nodes grows on a large body.</summary>
    private const float MaxReachScale = 1.25f;

    private const float PanelReach = 0.75f;
    private const float TieReach = 0.45f;

    /// <summary>A cabin member joins stations at least this many apart, and no farther apart than its reach.</summary>
    private const int MemberSkip = 2;

    private const float MemberReach = 1.1f;

    /// <summary>How far the passenger cell reaches behind its last door: rear seats and a parcel shelf, no more.</summary>
    private const float CellBehindDoors = 1;

    /// <summary>How much stiffer a cabin member is than the cabin's skin beams.</summary>
    private const float MemberStiffness = 3;

    private readonly CarFrame m_frame = new();
    private readonly List<PanelRegion> m_panels = PanelRegion.Of(design);

    /// <summary>The skin lattice's node at (station, row, side); side 0 for the centre line.</summary>
    private readonly Dictionary<(int Station, int Row, int Side), FrameNode> m_lattice = [];

    private float[] m_stations = [];

    /// <summary>The front rails' nodes, each with the side it runs on, when the design gives the rails their own stiffness.</summary>
    private readonly Dictionary<FrameNode, int> m_rails = [];

    /// <summary>Every node of the front and rear rails.</summary>
    private readonly List<FrameNode> m_railNodes = [];
    private readonly List<FrameNode> m_firewall = [];

    /// <summary>How much farther than on a car of ordinary size beams reach on this body, whose rows lie farther apart.</summary>
    private float m_reachScale = 1;

    public IReadOnlyList<PanelRegion> Panels => m_panels;

    public CarFrame Build()
    {
        BuildLattice();
        BuildInnerFrame();
        BuildCameraFrame();
        BuildEngine();
        JoinBody();
        TieFirewall();
        BraceCameraFrame();
        BuildCage();
        if (design.Frame.Tail is { } tail)
            SoftenTail(tail);
        if (design.Frame.NoseTip is { } tip)
            SoftenNoseTip(tip);
        if (design.Frame.WingTopYield is { } wingTops)
            StrengthenWingTops(wingTops);
        foreach (var panel in m_panels)
            BuildPanel(panel);
        AddCabs(m_lattice, m_stations.Length, SectionRows.Lattice);
        SkinCloser.Close(m_frame.Cabs, IsBody, m_frame.Centre!.Position, NearSkin);
        CloseBumperPocket(PanelRegion.RearBumperName);
        if (design.Frame.RailContacters)
            MakeRailsContacters();
        BuildSuspension();
        BuildEyeAnchors();
        BuildExhaust();
        if (design.Frame.NoseRadiator)
            BuildRadiator();
        m_frame.Number();
        return m_frame;
    }

    private bool IsBody(FrameNode node) => node.Part == Body;

    /// <summary>
    /// How far inside the car's own collision triangles a rail node must stand to meet other cars, in metres: well
    /// beyond the collision range, so that it never touches its own skin at rest.
    /// </summary>
    private const float RailClearance = 0.05f;

    /// <summary>
    /// Makes the rails contacters, which another car's collision triangles meet as they meet the corners of this car's
    /// own. A contacter within reach of its own skin touches it at rest and strains the body as the car stands, so a
    /// rail node that stands on the skin, as a rail's end does on the nose's end face, or close under it, as a rear
    /// rail does under a load bed's floor, steps in from it; one that cannot is left unmet, where it stood.
    /// </summary>
    private void MakeRailsContacters()
    {
        foreach (var node in m_railNodes)
        {
            var stood = node.Position;
            for (int pass = 0; pass < RailSteps && !ClearOfOwnSkin(node); pass++)
                StepInFromSkin(node);
            node.Contacter = ClearOfOwnSkin(node);
            if (!node.Contacter)
                node.Position = stood;
        }
    }

    /// <summary>How many times a rail node may step in from its own skin before it is left as it was.</summary>
    private const int RailSteps = 4;

    /// <summary>A little beyond the clearance, so that a node that stepped in is clear of the triangle it left.</summary>
    private const float RailStepMargin = 0.002f;

    /// <summary>Moves a node in, against the outward normal of the nearest of the skin's triangles, to the clearance.</summary>
    private void StepInFromSkin(FrameNode node)
    {
        var nearest = m_frame.Cabs.MinBy(cab => SkinCloser.Distance(node.Position, cab));
        var outward = Vector3.Normalize(
            Vector3.Cross(nearest.B.Position - nearest.A.Position, nearest.C.Position - nearest.A.Position)
        );
        float shortOf = RailClearance + RailStepMargin - SkinCloser.Distance(node.Position, nearest);
        node.Position -= outward * shortOf;
    }

    private bool ClearOfOwnSkin(FrameNode node) =>
        m_frame.Cabs.TrueForAll(cab => SkinCloser.Distance(node.Position, cab) > RailClearance);

    /// <summary>How far under the body's surface a point may lie and still count as on it, in metres.</summary>
    private const float SkinDepth = 0.1f;

    /// <summary>Steps of the section place at which the surface is sampled: about 3 cm apart round a car.</summary>
    private const float SkinSampleStep = 0.1f;

    /// <summary>Whether a point lies within <see cref="SkinDepth"/> of the body's surface, in the section at its x.</summary>
    private bool NearSkin(Vector3 point)
    {
        float x = Math.Clamp(point.X, surface.Front, surface.Rear);
        var section = new Vector2(point.Y, point.Z);
        for (float t = 0; t <= BodySurface.Top; t += SkinSampleStep)
        {
            var onSkin = surface.Point(x, t);
            foreach (int side in (int[])[1, -1])
            {
                if (Vector2.Distance(section, new(onSkin.Y, onSkin.Z * side)) <= SkinDepth)
                    return true;
            }
        }
        return false;
    }

    /// <summary>
    /// Two collision triangles for every quad of a grid of nodes whose corners all exist, wound outwards on each
    /// side. Side 0 is the centre line, shared by both halves.
    /// </summary>
    private void AddCabs(Dictionary<(int Station, int Row, int Side), FrameNode> grid, int stations, float[] rows)
    {
        foreach (int side in (int[])[1, -1])
        {
            for (int i = 0; i + 1 < stations; i++)
            {
                for (int j = 0; j + 1 < rows.Length; j++)
                {
                    var a = Corner(grid, i, j, side, rows);
                    var b = Corner(grid, i + 1, j, side, rows);
                    var c = Corner(grid, i + 1, j + 1, side, rows);
                    var d = Corner(grid, i, j + 1, side, rows);
                    if (a is null || b is null || c is null || d is null)
                        continue;
                    m_frame.Cabs.Add(side > 0 ? (a, b, c) : (a, c, b));
                    m_frame.Cabs.Add(side > 0 ? (a, c, d) : (a, d, c));
                }
            }
        }
    }

    private static FrameNode? Corner(
        Dictionary<(int Station, int Row, int Side), FrameNode> grid,
        int station,
        int row,
        int side,
        float[] rows
    )
    {
        bool centre = rows[row] == 0 || rows[row] == BodySurface.Top;
        if (grid.TryGetValue((station, row, centre ? 0 : side), out var node))
            return node;
        return grid.GetValueOrDefault((station, row, 0));
    }

    private void BuildLattice()
    {
        m_stations = LatticeStations();
        float[] rows = SectionRows.Lattice;
        for (int i = 0; i < m_stations.Length; i++)
        {
            float x = m_stations[i];
            for (int j = 0; j < rows.Length; j++)
            {
                bool centre = rows[j] == 0 || rows[j] == BodySurface.Top;
                foreach (int side in centre ? [0] : (int[])[1, -1])
                {
                    if (m_panels.Exists(panel => panel.Encloses(x, rows[j], side == 0 ? 1 : side)))
                        continue;
                    m_lattice[(i, j, side)] = m_frame.Add(surface.Point(x, rows[j], side == 0 ? 1 : side), Body);
                }
            }
        }
    }

    private float[] LatticeStations()
    {
        var glass = design.Glass;
        var openings = design.Panels;
        var chassis = design.Chassis;
        float[] required =
        [
            openings.FrontBumper,
            chassis.FrontAxle,
            glass.Cowl,
            openings.DoorFront,
            glass.BPillar,
            openings.DoorRear,
            .. openings.RearDoorRear is { } rear ? [rear] : Array.Empty<float>(),
            glass.RoofRear,
            chassis.RearAxle,
            glass.Deck,
            openings.RearBumper,
        ];
        float first = design.LatticeStart ?? surface.Front + EndInset;
        float last = surface.Rear - EndInset;
        var stations = new List<float> { surface.Front + design.Frame.NoseInset, last };
        foreach (float x in required.Order())
        {
            if (stations.TrueForAll(station => MathF.Abs(station - x) > 0.06f))
                stations.Add(x);
        }
        int count = (int)MathF.Ceiling((last - first) / stationSpacing);
        for (int k = 1; k < count; k++)
        {
            float x = float.Lerp(first, last, (float)k / count);
            if (stations.TrueForAll(station => MathF.Abs(station - x) > StationMerge * stationSpacing / 0.36f))
                stations.Add(x);
        }
        return [.. stations.Order()];
    }

    /// <summary>Rails, crash beams, firewall and floor tunnel, in the body.</summary>
    private void BuildInnerFrame()
    {
        var openings = design.Panels;
        float railHalf(float x) => Math.Clamp(design.Body.HalfWidth[x] - 0.45f, 0.3f, 0.5f);
        foreach (float x in m_stations)
        {
            bool front = x >= openings.FrontBumper - 0.01f && x <= design.Glass.Cowl + 0.01f;
            bool rear = x >= design.Chassis.RearAxle - 0.55f && x <= openings.RearBumper + 0.01f;
            if (!front && !rear)
                continue;
            float floor = design.Body.Underside[x];
            foreach (int side in (int[])[1, -1])
            {
                foreach (float height in (float[])[0.12f, 0.34f])
                {
                    var node = m_frame.Add(new(x, floor + height, side * railHalf(x)), Body);
                    m_railNodes.Add(node);
                    if (front && design.Frame.Rails is { } rails)
                    {
                        node.Mass = rails.NodeMass;
                        m_rails[node] = side;
                    }
                }
            }
        }

        float cowl = design.Glass.Cowl + 0.04f;
        float cowlFloor = design.Body.Underside[cowl];
        m_frame.Add(new(cowl, cowlFloor + 0.5f, 0), Body);
        foreach (int side in (int[])[1, -1])
            m_firewall.Add(m_frame.Add(new(cowl, cowlFloor + 0.42f, side * 0.36f), Body));

        for (float x = cowl + 0.3f; x < design.Glass.RoofRear; x += stationSpacing)
            m_frame.Add(new(x, design.Body.Underside[x] + 0.2f, 0), Body);
    }

    /// <summary>Node 0 and the two nodes straight behind it and to its left, on the cabin floor.</summary>
    private void BuildCameraFrame()
    {
        float x = design.Cabin.EyeX - 0.25f;
        float y = design.Body.Underside[x] + 0.12f;
        m_frame.Centre = m_frame.Add(new(x, y, 0), Body);
        m_frame.Back = m_frame.Add(new(x + 0.6f, y, 0), Body);
        m_frame.Left = m_frame.Add(new(x, y, 0.45f), Body);
    }

    /// <summary>How far above a camera frame node the shell nodes that brace it stand, at the least, in metres.</summary>
    private const float CameraBraceRise = 0.25f;

    private const float CameraBraceReach = 1;

    /// <summary>
    /// Ties the camera frame's centre and left nodes up to the shell above the floor, where the design asks. The floor
    /// is a flat web whose middle bobs a few centimetres against the sills when the car leans; in it, the frame, and
    /// the camera, steering wheel and dials that hang on it, rocked from side to side while the shell barely rolled.
    /// </summary>
    private void BraceCameraFrame()
    {
        if (!design.Frame.CameraBraces)
            return;
        foreach (var node in (FrameNode[])[m_frame.Centre!, m_frame.Left!])
        {
            bool Above(FrameNode other) =>
                IsBody(other)
                && other.Position.Y - node.Position.Y >= CameraBraceRise
                && Vector3.Distance(other.Position, node.Position) <= CameraBraceReach;
            // They yield as a crumple zone does, so that a crash that pushes the cowl back does not shove the floor.
            foreach (var anchor in m_frame.Nearest(node.Position, 2, Above))
                m_frame.Join(node, anchor, BeamRole.Body).Crumple = true;
        }
    }

    /// <summary>
    /// Across the engine block, as shares of its width: its sides and its middle. A pole struck dead centre meets the
    /// middle nodes; with none there it would slip between the sides, and the block would pass either side of it.
    /// </summary>
    private static readonly float[] EngineColumns = [-0.5f, 0, 0.5f];

    /// <summary>How far ahead of the rear axle a mid-engined car's block sits, in metres: behind the cabin's bulkhead.</summary>
    private const float MidEngineAhead = 0.5f;

    /// <summary>The engine as a heavy block on mounts, between the front rails or, mid-engined, behind the cabin.</summary>
    private void BuildEngine()
    {
        var chassis = design.Chassis;
        float centreX =
            (design.Power.MidEngine ? chassis.RearAxle - MidEngineAhead : chassis.FrontAxle + 0.12f)
            - design.Power.EngineAhead;
        float centreY = design.Body.Underside[centreX] + 0.3f;
        var size = new Vector3(0.5f, 0.36f, 0.5f);
        var block = new List<FrameNode>();
        foreach (float dx in (float[])[-0.5f, 0.5f])
        {
            foreach (float dy in (float[])[-0.5f, 0.5f])
            {
                foreach (float dz in EngineColumns)
                {
                    var node = m_frame.Add(new Vector3(centreX, centreY, 0) + size * new Vector3(dx, dy, dz), "engine");
                    node.Mass = design.Power.EngineMass / (4 * EngineColumns.Length);
                    node.Contacter = true;
                    block.Add(node);
                }
            }
        }
        for (int a = 0; a < block.Count; a++)
        {
            for (int b = a + 1; b < block.Count; b++)
                m_frame.Join(block[a], block[b], BeamRole.Mount).Stiffness = 3;
        }
        // The bumper's station carries the bumper's mounts; a block hung there holds the rails' tips by its weight.
        bool Mountable(FrameNode node) =>
            IsBody(node) && (!design.Power.MountsBehindBumper || node.Position.X > design.Panels.FrontBumper + 0.01f);
        foreach (var node in block)
        {
            foreach (var anchor in m_frame.Nearest(node.Position, 3, Mountable))
                m_frame.Join(node, anchor, BeamRole.Mount);
        }
    }

    /// <summary>
    /// Joins the firewall's two upper corners straight across, which its centre node alone held apart, and which the
    /// engine block braced only where it stood right against them.
    /// </summary>
    private void TieFirewall()
    {
        if (design.Frame.FirewallTie && !m_frame.AreJoined(m_firewall[0], m_firewall[1]))
            JoinBodyPair(m_firewall[0], m_firewall[1]);
    }

    /// <summary>Joins every pair of body nodes within reach, stiffer in the cabin than in the crumple zones.</summary>
    private void JoinBody()
    {
        var body = m_frame.Nodes.Where(IsBody).ToList();
        m_reachScale = MathF.Max(1, LatticeNeighbourReach * LongestLatticeStep() / BodyReach);
        float reach = BodyReach * MathF.Min(m_reachScale, MaxReachScale);
        for (int a = 0; a < body.Count; a++)
        {
            for (int b = a + 1; b < body.Count; b++)
            {
                if (Vector3.Distance(body[a].Position, body[b].Position) <= reach)
                    JoinBodyPair(body[a], body[b]);
            }
        }

        // On a large body the rows lie farther apart than any reach that keeps the beam count in bounds.
        foreach (var ((station, row, side), node) in m_lattice)
        {
            foreach (var step in LatticeSteps)
            {
                if (
                    m_lattice.TryGetValue((station + step.Station, row + step.Row, side), out var neighbour)
                    && !m_frame.AreJoined(node, neighbour)
                )
                    JoinBodyPair(node, neighbour);
            }
        }
        // A weighed keel keeps the floor members' spring, and the light centre nodes between them, held only by beams
        // along the centre line, then buckle a centimetre sideways on a parked car.
        if (design.Frame.KeelTies || design.Frame.LoadPathMass is not null)
            TieKeel();
    }

    /// <summary>
    /// How stiff a tie across the floor is against the body's beams: enough to hold a centre node in place sideways,
    /// little enough that the floor's members, whose nodes must share their spring budget with it, stay as stiff.
    /// </summary>
    private const float KeelTieStiffness = 0.25f;

    /// <summary>How far above the floor a node of the centre line may stand and still count as the floor's.</summary>
    private const float FloorCentreHeight = 0.3f;

    /// <summary>
    /// Joins each body node of the cabin floor's centre line (keel, tunnel and camera frame) to the floor's edge rows at
    /// the nearest station. The crumple zones keep their floors as they are.
    /// </summary>
    private void TieKeel()
    {
        int edge = Array.IndexOf(SectionRows.Lattice, SectionRows.FloorEdge);
        foreach (var node in m_frame.Nodes.Where(OnFloorCentreLine).ToList())
        {
            float x = node.Position.X;
            int station = Array.IndexOf(m_stations, m_stations.MinBy(other => MathF.Abs(other - x)));
            foreach (int side in (int[])[1, -1])
            {
                if (
                    m_lattice.TryGetValue((station, edge, side), out var neighbour)
                    && !m_frame.AreJoined(node, neighbour)
                )
                    m_frame.Join(node, neighbour, BeamRole.Body).Stiffness = KeelTieStiffness;
            }
        }
    }

    private bool OnFloorCentreLine(FrameNode node) =>
        IsBody(node)
        && InCabin(node.Position.X)
        && MathF.Abs(node.Position.Z) < 0.01f
        && node.Position.Y < design.Body.Underside[node.Position.X] + FloorCentreHeight;

    /// <summary>The neighbours of a lattice node along its station, to the next station and across each quad.</summary>
    private static readonly (int Station, int Row)[] LatticeSteps = [(1, 0), (0, 1), (1, 1), (1, -1)];

    private void JoinBodyPair(FrameNode a, FrameNode b)
    {
        var beam = m_frame.Join(a, b, BeamRole.Body);
        if (m_rails.TryGetValue(a, out int sideA) && m_rails.TryGetValue(b, out int sideB) && sideA == sideB)
        {
            beam.Stiffness = RailStiffness((a.Position.X + b.Position.X) / 2);
            return;
        }
        beam.Stiffness = ZoneStiffness(a, b);
        beam.Crumple = beam.Stiffness == design.Frame.CrumpleStiffness;
    }

    /// <summary>A front rail's stiffness at a station: least where the bumper meets it, most at the cowl.</summary>
    private float RailStiffness(float x)
    {
        var rails = design.Frame.Rails!;
        float tip = design.Panels.FrontBumper;
        float along = Math.Clamp((x - tip) / (design.Glass.Cowl - tip), 0, 1);
        return design.Frame.CrumpleStiffness * float.Lerp(rails.TipStiffness, rails.RootStiffness, along);
    }

    /// <summary>
    /// The longest step between neighbouring nodes of the skin lattice, along a station or from one station to the
    /// next. On a tall or wide body the rows lie far apart, and every such step must still be a beam.
    /// </summary>
    private float LongestLatticeStep()
    {
        float longest = 0;
        foreach (var ((station, row, side), node) in m_lattice)
        {
            foreach (var next in (ValueTuple<int, int, int>[])[(station + 1, row, side), (station, row + 1, side)])
            {
                if (m_lattice.TryGetValue(next, out var neighbour))
                    longest = MathF.Max(longest, Vector3.Distance(node.Position, neighbour.Position));
            }
        }
        return longest;
    }

    private float ZoneStiffness(FrameNode a, FrameNode b)
    {
        float x = (a.Position.X + b.Position.X) / 2;
        bool cabin = x > design.Glass.Cowl - 0.05f && x < design.Glass.Deck;
        return cabin ? design.Frame.CabinStiffness : design.Frame.CrumpleStiffness;
    }

    /// <summary>
    /// Cross braces between the roof rails and the opposite sills: a roll cage that nothing shows; on a car with
    /// header braces, the roof's own rows over the windscreen too.
    /// </summary>
    private void BuildCage()
    {
        int rail = Array.IndexOf(SectionRows.Lattice, SectionRows.Rail);
        int sill = Array.IndexOf(SectionRows.Lattice, SectionRows.Sill);
        int floorEdge = Array.IndexOf(SectionRows.Lattice, SectionRows.FloorEdge);
        int roof = rail + 1;
        int crown = Array.IndexOf(SectionRows.Lattice, SectionRows.Crown);
        float rear = design.Frame.RoofBraces ? surface.Rear : design.Glass.Deck;
        for (int i = 0; i < m_stations.Length; i++)
        {
            float x = m_stations[i];
            if (x < CabinFront - 0.01f || x > rear + 0.01f)
                continue;
            Brace(i, rail, 1, i, sill, -1);
            Brace(i, rail, -1, i, sill, 1);
            bool header = design.Frame.HeaderBraces && x <= design.Glass.RoofFront + stationSpacing;
            if (header || design.Frame.RoofBraces)
            {
                Brace(i, roof, 1, i, sill, -1);
                Brace(i, roof, -1, i, sill, 1);
                Brace(i, crown, 0, i, sill, 1);
                Brace(i, crown, 0, i, sill, -1);
            }
            Brace(i, rail, 1, i, rail, -1);
            Brace(i, sill, 1, i, sill, -1);
            Brace(i, floorEdge, 1, i, floorEdge, -1);
            if (design.Frame.FloorBraces)
                BraceFloor(i, floorEdge);
            Brace(i, rail, 1, i + 1, sill, 1);
            Brace(i, rail, -1, i + 1, sill, -1);
            Brace(i + 1, rail, 1, i, sill, 1);
            Brace(i + 1, rail, -1, i, sill, -1);
        }
        BuildCabinMembers();
        if (design.Frame.RailExtensions)
            BuildRailExtensions();
        if (design.Frame.HingePillars)
            BuildHingePillars(design.Frame.HingePillarMass);
        if (design.Frame.LoadPathMass is { } mass)
            WeighLoadPath(mass);
        if (design.Frame.PillarStruts is { } stiffness)
            StrutPillars(sill, stiffness);
    }

    /// <summary>The rows of a centre pillar between the sill and the roof rail that a hit in the door folds in.</summary>
    private static readonly float[] PillarRows = [SectionRows.SideMiddle, SectionRows.Upper, SectionRows.PanelEdge];

    /// <summary>
    /// Struts each centre pillar's middle across the cabin to the other side's pillar and sill. Its own beams lie in
    /// the side's plane, to the sill below, the roof rail above and the stations beside it, so a push square into the
    /// door bent it in at its middle; across, the push goes into the other side as the seat's cross member takes it.
    /// </summary>
    private void StrutPillars(int sill, float stiffness)
    {
        // The centre pillar stands where the front door latches: the first station that the door's opening leaves
        // whole, for the door's edge may have given way to a station just ahead of it.
        int pillar = Array.FindIndex(m_stations, x => x >= design.Panels.DoorRear - 0.01f);
        foreach (float row in PillarRows)
        {
            int middle = Array.IndexOf(SectionRows.Lattice, row);
            foreach (int side in (int[])[1, -1])
            {
                Strut(pillar, middle, side, middle, stiffness);
                Strut(pillar, middle, side, sill, stiffness);
            }
        }
    }

    private void Strut(int station, int row, int side, int farRow, float stiffness)
    {
        if (
            !m_lattice.TryGetValue((station, row, side), out var a)
            || !m_lattice.TryGetValue((station, farRow, -side), out var b)
            || m_frame.AreJoined(a, b)
        )
            return;
        m_frame.Join(a, b, BeamRole.Body).Stiffness = design.Frame.CabinStiffness * stiffness;
    }

    /// <summary>
    /// Crosses the cabin's floor between a station and the next with braces from each floor edge to the other side's,
    /// so that the floor holds its shape in plan as a floor pan does. Its own beams lie along the car and across it, and
    /// its cross beams are too long to reach diagonally: an offset hit, pushing one side back, sheared the floor, and the
    /// whole cabin ahead of the rear seats swung back on the struck side and over towards the other.
    /// </summary>
    private void BraceFloor(int station, int floorEdge)
    {
        int next = station + 1;
        if (next >= m_stations.Length || !InCabin(m_stations[station]) || !InCabin(m_stations[next]))
            return;
        Brace(station, floorEdge, 1, next, floorEdge, -1);
        Brace(station, floorEdge, -1, next, floorEdge, 1);
        int far = next + 1;
        if (!design.Frame.LongFloorBraces || far >= m_stations.Length || !InCabin(m_stations[far]))
            return;
        Brace(station, floorEdge, 1, far, floorEdge, -1);
        Brace(station, floorEdge, -1, far, floorEdge, 1);
    }

    /// <summary>
    /// Gives the nodes that carry a frontal hit past the footwell a weight of their own: the front rails' roots at
    /// the cabin's front, the cabin's front ring from the floor up to the hinge pillars, and the keel, floor edges and
    /// sills back to the centre pillar. A node's weight caps the summed spring of its beams; at the least weight the
    /// members that run on from the rails kept a tenth of their spring, yielded at the weight floor like any short
    /// skin beam, and the rails' roots, with everything the rails carried, went back through the footwell.
    /// </summary>
    private void WeighLoadPath(float mass)
    {
        void Weigh(FrameNode node) => node.Mass = MathF.Max(node.Mass ?? 0, mass);
        var front = m_railNodes.Where(node => node.Position.X <= CabinFront + 0.01f).ToList();
        if (front.Count > 0)
        {
            float root = front.Max(node => node.Position.X);
            foreach (var node in front.Where(node => node.Position.X >= root - 0.01f))
                Weigh(node);
        }
        int first = Array.IndexOf(m_stations, CabinFront);
        float[] floor = [SectionRows.Keel, SectionRows.FloorEdge, SectionRows.Sill];
        foreach (var ((station, row, _), node) in m_lattice)
        {
            float x = m_stations[station];
            float at = SectionRows.Lattice[row];
            bool ring = station == first && at <= SectionRows.Upper;
            bool sill = x >= CabinFront - 0.01f && x <= design.Glass.BPillar + 0.01f && floor.Contains(at);
            if (ring || sill)
                Weigh(node);
        }
    }

    /// <summary>
    /// The front rails run on under the footwell into the floor's edges and the sills, as a real car's do: members from
    /// each rail node within a member's reach ahead of the cabin to those rows of the cabin's stations within reach.
    /// Ending at the cowl, the rails handed all they carried to the few short beams of the footwell's floor, the weakest
    /// section of the whole body, which folded before the nose had crushed.
    /// </summary>
    private void BuildRailExtensions()
    {
        int[] rows = [.. RailExtensionRows.Select(row => Array.IndexOf(SectionRows.Lattice, row))];
        var tunnel = design.Frame.TunnelRails ? TunnelNodes() : [];
        var front = m_railNodes.Where(node => node.Position.X <= CabinFront + 0.01f).ToList();
        float root = front.Count > 0 ? front.Max(node => node.Position.X) : 0;
        foreach (var rail in front)
        {
            // Members from farther ahead than the roots would stiffen the crumple zone as much as the footwell.
            bool atRoot = rail.Position.X >= root - 0.01f;
            if (design.Frame.RailExtensionsFromRoots && !atRoot)
                continue;
            int side = MathF.Sign(rail.Position.Z);
            for (int i = 0; i < m_stations.Length; i++)
            {
                if (m_stations[i] <= CabinFront + 0.01f || !InCabin(m_stations[i]))
                    continue;
                foreach (int row in rows)
                {
                    if (m_lattice.TryGetValue((i, row, side), out var floor))
                        RunRailOn(rail, floor);
                }
            }
            foreach (var centre in atRoot ? tunnel : [])
                RunRailOn(rail, centre);
        }
    }

    /// <summary>A member from a front rail's node to a node of the cabin's floor, when it lies within a member's reach.</summary>
    private void RunRailOn(FrameNode rail, FrameNode floor)
    {
        if (Vector3.Distance(rail.Position, floor.Position) > MemberReach || m_frame.AreJoined(rail, floor))
            return;
        m_frame.Join(rail, floor, BeamRole.Body).Stiffness = design.Frame.CabinStiffness * MemberStiffness;
    }

    /// <summary>
    /// The cabin floor's centre line behind its front, keel and tunnel, without the camera frame: a crash's load
    /// carried through the camera's own nodes would shake the view and the dials that hang on them.
    /// </summary>
    private List<FrameNode> TunnelNodes() =>
        [
            .. m_frame.Nodes.Where(node =>
                OnFloorCentreLine(node)
                && node.Position.X > CabinFront + 0.01f
                && node != m_frame.Centre
                && node != m_frame.Back
            ),
        ];

    /// <summary>The rows of the cabin's floor that the front rails run on into.</summary>
    private static readonly float[] RailExtensionRows = [SectionRows.FloorEdge, SectionRows.Sill];

    /// <summary>
    /// Braces from the wings' top rows at the cowl down to the sills under the front door: a hinge pillar, which
    /// takes what the wings carry back into the sills instead of up the windscreen pillars into the roof.
    /// </summary>
    private void BuildHingePillars(float? mass)
    {
        int sill = Array.IndexOf(SectionRows.Lattice, SectionRows.Sill);
        float cowl = design.Glass.Cowl;
        int first = Array.IndexOf(m_stations, m_stations.MinBy(x => MathF.Abs(x - cowl)));
        float[] rows = design.Frame.HingePillarMiddles
            ? [SectionRows.SideMiddle, SectionRows.Upper, SectionRows.PanelEdge]
            : [SectionRows.Upper, SectionRows.PanelEdge];
        foreach (float row in rows)
        {
            int from = Array.IndexOf(SectionRows.Lattice, row);
            foreach (int side in (int[])[1, -1])
            {
                if (!m_lattice.TryGetValue((first, from, side), out var pillar))
                    continue;
                if (mass is { } weight)
                    pillar.Mass = weight;
                for (
                    int to = first + 1;
                    to < m_stations.Length && m_stations[to] - m_stations[first] <= MemberReach;
                    to++
                )
                {
                    if (m_lattice.TryGetValue((to, sill, side), out var foot) && !m_frame.AreJoined(pillar, foot))
                        m_frame.Join(pillar, foot, BeamRole.Body).Stiffness =
                            design.Frame.CabinStiffness * MemberStiffness;
                }
            }
        }
    }

    /// <summary>
    /// Sills, floor edges and keel run through the cabin as continuous members, each spanning a few stations. A
    /// long member yields at a higher force than the short beams of the skin for the same share of its nodes' spring
    /// budget, so the cabin outlasts the crumple zones that lie ahead of it and behind it. The roof keeps only its skin:
    /// roof rails as stiff as the sills hold the windscreen's top edge while the cowl gives, and the screen bursts in a
    /// light knock.
    /// </summary>
    private void BuildCabinMembers()
    {
        int[] rows =
        [
            .. new[] { SectionRows.Keel, SectionRows.FloorEdge, SectionRows.Sill }.Select(row =>
                Array.IndexOf(SectionRows.Lattice, row)
            ),
        ];
        for (int i = 0; i < m_stations.Length; i++)
        {
            if (!AlongMembers(m_stations[i]))
                continue;
            for (int j = i + MemberSkip; j < m_stations.Length && AlongMembers(m_stations[j]); j++)
            {
                if (m_stations[j] - m_stations[i] > MemberReach)
                    break;
                foreach (int row in rows)
                {
                    foreach (int side in (int[])[1, -1, 0])
                        Member(i, row, side, j);
                }
            }
        }
    }

    private bool InCabin(float x) => x >= CabinFront - 0.01f && x <= CellRear + 0.01f;

    /// <summary>
    /// Whether the sills', floor edges' and keel's members reach a station: through the cabin, and on under a load bed
    /// to the rear axle where the design carries its bed on them.
    /// </summary>
    private bool AlongMembers(float x) =>
        InCabin(x) || (design.Frame.BedFrame && x > CabinFront && x <= design.Chassis.RearAxle + 0.01f);

    /// <summary>
    /// Where the cabin begins: the lattice's station at the cowl. The front door's edge, which every car has a little
    /// ahead of its cowl, takes the cowl's place among the stations; measured from the cowl itself, the cabin began a
    /// station behind it, and neither the cage nor the sills and floor members reached the footwell's front.
    /// </summary>
    private float CabinFront =>
        design.Frame.FootwellMembers ? m_stations.MinBy(x => MathF.Abs(x - design.Glass.Cowl)) : design.Glass.Cowl;

    /// <summary>
    /// The rear of the passenger cell: the deck, or not far behind the last door where a load bed or box follows.
    /// </summary>
    private float CellRear =>
        MathF.Min(design.Glass.Deck, (design.Panels.RearDoorRear ?? design.Panels.DoorRear) + CellBehindDoors);

    private void Member(int station, int row, int side, int to)
    {
        if (
            !m_lattice.TryGetValue((station, row, side), out var a)
            || !m_lattice.TryGetValue((to, row, side), out var b)
            || m_frame.AreJoined(a, b)
        )
            return;
        m_frame.Join(a, b, BeamRole.Body).Stiffness = design.Frame.CabinStiffness * MemberStiffness;
    }

    private void Brace(int stationA, int rowA, int sideA, int stationB, int rowB, int sideB)
    {
        if (
            !m_lattice.TryGetValue((stationA, rowA, sideA), out var a)
            || !m_lattice.TryGetValue((stationB, rowB, sideB), out var b)
            || m_frame.AreJoined(a, b)
        )
            return;
        m_frame.Join(a, b, BeamRole.Body).Stiffness = design.Frame.CabinStiffness;
    }

    /// <summary>The shortest beam of the tail, in metres, that yields as its crumple zone does.</summary>
    private const float ShortestTailBeam = 0.15f;

    /// <summary>
    /// Makes every body beam behind the tail zone's start a crumple beam, as stiff as the nose's, of the tail's own
    /// yield: the boot floor, the rear rails, the tail's skin and the cage's braces that reach into it.
    /// </summary>
    private void SoftenTail(TailCrumple tail)
    {
        float start = design.Chassis.RearAxle + tail.Start;
        foreach (var beam in m_frame.Beams)
        {
            bool behind = (beam.A.Position.X + beam.B.Position.X) / 2 > start;
            if (beam.Role != BeamRole.Body || !IsBody(beam.A) || !IsBody(beam.B) || !behind)
                continue;
            // A beam a few centimetres long takes the millimetre by which the tail sways in a light knock as a bend.
            if (beam.Length < ShortestTailBeam)
                continue;
            beam.Crumple = true;
            beam.Stiffness = design.Frame.CrumpleStiffness;
            beam.YieldShare = tail.Yield;
        }
    }

    private void SoftenNoseTip(NoseCrumple tip)
    {
        float end = surface.Front + tip.Depth;
        float bumper = design.Panels.FrontBumper - 0.01f;
        foreach (var beam in m_frame.Beams)
        {
            bool ahead = (beam.A.Position.X + beam.B.Position.X) / 2 < end;
            bool behindBumper = beam.A.Position.X >= bumper && beam.B.Position.X >= bumper;
            if (beam.Role != BeamRole.Body || !IsBody(beam.A) || !IsBody(beam.B) || !ahead || !behindBumper)
                continue;
            if (beam.Length < ShortestTailBeam)
                continue;
            beam.Crumple = true;
            beam.YieldShare = tip.Yield;
            // A tip harder than the zone keeps the level at rest: raised past it, the rails' first bay held in a
            // fresh car at twice what it held in one that had stood.
            beam.YieldKeptAtRest = true;
        }
    }

    /// <summary>
    /// Raises the yield of the wings' top rows, from the upper row to the bonnet's edge, between the front axle and the
    /// cabin. Over the wheel arch, whose opening leaves them fewer beams side by side than the nose ahead of them, they
    /// were the crumple zone's weakest section, and a light knock that the nose stood bent them back to the cowl. From
    /// the bumper's station, where the design asks it, the raise also takes the bay ahead of the axle and the beams
    /// that tie the upper row down to the side's middle row.
    /// </summary>
    private void StrengthenWingTops(float share)
    {
        int upper = Array.IndexOf(SectionRows.Lattice, SectionRows.Upper);
        int middle = Array.IndexOf(SectionRows.Lattice, SectionRows.SideMiddle);
        var tops = m_lattice
            .Where(entry => entry.Key.Side != 0 && entry.Key.Row >= upper)
            .Select(entry => entry.Value)
            .ToHashSet();
        var sides = m_lattice
            .Where(entry => entry.Key.Side != 0 && entry.Key.Row >= middle)
            .Select(entry => entry.Value)
            .ToHashSet();
        float from = design.Frame.WingTopsFromBumper ? design.Panels.FrontBumper - 0.01f : design.Chassis.FrontAxle;
        foreach (var beam in m_frame.Beams)
        {
            float x = (beam.A.Position.X + beam.B.Position.X) / 2;
            bool inZone = x > from && x < CabinFront;
            bool joined = design.Frame.WingTopsFromBumper
                ? sides.Contains(beam.A) && sides.Contains(beam.B) && (tops.Contains(beam.A) || tops.Contains(beam.B))
                : tops.Contains(beam.A) && tops.Contains(beam.B);
            if (beam.Crumple && beam.Role == BeamRole.Body && inZone && joined)
                beam.YieldShare *= share;
        }
    }

    /// <summary>Nodes of the cabin that the interior camera hangs on: the eight nearest to the eye.</summary>
    private void BuildEyeAnchors()
    {
        var eye = new Vector3(design.Cabin.EyeX, design.Cabin.EyeY, design.Cabin.EyeZ);
        m_frame.EyeAnchors.AddRange(m_frame.Nearest(eye, 8, IsBody));
    }
}
