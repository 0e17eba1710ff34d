/*
 * Tests a Collisions world without any actor in it: its triangles, boxes, spatial hash, ground
 * models and the flat native copies built from them. The tests change _world, query it and compare
 * the answers with a full rebuild, a plain search or numbers worked out by hand. Edit and
 * Somewhere make the random scenes, and HitsOf is the plain search. An edit makes the flat copies
 * stale, so a test calls EnsureNativeData before it reads Native. Ground model ids come from a
 * static registry that outlives each world, which two of the tests follow across several worlds.
 */
using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World;
using Varnok.Host.Platform;

namespace Varnok.Tests.Collision;

public sealed class StaticWorldTests
{
    /// <summary>
    /// Random corners stay within 3 m of height zero and their triangles reach at most 4 m further
    /// down, so a height of -20 means that no triangle lies below.
    /// </summary>
    private const float Ground = -20;

    private readonly Collisions _world = new QorTerrain(Ground).m_collisions;
    /// <summary>
    /// xUnit makes a new instance for each test, so each one starts with an empty world and the
    /// same random sequence; one more draw anywhere in a test changes the scene that follows it.
    /// </summary>
    private readonly Random _random = new(7);

    [Fact]
    public void Incremental_flat_copies_equal_a_full_rebuild_after_random_edits()
    {
        // Builds the copies once up front, because each round below must find something to update
        // and not build in full.
        _world.EnsureNativeData();
        for (int round = 0; round < 10; round++)
        {
            // Rounds 2, 5 and 8 add 5 and free up to 41, so the world shrinks as well as grows.
            Edit(adds: round % 3 == 2 ? 5 : 90, frees: 40);
            Assert.False(_world.HasNativeData);
            _world.EnsureNativeData();
            Assert.False(_world.LastNativeBuildFull);
            NativeWorld flat = _world.Native;
            // These are copies, so the rebuild below cannot change them. The last entry of
            // HashStart is the number of hash elements in use; the array may be longer, and what
            // lies past that count is not compared.
            int[] starts = [.. flat.HashStart];
            HashElemNative[] elements = flat.HashElems[..starts[^1]];
            CollisionTriNative[] tris = [.. flat.Tris];

            _world.ForceFullNativeBuild();
            _world.EnsureNativeData();

            Assert.True(starts.AsSpan().SequenceEqual(_world.Native.HashStart));
            Assert.True(elements.AsSpan().SequenceEqual(_world.Native.HashElems.AsSpan(0, starts[^1])));
            Assert.True(tris.AsSpan().SequenceEqual(_world.Native.Tris));
        }
        // The rounds add 7 * 90 + 3 * 5 = 645 triangles, so a limit of 600 slots holds only if
        // freed slots are used again.
        Assert.InRange(_world.GetTriStats().Slots, 300, 600);
    }

    [Fact]
    public void Height_and_ray_queries_agree_with_a_search_of_every_triangle_on_both_sides_of_the_origin()
    {
        Edit(adds: 500, frees: 0);
        // The second edit leaves disabled and reused slots among the triangles, which the queries
        // must tell apart.
        Edit(adds: 50, frees: 150);
        _world.EnsureNativeData();
        int surfaces = 0;
        int blocked = 0;
        for (int i = 0; i < 1500; i++)
        {
            Vector3 from = Somewhere();
            // The direction is not normalised: t runs from 0 at the start to 1 at the end of the
            // sight line, so hits with t < 1 are those on the segment.
            var sight = new OgreRay(from, _random.Point(12));
            // The downward ray has unit length, so t is metres and from.Y - t the height of a hit.
            // The highest one wins, and Ground stands in when nothing lies below.
            float height = HitsOf(new OgreRay(from, -Vector3.UnitY)).Select(t => from.Y - t).Append(Ground).Max();
            float[] hits = [.. HitsOf(sight).Where(t => t < 1)];

            Assert.Equal(height, _world.getSurfaceHeightBelow(from.X, from.Z, from.Y), 1e-3f);
            Assert.Equal(hits.Length > 0, _world.SegmentHitsGeometry(from, sight.getPoint(1)));
            Assert.Equal(hits.Length > 0, _world.intersectsTris(sight, out float distance));
            // Any of the hits will do, not just the nearest. On a miss DefaultIfEmpty yields a
            // single 0, so the distance must then be 0.
            Assert.Contains(distance, hits.DefaultIfEmpty());
            surfaces += height > Ground ? 1 : 0;
            blocked += Math.Sign(hits.Length);
        }
        // Guards the comparison itself: at least 100 of the 1500 samples must hit and at least 100
        // must miss, or agreement would prove little.
        Assert.InRange(surfaces, 100, 1400);
        Assert.InRange(blocked, 100, 1400);
    }

