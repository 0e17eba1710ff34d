using System.Numerics;
using System.Runtime.Intrinsics;
using Varnok.Game.Collision;
using Varnok.Game.Collision.Cabs;
using Varnok.Game.Collision.Points;
using Varnok.Game.Def.Model;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Game.Sim.Tuning;
using Varnok.Tests.Sim;
using ThreadPool = Varnok.Game.Sim.Threading.ThreadPool;

namespace Varnok.Tests.Collision;

public sealed class CabContactTests : ContactTest
{
    private readonly Crowd _crowd = new();

    public enum Route
    {
        PointTree,
        KdTree,
        FullScan,
        Objects,
    }

    public static TheoryData<Route> Routes => [.. Enum.GetValues<Route>()];

    [Theory, MemberData(nameof(Routes))]
    public void Two_bodies_meeting_head_on_dent_stay_apart_and_keep_their_momentum(Route route)
    {
        Take(route);
        (Actor left, Actor right) = HeadOn();

        for (int task = 0; task < 30; task++)
        {
            _crowd.Step(20);
            Assert.InRange(right.Centre().X - left.Centre().X, 0.5f, 10);
        }

        float each = 20 * left.ar_total_mass;
        Scenery.AssertNear(Vector3.Zero, left.Momentum() + right.Momentum(), 0.001f * each);
        Assert.InRange(left.Momentum().X, -0.6f * each, 0);
        foreach (Actor body in _crowd.Actors)
        {
            Assert.InRange(body.Beams.ToArray().Min(beam => beam.L / beam.refL), 0.2f, 0.9f);
            Assert.InRange(body.m_paint_hit!.Max(), 10, 45);
        }
    }

    [Theory, MemberData(nameof(Routes))]
    public void A_crash_allocates_nothing_once_the_bodies_have_met(Route route)
    {
        Take(route);
        using var pool = new ThreadPool(2);
        _crowd.SearchPool = pool;
        (Actor left, _) = HeadOn();
        while (!left.Nodes.ToArray().Any(node => node.nd_has_mesh_contact))
            _crowd.Step();
        _crowd.Step(2);

        Assert.Equal(0, Allocations.Of(() => _crowd.Step(100)));
    }

    [Fact]
    public void Every_route_finds_the_contacts_that_a_search_of_every_node_and_cab_finds()
    {
        static Crowd Tangle()
        {
            var crowd = new Crowd();
            var random = new Random(5);
            for (int i = 0; i < 3; i++)
                Crumple(crowd.AddCube(random.Point(0.3f)), random, 0.2f).UpdateBoundingBoxes();
            return crowd;
        }

        List<Actor> pose = Tangle().Actors;
        bool[] hotCabs = HotCabs(pose);
        bool[] touchedNodes = TouchedNodes(pose);
        Assert.InRange(hotCabs.Count(hot => hot), 10, 300);
        Assert.InRange(touchedNodes.Count(touched => touched), 20, 190);

        foreach (Route route in Enum.GetValues<Route>())
        {
            Take(route);
            EngineFixes.col_grow_only = route != Route.FullScan;
            Crowd crowd = Tangle();
            crowd.Actors.ForEach(actor => actor.CalcCabCollisions());
            Assert.Equal(
                hotCabs,
                crowd.Actors.SelectMany(actor => actor.IntraRates.ToArray()).Select(cab => cab.rate < 0)
            );

            crowd.Collide();
            Assert.Equal(
                touchedNodes,
                crowd.Actors.SelectMany(actor => actor.Nodes.ToArray()).Select(node => node.nd_has_mesh_contact)
            );
        }
    }

    [Fact]
    public void The_trees_and_the_candidate_cache_answer_like_a_search_while_a_body_flies_and_crumples()
    {
        var random = new Random(9);
        Actor body = _crowd.AddCube(Vector3.Zero);
        var tree = new IntraPointTree();
        PointColDetector kd = body.m_intra_point_col_detector!;
        for (int step = 0; step < 60; step++)
        {
            for (int node = 0; node < body.ar_num_nodes; node++)
                body.Displace(node, new Vector3(0.02f, 0, 0) + random.Point(step < 30 ? 0.004f : 0.03f));
            if (step == 50)
                body.Displace(21, new Vector3(float.NaN));
            tree.Prepare(body.Nodes, tree.Update(body, skipTyres: false));
            kd.UpdateIntraPoint(contactables: false, skipTyres: false);

            for (int cab = 0; cab < body.ar_num_collcabs; cab++)
            {
                Aabb box = body.CollisionCab(cab).BoundsIn(body.Nodes).Grown(0.02f);
                int[] inside =
                [
                    .. Enumerable
                        .Range(0, body.ar_num_nodes)
                        .Where(node => box.Contains(body.ar_nodes[node].AbsPosition)),
                ];

                Assert.Equal(inside, tree.QueryTreeCand(cab, box).ToArray().Select(tree.NodeOf).Order());
                int[] byKd = [.. kd.query(box).ToArray().Select(point => kd.PointOf(point).nodenum).Order()];
                if (step < 50)
                    Assert.Equal(inside, byKd);
            }
        }
    }

    [Fact]
    public void Finding_contacts_ahead_on_the_pool_changes_no_bit_of_a_pile_up()
    {
        static int[] PileUp(ThreadPool? pool, bool inOneBatchOrder = false)
        {
            ThreadPool.s_diag_serial = inOneBatchOrder;
            var crowd = new Crowd { SearchPool = pool };
            Vector3[] corners = [new(0, 0, 0), new(1.5f, 0.07f, 0.11f), new(0.05f, 0.03f, 1.6f), new(1.6f, 0.1f, 1.5f)];
            foreach (Vector3 corner in corners)
                crowd.AddCube(corner).Launch(15 * Vector3.Normalize(new Vector3(0.8f, 0.05f, 0.8f) - corner));
            // The cabs' schedules after every step, since a schedule set out of order shows only now and then.
            var schedules = new List<int>();
            for (int step = 0; step < 400; step++)
            {
                crowd.Step();
                foreach (Actor body in crowd.Actors)
                    schedules.AddRange(body.InterRates.ToArray().Select(cab => cab.rate));
            }
            Assert.All(crowd.Actors, body => Assert.InRange(body.m_paint_hit!.Max(), 1, 100));
            return
            [
                .. crowd
                    .Actors.SelectMany(body => body.Nodes.ToArray())
                    .SelectMany(node => new[] { node.AbsPosition, node.Velocity, node.Forces })
                    .SelectMany(v => new[] { v.X, v.Y, v.Z })
                    .Select(BitConverter.SingleToInt32Bits),
                .. schedules,
            ];
        }

        Take(Route.PointTree);
        using var pool = new ThreadPool(3);
        int[] alone = PileUp(null);
        try
        {
            Assert.Equal(alone, PileUp(pool));
            // Each batch's jobs in the order listed: the turns that share a partner's node first, then the others.
            Assert.Equal(alone, PileUp(pool, inOneBatchOrder: true));
        }
        finally
        {
            ThreadPool.s_diag_serial = false;
        }
    }

    /// <summary>
    /// The search ahead passes on exactly the points that the plain query of the partner's tree finds near a cab and
    /// that the contact's first test keeps, however the cab lies: aslant, a sliver, far from the origin, and with the
    /// points on the edges of what the test keeps, over the cab and past its edges, and at the ends of the reach.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(3000f)]
    public void The_search_ahead_keeps_what_the_contact_test_would_of_every_point_near_a_cab(float away)
    {
        const float Range = 0.02f;
        Take(Route.PointTree);
        var random = new Random(7);
        Vector3 origin = new(away, 2, -away / 2);
        var cabs = new ActorBuilder();
        var points = new ActorBuilder();
        var corners = new List<int>();
        float[] heights = [-0.1f, -Range, 0f, Range, 0.1f, 0.06f, -0.06f];
        float[] sides = [0f, -Range, -0.5f * Range, 1f];
        for (int cab = 0; cab < 60; cab++)
        {
            Vector3 a = origin + random.Point(1),
                b = a + random.Point(0.3f),
                c = a + random.Point(0.3f);
            if (cab % 3 == 0)
                c = Vector3.Lerp(a, b, random.NextSingle()) + random.Point(0.002f);
            corners.AddRange(cabs.AddNode(a), cabs.AddNode(b), cabs.AddNode(c));
            Vector3 normal = Vector3.Normalize(Vector3.Cross(a - c, b - c));
            Vector3[] corner = [a, b, c];
            for (int n = 0; n < 60; n++)
            {
                Vector3 point;
                if (n % 3 == 0)
                {
                    // Behind the cab and just past an edge, by almost as much as it lies behind, as a hold reaches.
                    (Vector3 from, Vector3 to, Vector3 opposite) = (
                        corner[n % 9 / 3],
                        corner[(n % 9 / 3 + 1) % 3],
                        corner[(n % 9 / 3 + 2) % 3]
                    );
                    Vector3 edge = Vector3.Lerp(from, to, random.NextSingle());
                    Vector3 outward = Vector3.Normalize(Vector3.Cross(to - from, normal));
                    if (Vector3.Dot(outward, opposite - from) > 0)
                        outward = -outward;
                    float aside = Range * (0.85f + 0.15f * random.NextSingle());
                    point = edge + aside * outward - (aside + (Range - aside) * random.NextSingle()) * normal;
                }
                else
                {
                    // Weights of the corners and a height over the plane, each now and then on an edge of what is kept.
                    float alpha = n % 4 == 0 ? sides[random.Next(sides.Length)] : 1.4f * random.NextSingle() - 0.2f;
                    float beta = n % 5 == 0 ? 0f : (1 - alpha) * (1.4f * random.NextSingle() - 0.2f);
                    float height =
                        n % 2 == 0 ? heights[random.Next(heights.Length)] : 0.24f * random.NextSingle() - 0.12f;
                    point = alpha * a + beta * b + (1 - alpha - beta) * c + height * normal;
                }
                points.AddNode(point + (n % 2 == 0 ? random.Point(1e-6f * MathF.Max(1, away)) : Vector3.Zero));
            }
        }
        Actor owner = _crowd.Add(cabs, corners);
        Actor partner = _crowd.Add(points);
        using (var pool = new ThreadPool(2))
        {
            _crowd.SearchPool = pool;
            _crowd.Collide();
        }
        ContactPointTree tree = partner.GetContactTree()!;

        var search = new PartnerSearch();
        search.Partners.Add(partner);
        search.Plan(1, Range, holdsCrossed: true);
        search.Find(owner.AllCabs(owner.InterRates));

        int kept = 0;
        for (int collcab = 0; collcab < owner.ar_num_collcabs; collcab++)
        {
            Varnok.Game.Collision.Cabs.Cab cab = owner.CollisionCab(collcab);
            Span<int> near = tree.QueryTreeBox(cab.BoundsIn(owner.Nodes).Grown(0.1f));
            TriTransform transform = cab.TransformIn(owner.Nodes);
            int[] expected =
            [
                .. near.ToArray()
                    .Where(point =>
                        DynamicCollisionKernels.Touchable(transform)
                        && DynamicCollisionKernels.Prejudge(
                            transform,
                            Range,
                            holdsCrossed: true,
                            dummy: false,
                            owner.Nodes,
                            cab,
                            tree.Positions[point].AsVector3(),
                            transform.Transform(tree.Positions[point].AsVector3())
                        ) != DynamicCollisionKernels.CANNOT_TOUCH
                    ),
            ];
            Assert.True(search.Searched(collcab));
            Assert.Equal(!near.IsEmpty, search.AnyNear(collcab, 0));
            Assert.Equal(expected, search.PointsNear(collcab, 0).ToArray());
            kept += expected.Length;
        }
        Assert.InRange(kept, 500, 3000);

        // Searched in uneven pieces, last first, it keeps for every cab what the whole search did.
        var pieces = new PartnerSearch();
        pieces.Partners.Add(partner);
        pieces.Plan(1, Range, holdsCrossed: true);
        CabRun run = owner.AllCabs(owner.InterRates);
        int[] cuts = [run.First, run.First + 7, run.First + 25, run.End];
        pieces.Prepare(run, pieces: 3);
        for (int piece = 2; piece >= 0; piece--)
            pieces.Find(run, piece, cuts[piece], cuts[piece + 1]);
        for (int collcab = 0; collcab < owner.ar_num_collcabs; collcab++)
        {
            Assert.Equal(search.AnyNear(collcab, 0), pieces.AnyNear(collcab, 0));
            Assert.Equal(search.PointsNear(collcab, 0).ToArray(), pieces.PointsNear(collcab, 0).ToArray());
            Assert.Equal(search.CoordsNear(collcab, 0).ToArray(), pieces.CoordsNear(collcab, 0).ToArray());
            Assert.Equal(search.FoundNear(collcab, 0).ToArray(), pieces.FoundNear(collcab, 0).ToArray());
        }
    }