    [Fact]
    public void Unusable_triangles_are_dropped_with_a_log_line_and_wild_queries_find_nothing()
    {
        var lines = new List<string>();
        void Listen(LogLevel level, string text) => lines.Add(text);
        // In turn: a corner in line with the other two, which leaves no area; NaN; infinity; and a
        // finite corner that is too far out.
        Vector3[] badCorners = [new(2, 0, 0), new(float.NaN), new(0, 0, float.PositiveInfinity), new(1e6f, 0, 1e6f)];

        Log.Written += Listen;
        // The spread runs the lazy Select right here, while Listen is still attached.
        int[] indices =
        [
            .. badCorners.Select(corner => _world.addCollisionTri(Vector3.Zero, Vector3.UnitX, corner, null)),
        ];
        Log.Written -= Listen;

        Assert.All(indices, index => Assert.Equal(-1, index));
        Assert.Equal(badCorners.Length, lines.Count(line => line.Contains("Dropped")));
        Assert.Equal((0, 0, 0), _world.GetTriStats());

        _world.AddQuad(Vector3.Zero, Vector3.UnitZ, Vector3.UnitX);
        foreach (Vector3 wild in new Vector3[] { new(float.NaN), new(float.PositiveInfinity), new(1e30f) })
        {
            Assert.False(_world.intersectsTris(new OgreRay(Vector3.One, wild), out _));
            Assert.False(_world.SegmentHitsGeometry(Vector3.One, wild));
            Assert.False(_world.BoxHitsGeometry(wild, 0, Vector3.One));
            Assert.Equal(Ground, _world.getSurfaceHeight(wild.X, wild.Z));
        }
        // Size alone does not make a query wild: a huge box around a finite centre must still find
        // the quad.
        Assert.True(_world.BoxHitsGeometry(Vector3.Zero, 0, new Vector3(1e30f)));
    }

    [Fact]
    public void A_point_lies_in_the_cell_of_its_clamped_coordinates_at_borders_far_out_and_at_nan()
    {
        float[] coordinates =
        [
            0f,
            -0f,
            -float.Epsilon,
            float.Epsilon,
            -0.5f,
            1.999999f,
            2f,
            -2f,
            -2.000001f,
            65533f,
            65534f,
            65535.99f,
            -65534f,
            -65536f,
            1e9f,
            -1e9f,
            float.PositiveInfinity,
            float.NegativeInfinity,
            float.NaN,
        ];
        foreach (float x in coordinates)
        {
            foreach (float z in coordinates)
            {
                // Both sides rest on the same clamping rule and could be wrong together, so the
                // list below pins ClampedCell to fixed numbers.
                uint expected = SpatialHash.CellId(SpatialHash.ClampedCell(x), SpatialHash.ClampedCell(z));
                Assert.Equal(expected, SpatialHash.CellIdAt(new Vector3(x, 1f, z)));
            }
        }
        // Cells are 2 m wide and numbered by rounding x / 2 down: -0.5 gives -1 and 65533 gives
        // 32766. Half of -float.Epsilon rounds to zero, hence cell 0. Far values stop at 32767 and
        // -32767, and NaN goes to cell 0.
        Assert.Equal(
            [0, 0, 0, -1, 0, 1, -1, -2, 32766, 32767, -32767, 0],
            new[]
            {
                -0f,
                -float.Epsilon,
                1.999999f,
                -0.5f,
                0f,
                2f,
                -2f,
                -2.000001f,
                65533f,
                1e9f,
                float.NegativeInfinity,
                float.NaN,
            }.Select(SpatialHash.ClampedCell)
        );
    }