    [Theory, MemberData(nameof(Routes))]
    public void A_loose_node_does_not_fall_through_its_own_panel(Route route)
    {
        Take(route);
        ActorBuilder rig = Panel();
        int loose = rig.AddNode(new Vector3(0.3f, 0.2f, 0.3f), mass: 1);
        Actor body = _crowd.Add(rig, 0, 1, 2);
        body.ar_nodes[loose].Velocity = body.ar_nodes[loose].nd_velocity_lp = -2 * Vector3.UnitY;

        _crowd.Step(400);

        Assert.InRange(body.ar_nodes[loose].AbsPosition.Y, 0, 1);
        Assert.InRange(body.ar_intra_collcabrate[0].rate, -20000, -19000);
    }

    [Fact]
    public void One_walk_for_several_boxes_finds_for_each_box_what_its_own_query_finds_in_its_order()
    {
        var random = new Random(11);
        var points = new ActorBuilder();
        for (int n = 0; n < 500; n++)
            points.AddNode(random.Point(1));
        Actor body = _crowd.Add(points);
        body.Displace(37, new Vector3(float.NaN));
        var tree = new ContactPointTree();
        tree.Update(body, 1);
        tree.RefitContactTree(body.Nodes, rebuild: true);
        for (int node = 0; node < body.ar_num_nodes; node++)
            body.Displace(node, random.Point(0.05f));
        tree.RefitContactTree(body.Nodes, rebuild: false);

        // Boxes small and large, one over all, some apart from every point, flat on a point's face, not a number, or
        // with a fourth lane that does or does not span the points' zero.
        Aabb Around(Vector3 at, float size)
        {
            Vector3 half = Vector3.Abs(random.Point(size));
            return new(at - half, at + half);
        }
        var found = new int[PointTree.MOST_BOXES * tree.num_points];
        var counts = new int[PointTree.MOST_BOXES];
        for (int round = 0; round < 400; round++)
        {
            var boxes = new Aabb[1 + round % PointTree.MOST_BOXES];
            for (int b = 0; b < boxes.Length; b++)
            {
                Vector3 at = body.ar_nodes[random.Next(body.ar_num_nodes)].AbsPosition;
                Aabb near = Around(at, 0.05f + 0.3f * random.NextSingle());
                boxes[b] = ((round + b) % 9) switch
                {
                    0 => Around(random.Point(3), 0.2f),
                    1 => new Aabb(new Vector3(-3), new Vector3(3)),
                    2 => new Aabb(at, at + new Vector3(0.1f)),
                    3 => Around(random.Point(1), float.NaN),
                    4 => near with { Low = near.Low.WithElement(3, 0.5f), High = near.High.WithElement(3, 1f) },
                    5 => near with { Low = near.Low.WithElement(3, -1f), High = near.High.WithElement(3, 0f) },
                    _ => near,
                };
            }

            tree.QueryTreeBoxes(boxes, found, tree.num_points, counts);
            for (int b = 0; b < boxes.Length; b++)
            {
                int[] own = tree.QueryTreeBox(boxes[b]).ToArray();
                Assert.Equal(own, found.AsSpan(b * tree.num_points, counts[b]).ToArray());
            }
        }
    }

    [Fact]
    public void A_cab_near_nothing_is_tested_ever_more_rarely_down_to_one_step_in_fourteen()
    {
        Actor body = _crowd.Add(Panel(), 0, 1, 2);
        var tested = new List<int>();
        for (int step = 0; step < 120; step++)
        {
            if (body.ar_intra_collcabrate[0].rate < 1)
                tested.Add(step);
            _crowd.Step();
        }

        Assert.Equal([2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13, 14, 14], tested.Zip(tested.Skip(1), (a, b) => b - a));
    }

    [Theory]
    [InlineData(false, 0.5f, false)]
    [InlineData(true, 0.5f, true)]
    [InlineData(true, 0.4f, false)]
    public void A_tyre_touches_its_own_body_only_when_allowed_and_never_its_arch(
        bool allowed,
        float hubHeight,
        bool touches
    )
    {
        EngineFixes.tyre_self_collision = allowed;
        ActorBuilder rig = Panel();
        int axle = rig.AddNode(new Vector3(0.3f, hubHeight, 0.2f));
        rig.AddNode(new Vector3(0.3f, hubHeight, 0.4f));
        int tread = rig.AddNode(new Vector3(0.3f, hubHeight - 0.3f, 0.3f));
        rig.Node(tread).nd_tyre_node = true;
        Actor body = _crowd.Add(rig, 0, 1, 2);
        body.ar_wheels[body.ar_num_wheels++] = new wheel_t
        {
            wh_axis_node_0 = axle,
            wh_axis_node_1 = axle + 1,
            wh_num_nodes = 1,
        };
        body.ar_wheels[0].wh_nodes[0] = tread;
        body.BuildTyreSelfCollisionData();

        body.Displace(tread, (0.31f - hubHeight) * Vector3.UnitY);
        body.CalcCabCollisions();

        Assert.Equal(touches, body.ar_intra_collcabrate[0].rate < 0);
    }

    /// <summary>
    /// A node that crossed a cab by more than the collision range within a step, as two cars closing at 50 km/h do, is
    /// still pulled back while its body is in front; one that belongs behind the cab is left alone beyond the range. A
    /// node of another car that came through from the front within the last step is pulled back whatever its neighbours
    /// say, on every path; one that crossed longer ago, or that came through a crash dummy's cab, is left to them.
    /// </summary>
    /// <param name="dummy">Whose node it is: a crash dummy's, a car's, or a car's meeting a dummy's cab.</param>
    /// <param name="closing">The node's speed through the cab from its front to its back, in m/s.</param>
    [Theory]
    [InlineData(Route.PointTree, Body.Car, 3, 0.01f, -1f, -1)]
    [InlineData(Route.PointTree, Body.Car, 4, 0.01f, 1f, 1)]
    [InlineData(Route.PointTree, Body.Dummy, 1, 0.01f, 1f, 1)]
    [InlineData(Route.PointTree, Body.Car, 4, 0.08f, 1f, 1)]
    [InlineData(Route.PointTree, Body.Car, 3, 0.08f, 0f, 0)]
    [InlineData(Route.PointTree, Body.Car, 3, 0.005f, 13.9f, 1)]
    [InlineData(Route.KdTree, Body.Car, 3, 0.005f, 13.9f, 1)]
    [InlineData(Route.Objects, Body.Car, 3, 0.005f, 13.9f, 1)]
    [InlineData(Route.PointTree, Body.Car, 3, 0.02f, 13.9f, 0)]
    [InlineData(Route.PointTree, Body.CarOnDummy, 3, 0.005f, 13.9f, 0)]
    [InlineData(Route.Objects, Body.CarOnDummy, 3, 0.005f, 13.9f, 0)]
    public void A_node_that_has_crossed_a_cab_is_pulled_back_when_its_body_is_still_in_front(
        Route route,
        Body dummy,
        int neighbours,
        float crossed,
        float closing,
        int pushed
    )
    {
        Actor other = NodeAtPanel(route, dummy, -crossed, neighbours, neighboursAt: 0.5f, -closing);
        other.ar_crash_dummy = dummy == Body.Dummy;

        _crowd.Collide();

        Assert.Equal(pushed, MathF.Sign(other.ar_nodes[0].Forces.Y));
    }

    /// <summary>
    /// A node of another car in front of a cab whose nodes joined to it all lie behind the cab's plane, as a bumper's do
    /// behind a nose corner that meets it at a slant: while it lay in front a step ago it is held in front, pushed back
    /// out as it comes at the cab and never pushed in as it leaves; one that has just come through from behind, or that
    /// meets a crash dummy's cab, is left to the vote of its neighbours.
    /// </summary>
    /// <param name="rising">The node's speed away from the cab's front, in m/s.</param>
    [Theory]
    [InlineData(Route.PointTree, Body.Car, 0.01f, -13.9f, 1)]
    [InlineData(Route.KdTree, Body.Car, 0.01f, -13.9f, 1)]
    [InlineData(Route.Objects, Body.Car, 0.01f, -13.9f, 1)]
    [InlineData(Route.PointTree, Body.Car, 0.01f, 1f, 0)]
    [InlineData(Route.Objects, Body.Car, 0.01f, 1f, 0)]
    [InlineData(Route.PointTree, Body.Car, 0.002f, 13.9f, -1)]
    [InlineData(Route.PointTree, Body.CarOnDummy, 0.01f, 1f, -1)]
    [InlineData(Route.Objects, Body.CarOnDummy, 0.01f, 1f, -1)]
    public void A_node_in_front_of_a_cab_stays_in_front_whatever_its_neighbours_behind_say(
        Route route,
        Body dummy,
        float height,
        float rising,
        int pushed
    )
    {
        Actor other = NodeAtPanel(route, dummy, height, neighbours: 4, neighboursAt: -0.5f, rising);

        _crowd.Collide();

        Assert.Equal(pushed, MathF.Sign(other.ar_nodes[0].Forces.Y));
    }

    /// <summary>
    /// A node of another car that came through a cab and was pushed back out, and that lies a few millimetres behind
    /// the cab a few steps later, going on in at 1 m/s with the nodes joined to it behind, is pushed out again, as a
    /// light node jittering at a cab's corner is: it is not let on into the other car unopposed. Once it has been off
    /// the cab for longer, or when the cab is a crash dummy's, the vote of its neighbours decides again, and lets it go
    /// on.
    /// </summary>
    /// <param name="stepsOff">Steps from the one in which the cab pushed it out to the one in which it lies behind.</param>
    /// <param name="moved">The node's car is put somewhere else in between, as a reset or a teleport does.</param>
    [Theory]
    [InlineData(Route.PointTree, Body.Car, 3, false, 1)]
    [InlineData(Route.KdTree, Body.Car, 3, false, 1)]
    [InlineData(Route.Objects, Body.Car, 3, false, 1)]
    [InlineData(Route.PointTree, Body.Car, 10, false, 1)]
    [InlineData(Route.PointTree, Body.Car, 12, false, 0)]
    [InlineData(Route.PointTree, Body.CarOnDummy, 3, false, 0)]
    [InlineData(Route.Objects, Body.CarOnDummy, 3, false, 0)]
    [InlineData(Route.PointTree, Body.Car, 3, true, 0)]
    [InlineData(Route.Objects, Body.Car, 3, true, 0)]
    public void A_node_that_a_cab_pushed_out_is_pushed_out_again_when_it_lies_just_behind_it(
        Route route,
        Body dummy,
        int stepsOff,
        bool moved,
        int pushed
    )
    {
        Actor other = NodeAtPanel(route, dummy, -0.005f, neighbours: 4, neighboursAt: -0.5f, rising: -13.9f);
        _crowd.Collide();
        // Beside the cab, near enough to be looked for but off its face.
        PlaceNode(other, new Vector3(0.3f, 0.005f, -0.05f));
        if (moved)
            other.resetPosition(Vector3.Zero, setInitPosition: false);
        for (int step = 1; step < stepsOff; step++)
            _crowd.Collide();

        GoingInAt(other, new Vector3(0.3f, -0.005f, 0.3f));

        Assert.Equal(pushed, MathF.Sign(other.ar_nodes[0].Forces.Y));
    }