    [Theory]
    [InlineData(MathF.PI / 4, false)]
    [InlineData(-MathF.PI / 4, true)]
    public void A_long_box_hits_a_diagonal_wall_only_when_turned_across_it(float turn, bool hits)
    {
        // The wall stands along x + z = 10, which is 2 / √2 = 1.41 m from the box's centre. The
        // box is given by half its size: turned across the wall it reaches 2 m and hits, turned
        // along it only 0.3 m.
        _world.AddQuad(new Vector3(0, -1, 10), new Vector3(10, 0, -10), new Vector3(0, 3, 0));

        Assert.Equal(hits, _world.BoxHitsGeometry(new Vector3(4, 0, 4), turn, new Vector3(2, 0.5f, 0.3f)));
    }

    [Theory]
    [InlineData(0.95f, 1f)]
    [InlineData(0.85f, 0.85f)]
    [InlineData(1.05f, 1.05f)]
    public void Only_a_point_just_behind_a_triangle_is_moved_onto_it(float y, float corrected)
    {
        // The quad faces up at y = 1, so 0.95 lies 0.05 behind it and is moved, 0.85 is too deep
        // and 1.05 is in front; both of those stay put.
        _world.AddQuad(Vector3.UnitY, 4 * Vector3.UnitZ, 4 * Vector3.UnitX);
        var point = new Vector3(1, y, 2);

        Assert.Equal(y != corrected, _world.collisionCorrect(ref point));
        Scenery.AssertNear(new Vector3(1, corrected, 2), point);
    }

    [Fact]
    public void A_tilted_box_has_a_sloping_top_expels_points_and_is_found_by_its_event()
    {
        var centre = new Vector3(10, 0, 10);
        int index = _world.addCollisionBox(
            new CollisionBoxDef(centre, -Vector3.One, Vector3.One)
            {
                rot = new Vector3(0, 0, 45),
                instancename = "shed",
                eventname = "door",
                forcecam = true,
                campos = Vector3.UnitZ,
            }
        );
        Vector3 point = centre + new Vector3(0.5f, 0.5f, 0);

        // Turned by 45 degrees, the box has its ridge √2 above the centre and falls by 1 for each
        // metre sideways, so at 0.5 m it stands at 0.91.
        Assert.Equal(MathF.Sqrt(2) - 0.5f, _world.getSurfaceHeight(10.5f, 10), 1e-4f);
        Assert.True(_world.isInside(point, "shed", "door"));
        // This point would be a corner of the box if it were not turned; along the tilted axis it
        // is 1.41 from the centre, past the half size of 1.
        Assert.False(_world.isInside(centre + new Vector3(1, 1, 0), "shed", "door"));
        Assert.True(_world.collisionCorrect(ref point));
        // The point leaves through the nearest face, which lies 1 from the centre along (1, 1, 0).
        Scenery.AssertNear(centre + Vector3.Normalize(new Vector3(1, 1, 0)), point);
        Assert.True(_world.forcecam);
        // campos is an offset from the box's centre, not a place in the world.
        Scenery.AssertNear(centre + Vector3.UnitZ, _world.forcecampos);

        _world.removeCollisionBox(index);
        Assert.Equal(Ground, _world.getSurfaceHeight(10.5f, 10));
    }

    [Fact]
    public void Ground_models_are_read_leniently_on_top_of_the_nine_built_in()
    {
        Assert.Equal(9, _world.getGroundModels().Count);
        Assert.Equal(3, _world.collision_version);

        _world.parseGroundConfig(
            "# alpha = 9\n[mud]\r\nbase :=\tb = c\nfx_particle_amount=7.9\nstrength = lots\nnonsense\n"
                + "fx_type = CLUMPY\nfx_type = hard\n[ice]\nalpha\t3"
        );

        ground_model_t mud = _world.getGroundModelByString("mud")!;
        ground_model_t ice = _world.getGroundModelByString("ice")!;
        // Only the first run of separators splits a line, so the later "=" stays in the name. 7.9
        // is cut to 7, "lots" leaves strength at 0, and the second fx_type does not replace the
        // first.
        Assert.Equal(
            ("b = c", 7, 0f, ground_model_t.FX_CLUMPY),
            (mud.basename, mud.fx_particle_amount, mud.strength, mud.fx_type)
        );
        Assert.Equal((3f, 0.0001f), (ice.alpha, ice.t2));
        // ice is built in and only gets a new alpha, while mud is new, which makes ten.
        Assert.Equal(10, _world.getGroundModels().Count);
        Assert.Same(mud, ground_model_t.ById(mud.gm_id));
    }