    /// <summary>
    /// A node of another car that a cab pushed out from behind and that then lies just behind the cab's plane, a little
    /// past its edge and so over none of its face, as in the valley where a crumpled nose folds, is still pushed out
    /// along the cab's normal: it is not let on into the other car between the two cabs of the fold. Farther aside than
    /// it lies deep, a node that no cab held, and a node of a crash dummy's skin keep the rules they have.
    /// </summary>
    /// <param name="aside">How far past the cab's edge the node lies, in metres.</param>
    /// <param name="held">Whether the cab pushed the node out from behind a step before.</param>
    [Theory]
    [InlineData(Route.PointTree, Body.Car, 0.005f, true, 1)]
    [InlineData(Route.KdTree, Body.Car, 0.005f, true, 1)]
    [InlineData(Route.Objects, Body.Car, 0.005f, true, 1)]
    [InlineData(Route.PointTree, Body.Car, 0.015f, true, 0)]
    [InlineData(Route.Objects, Body.Car, 0.015f, true, 0)]
    [InlineData(Route.PointTree, Body.Car, 0.005f, false, 0)]
    [InlineData(Route.PointTree, Body.CarOnDummy, 0.005f, true, 0)]
    [InlineData(Route.Objects, Body.CarOnDummy, 0.005f, true, 0)]
    public void A_node_that_a_cab_held_is_still_pushed_out_just_past_its_edge(
        Route route,
        Body dummy,
        float aside,
        bool held,
        int pushed
    )
    {
        Actor other = NodeAtPanel(
            route,
            dummy,
            -0.005f,
            neighbours: 4,
            neighboursAt: -0.5f,
            rising: held ? -13.9f : 0f
        );
        _crowd.Collide();

        GoingInAt(other, new Vector3(0.3f, -0.01f, -aside));

        Assert.Equal(pushed, MathF.Sign(other.ar_nodes[0].Forces.Y));
    }

    /// <summary>
    /// A node that a cab held and that lies just behind it, a little past its edge, is held there only while it is not
    /// already on its way out: one resting against the cab, or moving out at the few metres a second that a push-out
    /// gives it, is pushed out along the cab's normal, but one thrown off the cab at tens of metres a second is left to
    /// go, since a push would only pull at whatever it is joined to.
    /// </summary>
    /// <param name="leaving">How fast the node moves out of the cab's back along its normal, in m/s.</param>
    [Theory]
    [InlineData(Route.PointTree, 0.05f, 1)]
    [InlineData(Route.KdTree, 0.05f, 1)]
    [InlineData(Route.Objects, 0.05f, 1)]
    [InlineData(Route.PointTree, 5f, 1)]
    [InlineData(Route.PointTree, 20f, 0)]
    [InlineData(Route.KdTree, 20f, 0)]
    [InlineData(Route.Objects, 20f, 0)]
    public void A_node_just_past_a_cabs_edge_is_held_only_while_it_is_not_leaving_fast(
        Route route,
        float leaving,
        int pushed
    )
    {
        Actor other = NodeAtPanel(route, Body.Car, -0.005f, neighbours: 4, neighboursAt: -0.5f, rising: -13.9f);
        _crowd.Collide();

        // Pressed in by what it is joined to, which is what a hold pushes against.
        const float press = 50f;
        MovingAt(other, new Vector3(0.3f, -0.01f, -0.005f), leaving * Vector3.UnitY, -press * Vector3.UnitY);

        Assert.Equal(pushed, MathF.Sign(other.ar_nodes[0].Forces.Y + press));
    }

    /// <summary>
    /// A held node thrown off a cab just past its edge is let go for good: when it swings back in the next step, going
    /// in where the hold would have pushed it out, no hold it had catches it, as none of the cabs has pushed it out from
    /// behind since.
    /// </summary>
    [Theory]
    [InlineData(Route.PointTree)]
    [InlineData(Route.KdTree)]
    [InlineData(Route.Objects)]
    public void A_node_thrown_off_a_cab_just_past_its_edge_is_not_caught_again_when_it_swings_back(Route route)
    {
        Actor other = NodeAtPanel(route, Body.Car, -0.005f, neighbours: 4, neighboursAt: -0.5f, rising: -13.9f);
        _crowd.Collide();
        MovingAt(other, new Vector3(0.3f, -0.01f, -0.005f), 20f * Vector3.UnitY, Vector3.Zero);

        GoingInAt(other, new Vector3(0.3f, -0.01f, -0.005f));

        Assert.Equal(0, MathF.Sign(other.ar_nodes[0].Forces.Y));
    }

    /// <summary>
    /// A node of another car that a cab pushed out from behind and that slides on, still behind, under the next cab of
    /// the same skin is held in front of that one too, as at a nose's crumpled corner: it is not let on into the other
    /// car. A cab of the same car that shares no corner with the one that held it leaves it to the vote of its
    /// neighbours, and so does a crash dummy's skin.
    /// </summary>
    /// <param name="next">The second cab's corners: two shared with the first, or none.</param>
    [Theory]
    [InlineData(Route.PointTree, Body.Car, new[] { 2, 1, 3 }, 1)]
    [InlineData(Route.KdTree, Body.Car, new[] { 2, 1, 3 }, 1)]
    [InlineData(Route.Objects, Body.Car, new[] { 2, 1, 3 }, 1)]
    [InlineData(Route.PointTree, Body.Car, new[] { 4, 5, 6 }, 0)]
    [InlineData(Route.Objects, Body.Car, new[] { 4, 5, 6 }, 0)]
    [InlineData(Route.PointTree, Body.CarOnDummy, new[] { 2, 1, 3 }, 0)]
    public void A_node_pushed_out_by_a_cab_is_held_by_the_next_cab_it_slides_under(
        Route route,
        Body dummy,
        int[] next,
        int pushed
    )
    {
        Take(route);
        ActorBuilder skin = Panel();
        // The square's far half beside the panel, and the same half again on corners of its own.
        skin.AddNode(new Vector3(1, 0, 1), mass: 1000, immovable: true);
        foreach (Vector3 corner in new[] { Vector3.UnitX, Vector3.UnitZ, new Vector3(1, 0, 1) })
            skin.AddNode(corner, mass: 1000, immovable: true);
        Actor panel = _crowd.Add(skin, [0, 1, 2, .. next]);
        panel.ar_crash_dummy = dummy == Body.CarOnDummy;
        Actor other = NodeAbove(-0.005f, neighbours: 4, neighboursAt: -0.5f, rising: -13.9f);
        _crowd.Collide();

        GoingInAt(other, new Vector3(0.7f, -0.005f, 0.7f));

        Assert.Equal(pushed, MathF.Sign(other.ar_nodes[0].Forces.Y));
    }

    private static void PlaceNode(Actor actor, Vector3 at)
    {
        actor.ar_nodes[0].AbsPosition = at;
        actor.ar_nodes[0].RelPosition = at - actor.ar_origin;
    }

    /// <summary>
    /// The panel's cab with another body's node above it at a height, joined to neighbours at another height, and the
    /// node moving up at a speed, in m/s.
    /// </summary>
    private Actor NodeAtPanel(Route route, Body dummy, float height, int neighbours, float neighboursAt, float rising)
    {
        Take(route);
        Actor panel = _crowd.Add(Panel(), 0, 1, 2);
        panel.ar_crash_dummy = dummy == Body.CarOnDummy;
        return NodeAbove(height, neighbours, neighboursAt, rising);
    }

    /// <summary>The panel, and another body's standing node over it at a height, whose neighbours lie behind it.</summary>
    private Actor NodeAtPanelOwner(Route route, float height, out Actor other)
    {
        Take(route);
        Actor panel = _crowd.Add(Panel(), 0, 1, 2);
        other = NodeAbove(height, neighbours: 4, neighboursAt: -0.5f, rising: 0f);
        return panel;
    }

    /// <summary>Another body's node over the panel's middle, joined to neighbours at another height.</summary>
    private Actor NodeAbove(float height, int neighbours, float neighboursAt, float rising)
    {
        var rig = new ActorBuilder();
        rig.AddNode(new Vector3(0.3f, height, 0.3f));
        for (int i = 0; i < neighbours; i++)
            rig.AddBeam(0, rig.AddNode(new Vector3(0.1f * i, neighboursAt, 0.3f)));
        Actor other = _crowd.Add(rig);
        other.ar_nodes[0].Velocity = rising * Vector3.UnitY;
        return other;
    }

    /// <summary>Puts the node there, going on in at 1 m/s, and runs the contact once.</summary>
    private void GoingInAt(Actor other, Vector3 at) => MovingAt(other, at, -Vector3.UnitY, Vector3.Zero);

    /// <summary>Puts the node there, moving at that velocity under that force, and runs the contact once.</summary>
    private void MovingAt(Actor other, Vector3 at, Vector3 velocity, Vector3 force)
    {
        PlaceNode(other, at);
        other.ar_nodes[0].Velocity = velocity;
        other.ar_nodes[0].Forces = force;
        _crowd.Collide();
    }

    public enum Body
    {
        Car,
        Dummy,
        CarOnDummy,
    }

    [Theory]
    [InlineData(12f, 3)]
    [InlineData(20f, 2)]
    [InlineData(40f, 0)]
    public void Only_the_cabs_near_a_dummy_look_more_often_the_faster_it_flies(float speed, int longestPause)
    {
        ActorBuilder car = Panel();
        for (int i = 0; i < 3; i++)
            car.AddNode(car.Node(i).AbsPosition + 5 * Vector3.UnitX);
        Actor body = _crowd.Add(car, 0, 1, 2, 3, 4, 5);
        Actor dummy = _crowd.Add(Point(0.09f));
        dummy.ar_crash_dummy = true;
        dummy.Launch(speed * 0.99f * Vector3.UnitZ);
        body.InterRates.Fill(new collcab_rate_t { rate = 12 });
        var broadphase = new InterBroadphase();
        broadphase.Fill(_crowd.Actors);

        Assert.True(body.m_inter_point_col_detector!.UpdateInterPoint(broadphase, skipKd: true));

        Assert.Equal([longestPause, 12], body.InterRates.ToArray().Select(cab => cab.rate));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_sleeping_body_is_in_the_way_only_as_a_static_collider(bool staticCollider, bool blocks)
    {
        Actor sleeper = _crowd.Add(Panel(), 0, 1, 2);
        sleeper.ar_state = ActorState.LOCAL_SLEEPING;
        sleeper.ar_update_physics = false;
        sleeper.ar_static_collide = staticCollider;
        Actor falling = _crowd.Add(Point(0.2f));
        falling.Launch(-2 * Vector3.UnitY);

        _crowd.Step(400);

        Assert.Equal(blocks, falling.Centre().Y > 0);
    }

    /// <summary>
    /// A node of another car that lies behind a cab, deeper than the contact range but within the grip, where the nodes
    /// joined to it say it belongs, is not pushed, but the cab has met it and is tested again in the next step, on the
    /// kernels and without them alike: it does not pause for the steps it had skipped.
    /// </summary>
    [Theory, MemberData(nameof(Routes))]
    public void A_node_left_behind_a_cab_keeps_the_cab_tested_every_step(Route route)
    {
        Actor panel = NodeAtPanelOwner(route, -0.05f, out Actor other);
        panel.InterRates[0] = new collcab_rate_t { rate = 0, distance = 5 };

        _crowd.Collide();

        Assert.Equal(Vector3.Zero, other.ar_nodes[0].Forces);
        Assert.Equal(0, panel.InterRates[0].rate);
    }

    /// <summary>
    /// A node of another car pressed in on a cab that had paused while nothing was near, 5 cm in front of it and closing
    /// by 5 mm a step while the two cars' bodies move together, with the nodes joined to it behind the cab: the cab
    /// tests it in every step from the one in which it first finds it within reach, so the node is pushed back out as
    /// it comes through the contact range. A cab that kept its pause found it only once it lay behind, where its
    /// neighbours voted it on in.
    /// </summary>
    [Theory, MemberData(nameof(Routes))]
    public void A_cab_that_finds_a_car_node_within_reach_tests_it_every_step_as_it_closes(Route route)
    {
        Take(route);
        Actor panel = _crowd.Add(Panel(), 0, 1, 2);
        panel.InterRates[0] = new collcab_rate_t { rate = 0, distance = 12 };
        // The car's body, far behind the cab, and a node of its nose joined to it and to three more nodes behind.
        var rig = new ActorBuilder();
        int body = rig.AddNode(new Vector3(0.3f, -0.5f, 0.3f));
        int nose = rig.AddNode(new Vector3(0.3f, 0.05f, 0.3f));
        rig.AddBeam(nose, body);
        for (int i = 0; i < 3; i++)
            rig.AddBeam(nose, rig.AddNode(new Vector3(0.1f * i, -0.5f, 0.5f)));
        Actor other = _crowd.Add(rig);

        float push = 0f;
        for (int step = 0; step < 20 && push == 0f; step++)
        {
            Vector3 at = new(0.3f, 0.05f - 0.005f * step, 0.3f);
            other.ar_nodes[nose].AbsPosition = at;
            other.ar_nodes[nose].RelPosition = at - other.ar_origin;
            other.ar_nodes[nose].Velocity = -10f * Vector3.UnitY;
            other.ar_nodes[nose].Forces = Vector3.Zero;
            _crowd.Collide();
            push = other.ar_nodes[nose].Forces.Y;
        }

        Assert.True(push > 0f);
    }

    /// <summary>
    /// Ten heavy nodes of another car pressing one light, free panel in the air together stop it against them no more
    /// than twice over: each contact stops its own node, and summed on the panel's corners the reactions used to stop
    /// them nearly three times over, throwing the panel back through the nodes faster than they came, which on a
    /// corner held by its beams grows from step to step. Over a few hundred steps the panel never moves faster than
    /// twice the speed at which the nodes came.
    /// </summary>
    [Theory, MemberData(nameof(Routes))]
    public void Many_nodes_pressing_a_light_panel_stop_it_at_most_twice_and_not_over_and_over(Route route)
    {
        const float Closing = 5f;
        const float PanelNodeMass = 1.5f;
        var aloft = new Vector3(0, 5, 0);
        Take(route);
        var panelRig = new ActorBuilder();
        foreach (Vector3 corner in new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX })
            panelRig.AddNode(aloft + corner, mass: PanelNodeMass);
        Actor panel = _crowd.Add(panelRig, 0, 1, 2);
        var pressRig = new ActorBuilder();
        foreach ((float a, float b) in PressPoints())
            pressRig.AddNode(aloft + new Vector3(a, 0.0199f, b), mass: 10);
        Actor press = _crowd.Add(pressRig);
        foreach (ref node_t node in press.Nodes)
            node.Velocity = -Closing * Vector3.UnitY;

        _crowd.Collide();

        foreach (node_t corner in panel.Nodes)
            Assert.InRange(-corner.Forces.Y * SimConstants.PHYSICS_DT / PanelNodeMass, 0.5f * Closing, 2 * Closing);
        foreach (node_t node in press.Nodes)
            Assert.True(node.Forces.Y > 0f);

        for (int step = 0; step < 300; step++)
        {
            _crowd.Step();
            foreach (node_t corner in panel.Nodes)
                Assert.InRange(corner.Velocity.Length(), 0f, 2 * Closing);
        }
    }