    [Fact]
    public void Worlds_loaded_one_after_another_give_each_surface_the_same_id_and_the_registry_stays_the_same_size()
    {
        // Gives the ids back first, so that the worlds in the loop can take the same ones. The
        // count is taken here because the registry is static and other worlds may have enlarged it
        // already.
        _world.RetireGroundModels();
        var ids = _world.getGroundModels().ToDictionary(pair => pair.Key, pair => pair.Value.gm_id);
        int registered = ground_model_t.RegistryCount;

        for (int map = 0; map < 20; map++)
        {
            var world = new QorTerrain(Ground).m_collisions;
            Assert.All(world.getGroundModels(), pair =>
                Assert.Equal((ids[pair.Key], pair.Value), (pair.Value.gm_id, ground_model_t.ById(pair.Value.gm_id)))
            );
            world.RetireGroundModels();
            world.RetireGroundModels();
        }

        Assert.Equal(registered, ground_model_t.RegistryCount);
        // Given up twice, an id still goes to one model: two worlds alive at once keep theirs apart.
        var (one, other) = (new QorTerrain(Ground).m_collisions, new QorTerrain(Ground).m_collisions);
        Assert.NotEqual(one.defaultgm.gm_id, other.defaultgm.gm_id);
    }

    [Fact]
    public void A_world_s_flat_copies_follow_the_model_that_took_over_an_id()
    {
        _world.parseGroundConfig("[mud]\nstatic friction coefficient = 0.3");
        var live = new QorTerrain(Ground).m_collisions;
        // This table is indexed by gm_id across the registry, so it now holds mud with 0.3
        // although live never read that config.
        live.EnsureNativeData();
        int mud = _world.getGroundModelByString("mud")!.gm_id;
        _world.RetireGroundModels();

        var next = new QorTerrain(Ground).m_collisions;
        next.parseGroundConfig("[mud]\nstatic friction coefficient = 0.9");
        // Nothing in live itself was edited, yet this call must notice that the id now belongs to
        // the model with 0.9.
        live.EnsureNativeData();

        Assert.Equal((mud, 0.9f), (next.getGroundModelByString("mud")!.gm_id, live.GetNativeGroundModels()[mud].ms));
    }

    /// <summary>
    /// A flat slab, 60 m wide and 6 m high, keeps the triangles dense enough for rays to hit.
    /// </summary>
    private Vector3 Somewhere() => _random.Point(30) * new Vector3(1, 0.1f, 1);

    /// <summary>
    /// Frees come first so that the adds, with reuse on, can take the freed slots. A pick may fall
    /// on a slot that is already free, so frees is an upper limit. In an empty world Next(0) gives
    /// 0, an index without a triangle, which the calls must accept.
    /// </summary>
    private void Edit(int adds, int frees)
    {
        for (int i = 0; i < frees; i++)
            _world.freeCollisionTri(_random.Next(_world.getCollisionTriangles().Count));
        _world.removeCollisionTri(_random.Next(_world.getCollisionTriangles().Count));
        for (int i = 0; i < adds; i++)
        {
            Vector3 corner = Somewhere();
            _world.addCollisionTri(corner, corner + _random.Point(4), corner + _random.Point(4), null, reuse: true);
        }
    }

    private IEnumerable<float> HitsOf(OgreRay ray)
    {
        foreach (collision_tri_t tri in _world.getCollisionTriangles())
        {
            // The list still holds freed slots, hence the check of enabled. Both faces of a
            // triangle count, and distances come in slot order, unsorted.
            if (tri.enabled && OgreGeometry.intersects(ray, tri.a, tri.b, tri.c, true, true, out float distance))
                yield return distance;
        }
    }
}