    /// <summary>Ten points over the panel, none on its edges, as (x, z).</summary>
    private static IEnumerable<(float, float)> PressPoints() =>
        from i in Enumerable.Range(1, 4)
        from j in Enumerable.Range(1, 4)
        where i + j <= 5
        select (0.15f * i, 0.15f * j);

    /// <summary>
    /// An actor whose cabs have no surface of their own still pushes another's node out, with the map's default
    /// surface, and the node records that it met no surface.
    /// </summary>
    [Fact]
    public void Cabs_without_a_surface_of_their_own_still_push_a_node_out()
    {
        Actor panel = NodeAtPanelOwner(Route.PointTree, 0.01f, out Actor other);
        panel.ar_submesh_ground_model = null;
        other.ar_nodes[0].Velocity = -Vector3.UnitY;

        _crowd.Collide();

        Assert.True(other.ar_nodes[0].Forces.Y > 0);
        Assert.Equal(-1, other.ar_nodes[0].nd_last_collision_gm);
    }

    [Theory]
    [InlineData(0, 8f, 0.35f * 8)]
    [InlineData(0, 2f, 0f)]
    [InlineData(Node.OPTION_f_NO_SPARKS, 8f, 0f)]
    public void A_hard_enough_contact_marks_the_paint_of_both_actors(int options, float speed, float mark)
    {
        Actor panel = _crowd.Add(Panel(), 0, 1, 2);
        Actor other = _crowd.Add(Point(0.01f));
        other.ar_nodes_options[0] = options;
        other.Launch(-speed * Vector3.UnitY);

        _crowd.Collide();

        Assert.True(other.ar_nodes[0].Forces.Y > 0);
        Assert.All(panel.m_paint_hit!.Concat(other.m_paint_hit!), hit => Assert.Equal(mark, hit, 1e-3f));
    }

    [Fact]
    public void An_overflowing_ring_hands_on_its_newest_reports_in_order()
    {
        var ring = new ContactRing();
        for (int i = 0; i < 1100; i++)
            ring.Offer(default(ContactReportNative) with { hit_node = i });

        Assert.Equal(Enumerable.Range(76, 1024), Enumerable.Range(0, ring.Count).Select(i => ring[i].hit_node));
    }

    [Fact]
    public void Replays_on_copies_agree_between_the_kernels_and_leave_the_actors_alone()
    {
        ActorBuilder rig = Panel();
        rig.AddNode(new Vector3(0.2f, 0.01f, 0.2f));
        Actor body = _crowd.Add(rig, 0, 1, 2);
        Actor other = _crowd.Add(Point(0.01f));
        body.ar_nodes[3].Velocity = other.ar_nodes[0].Velocity = -8 * Vector3.UnitY;
        node_t[][] byKd =
        [
            [.. body.ar_nodes],
            [.. other.ar_nodes],
        ];
        node_t[][] byTree =
        [
            [.. body.ar_nodes],
            [.. other.ar_nodes],
        ];
        (PointColDetector own, PointColDetector partners) = (
            body.m_intra_point_col_detector!,
            body.m_inter_point_col_detector!
        );
        var tree = new IntraPointTree();
        own.UpdateIntraPointSet(contactables: false, skipTyres: false);
        partners.UpdateInterPoint(ignoreState: false);
        tree.Update(body, skipTyres: false);

        Assert.Throws<InvalidOperationException>(() => body.ResolveCabTreeForTest(byTree[0], [default], tree, 0, 1));
        Assert.Throws<ArgumentException>(() => body.ResolveCabKdForTest(byKd[0], [], own, 0, 1));
        tree.Prepare(byTree[0], rebuild: true);
        body.PrepareCabKdForTest(byKd[0], own, refresh: true);
        body.ResolveCabKdForTest(byKd[0], [default], own, 0, 1);
        body.ResolveCabTreeForTest(byTree[0], [default], tree, 0, 1);
        ContactRing kdReports = body.ResolveInterKdForTest(byKd, [default], partners, _crowd.Actors, 0, 1);
        ContactRing treeReports = body.ResolveInterTreesForTest(
            byTree,
            [null, other.RefitContactTree(1)],
            [default],
            [other],
            _crowd.Actors,
            0,
            1
        );

        Assert.Equal((1, kdReports[0]), (treeReports.Count, treeReports[0]));
        Assert.Equal(byKd.SelectMany(Forces), byTree.SelectMany(Forces));
        Assert.DoesNotContain(Vector3.Zero, byKd.SelectMany(Forces));
        Assert.All(Forces([.. body.ar_nodes, .. other.ar_nodes]), force => Assert.Equal(Vector3.Zero, force));

        static IEnumerable<Vector3> Forces(node_t[] nodes) => nodes.Select(node => node.Forces);
    }

    [Theory]
    [InlineData(0.2f, 2f, 0.2f, 4f)]
    [InlineData(-1f, 0f, -2f, 5f)]
    [InlineData(3f, 0f, -1f, 5f)]
    [InlineData(-1f, 0f, 3f, 5f)]
    [InlineData(0.5f, 1f, -2f, 5f)]
    [InlineData(-2f, 1f, 0.5f, 5f)]
    [InlineData(1f, 0f, 1f, 0.5f)]
    public void The_distance_to_a_triangle_is_to_its_face_or_nearest_edge_or_corner(
        float x,
        float y,
        float z,
        float squared
    ) =>
        Assert.Equal(
            squared,
            Actor.PointTriangleDistanceSq(new Vector3(x, y, z), Vector3.Zero, Vector3.UnitX, Vector3.UnitZ),
            1e-5f
        );

    private static void Take(Route route)
    {
        EngineFixes.cab_point_tree = EngineFixes.inter_point_trees = route == Route.PointTree;
        EngineFixes.inter_broadphase = route != Route.FullScan;
        PointColDetector.s_diag_reference = route == Route.FullScan;
        App.sim_kernel_cabcoll.setVal(route != Route.Objects);
    }

    /// <summary>Three heavy, fixed nodes in the plane y = 0.</summary>
    private static ActorBuilder Panel()
    {
        var rig = new ActorBuilder();
        foreach (Vector3 corner in new[] { Vector3.Zero, Vector3.UnitZ, Vector3.UnitX })
            rig.AddNode(corner, mass: 1000, immovable: true);
        return rig;
    }

    /// <summary>One node above the panel.</summary>
    private static ActorBuilder Point(float height)
    {
        var rig = new ActorBuilder();
        rig.AddNode(new Vector3(0.3f, height, 0.3f));
        return rig;
    }

    private static Actor Crumple(Actor body, Random random, float metres)
    {
        for (int node = 0; node < body.ar_num_nodes; node++)
            body.Displace(node, random.Point(metres));
        return body;
    }

    private static IEnumerable<(int Cab, int Node)> Contacts(Actor owner, Actor other) =>
        from cab in Enumerable.Range(0, owner.ar_num_collcabs)
        from node in Enumerable.Range(0, other.ar_num_nodes)
        where owner != other || !owner.CollisionCab(cab).Has(node)
        let transform = owner.CollisionCab(cab).TransformIn(owner.ar_nodes)
        let at = transform.Transform(other.ar_nodes[node].AbsPosition)
        where
            owner == other
                ? at.InsideTriangleTest(owner.ar_collision_range)
                : Touches(at, transform, owner.ar_collision_range, other, node)
        select (cab, node);

    /// <summary>
    /// Another actor's node touches a cab within the range in front of it, or down to the grip behind it unless it
    /// belongs there.
    /// </summary>
    private static bool Touches(TriangleCoord at, TriTransform transform, float range, Actor other, int node)
    {
        if (!at.InsideOrPastTriangleTest(range, DynamicCollisionKernels.INTER_GRIP_DEPTH))
            return false;
        int[] neighbours = [.. other.ar_node_to_node_connections[node]];
        return !Backface.BackfaceCollisionTest(at.distance, transform, neighbours, other.ar_nodes)
            || -at.distance <= range;
    }

    /// <summary>For every cab of every actor, whether one of the actor's own nodes touches it.</summary>
    private static bool[] HotCabs(List<Actor> actors) =>
        [
            .. from actor in actors
            let hot = Contacts(actor, actor).Select(contact => contact.Cab).ToHashSet()
            from cab in Enumerable.Range(0, actor.ar_num_collcabs)
            select hot.Contains(cab),
        ];

    /// <summary>For every node of every actor, whether it is part of a contact between two actors.</summary>
    private static bool[] TouchedNodes(List<Actor> actors)
    {
        var touched = new HashSet<(Actor, int)>();
        foreach ((Actor owner, Actor other) in actors.SelectMany(a => actors.Where(b => b != a).Select(b => (a, b))))
        {
            foreach ((int cab, int node) in Contacts(owner, other))
            {
                (int no, int na, int nb) = owner.CollisionCab(cab);
                touched.UnionWith([(other, node), (owner, no), (owner, na), (owner, nb)]);
            }
        }
        return
        [
            .. actors.SelectMany(actor =>
                Enumerable.Range(0, actor.ar_num_nodes).Select(node => touched.Contains((actor, node)))
            ),
        ];
    }

    /// <summary>Two cubes about to meet at 20 m/s each, a little off centre.</summary>
    private (Actor Left, Actor Right) HeadOn()
    {
        Actor left = _crowd.AddCube(Vector3.Zero);
        Actor right = _crowd.AddCube(new Vector3(1.5f, 0.07f, 0.11f));
        left.Launch(20 * Vector3.UnitX);
        right.Launch(-20 * Vector3.UnitX);
        return (left, right);
    }
}
