/*
 * Follows broken glass through GlassDebris, from a call to Shatter to the last piece fading out.
 * Shatter only queues a job whose cut runs on a background task; frames run by GlassRig collect
 * finished cuts and turn them into live pieces, either a rim that follows the vehicle or loose
 * pieces that fall. Tests that look at jobs therefore do so before any frame runs, and tests that
 * look at pieces call Cuts first. The hub is static state shared by all tests, and disposing the
 * rig resets it.
 */
using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using static Varnok.Game.Damage.Glass.GlassDebris;

namespace Varnok.Tests.Damage.Glass;

public sealed class GlassDebrisTests : IDisposable
{
    private readonly GlassRig m_rig = new();
    private readonly GlassDebris m_hub = Get();

    /// <summary>
    /// Replaces the ground lookup with a flat floor at height -2, so the pieces can land without a
    /// map.
    /// </summary>
    public GlassDebrisTests() => m_hub.m_ground = _ => -2;

    public void Dispose() => m_rig.Dispose();

    /// <summary>
    /// The limit on loose pieces depends on the quality setting, so it is looked up rather than
    /// written as a number.
    /// </summary>
    private static int Cap => MAX_PIECES[GameSettings.GetInt(SettingKey.Quality)];

    /// <summary>
    /// A piece with rim data stands for the teeth left in a frame; without it the piece flies free.
    /// </summary>
    private List<Piece> Live(bool rim) => [.. m_hub.Pieces.Where(piece => piece.live && (piece.rim != null) == rim)];

    /// <summary>
    /// Ties the pane to the rig's vehicle, which gives its teeth a frame to stay in.
    /// </summary>
    private Break Framed(Kind kind, object? owner = null) => Breaks.Flat(kind, gfx: m_rig.Flex.Gfx, owner: owner);

    [Fact]
    public void A_pane_out_of_reach_or_without_triangles_is_not_cut()
    {
        Break few = Breaks.Flat(Kind.Tempered);
        // Two corners cannot make a triangle.
        few.pos = few.pos[..2];
        m_hub.Shatter(few);

        Break far = Breaks.Flat(Kind.Tempered);
        // One vertex 50 units from the hit is enough to have the whole pane refused.
        far.pos[^1] = far.hit + new Vector3(50, 0, 0);
        m_hub.Shatter(far);

        m_hub.m_cam = new SceneObject("probe") { Position = new Vector3(0, 0, 95) };
        m_hub.Shatter(Breaks.Flat(Kind.Tempered));
        // Covers all three refusals above at once. The camera at 95 is too far and at 80 it is
        // near enough, so the limit lies between them.
        Assert.Empty(m_hub.Jobs);

        m_hub.m_cam.Position = new Vector3(0, 0, 80);
        m_hub.Shatter(Breaks.Flat(Kind.Tempered));
        Assert.Single(m_hub.Jobs);
    }

    [Fact]
    public void Reach_is_judged_from_the_main_camera_once_the_probe_is_gone()
    {
        m_hub.m_cam = new SceneObject("probe");
        // The hub still holds the destroyed probe. It has to notice that and fall back to the main
        // camera, whose distance of 95 is out of reach; a job here would mean that the probe's
        // position was still used.
        m_hub.m_cam.Destroy();
        new SceneObject("eye") { Position = new Vector3(0, 0, 95) }.Add(new Camera());
        m_rig.Frames(2);

        m_hub.Shatter(Breaks.Flat(Kind.Tempered));
        Assert.Empty(m_hub.Jobs);
    }

    [Fact]
    public void Pieces_reuse_one_crazed_or_webbed_material_per_source_material_or_for_all_without_one()
    {
        Material source = GlassRig.Clear("side glass");
        Break First(Kind kind, Material? current)
        {
            // The source is the material the glass started with and the material is what it is
            // drawn with now; the two differ once a pane has cracked.
            Break b = Breaks.Flat(kind);
            (b.source, b.material) = (source, current);
            return b;
        }

        m_hub.Shatter(First(Kind.Tempered, source));
        m_hub.Shatter(First(Kind.Tempered, source));
        m_hub.Shatter(First(Kind.Laminated, source));
        Material cracked = GlassDamage.CreateCrackMaterial(source)!;
        m_hub.Shatter(First(Kind.Laminated, cracked));
        for (int i = 0; i < 2; i++)
        {
            Break bare = First(Kind.Tempered, null);
            bare.source = null;
            m_hub.Shatter(bare);
        }

        // No frame has run since the first shot, so all six jobs are still listed in order: two
        // crazed, one webbed, one already cracked and two without a source.
        Material?[] used = [.. m_hub.Jobs.Select(job => job.mat)];
        Assert.Equal("side glass (crazed)", used[0]!.Name);
        Assert.Same(used[0], used[1]);
        Assert.Equal(1, used[0]!.GetFloat("_Tiled"));
        Assert.Equal(2, used[0]!.GetFloat("_Cull"));
        Assert.Equal("side glass (cracked)", used[2]!.Name);
        // A pane that is already drawn cracked passes its material on to its pieces instead of
        // getting another copy.
        Assert.Same(cracked, used[3]);
        Assert.Equal("glass (crazed)", used[4]!.Name);
        Assert.Same(used[4], used[5]);
    }

    [Fact]
    public void A_finished_cut_leaves_teeth_in_the_frame_and_throws_the_rest()
    {
        m_hub.Shatter(Framed(Kind.Tempered));
        m_hub.Shatter(Breaks.Flat(Kind.Laminated));
        m_rig.Cuts();

        // All teeth of a pane share one rim piece, and the laminated pane was given no vehicle, so
        // two shots leave a single rim.
        Piece rim = Assert.Single(Live(rim: true));
        Assert.NotEmpty(rim.rim!.cells);
        // Tempered glass gives 1 to 6 loose pieces and laminated glass 1 to 4, which adds up to 2
        // to 10.
        Assert.InRange(Live(rim: false).Count, 2, 10);
        Assert.Equal(2, s_stat_cuts);
        Assert.All(m_hub.Pieces, piece => Assert.Equal("Qor Glass Piece", piece.mesh.Name));
        // Only the first hull_n entries of the hull are in use, so every reader has to slice it.
        Assert.All(Live(rim: false), piece => Assert.InRange(piece.hull_n, 3, HULL_POINTS));
    }

    [Fact]
    public void Loose_pieces_fall_settle_on_the_ground_and_fade_away()
    {
        m_hub.Shatter(Breaks.Flat(Kind.Laminated));
        m_rig.Cuts();
        List<Piece> pieces = Live(rim: false);
        Assert.NotEmpty(pieces);

        m_rig.Frames(240);
        Assert.All(pieces, piece => Assert.True(piece.resting));
        foreach (Piece piece in pieces)
        {
            // Takes the lowest hull point in world space, since the piece's own position is not
            // where it touches the floor.
            float lowest = piece.hull[..piece.hull_n].Min(point => piece.go.TransformPoint(point).Y);
            Assert.Equal(-2, lowest, 2);
            // A settled piece lies flat, so its face points straight up or down; either side may
            // be on top.
            Vector3 face = Vector3.Transform(piece.face, piece.go.Rotation);
            Assert.InRange(MathF.Abs(face.Y), 0.99f, 1.001f);
        }

        // Fifteen seconds at 60 frames a second, enough for resting and fading together.
        m_rig.Frames(60 * 15);
        Assert.Empty(Live(rim: false));
    }

    [Fact]
    public void A_paused_game_freezes_the_pieces()
    {
        m_hub.Shatter(Breaks.Flat(Kind.Laminated));
        m_rig.Cuts();
        Piece piece = Live(rim: false)[0];
        Vector3 before = piece.go.Position;

        App.sim_state.setEnum(SimState.PAUSED);
        m_rig.Frames(30);
        Assert.Equal(0, TimeScale());
        // The simulation state is global, so it has to run again before the frames below and for
        // the tests that follow.
        App.sim_state.setEnum(SimState.RUNNING);

        Assert.Equal(before, piece.go.Position);
        m_rig.Frames(5);
        Assert.NotEqual(before, piece.go.Position);
    }

    [Fact]
    public void The_pool_makes_room_only_by_fading_a_resting_piece()
    {
        // Laminated pieces never burst when they land, so they all stay.
        for (int i = 0; i < 6; i++)
            m_hub.Shatter(Breaks.Flat(Kind.Laminated));
        m_rig.Cuts();
        // A negative fade marks a piece that is not fading. Here the pieces are still in the air,
        // so the surplus is dropped rather than taking the place of a flying piece.
        Assert.Equal(Cap, Live(rim: false).Count(piece => piece.fade < 0));

        // Gives the pieces time to come to rest, which makes them candidates for replacement by
        // the next shot.
        m_rig.Frames(240);
        m_hub.Shatter(Breaks.Flat(Kind.Laminated));
        m_rig.Cuts();
        Assert.Contains(Live(rim: false), piece => piece.fade >= 0);
        Assert.Equal(Cap, Live(rim: false).Count(piece => piece.fade < 0));
    }

    [Fact]
    public void A_restore_drops_only_the_rims_and_a_destroyed_car_drops_everything()
    {
        var owner = new object();
        m_hub.Shatter(Framed(Kind.Tempered, owner));
        m_rig.Cuts();
        // This second cut is deliberately left pending, so that the restore below meets both a
        // finished rim and a job on its way.
        m_hub.Shatter(Framed(Kind.Tempered, owner));
        int loose = Live(rim: false).Count;

        Drop(owner, all: false);
        Assert.Empty(Live(rim: true));
        m_rig.Cuts();
        // The pending cut finishes after the restore. It may still throw its loose pieces but must
        // not put teeth into a frame that is whole again.
        Assert.Empty(Live(rim: true));
        Assert.True(Live(rim: false).Count > loose);

        m_hub.Shatter(Framed(Kind.Tempered, owner));
        // Dropping everything removes the job from the list, so its task has to be kept here. The
        // rig waits only for listed jobs on disposal, and this cut would otherwise run on into the
        // next test.
        var dropped = m_hub.Jobs[^1].task!;
        Drop(owner, all: true);
        System.Threading.SpinWait.SpinUntil(() => dropped.IsCompleted, TimeSpan.FromSeconds(10));
        Assert.Empty(m_hub.Jobs);
        Assert.Empty(Live(rim: false));
    }

    [Fact]
    public void A_cut_that_fails_is_logged_and_leaves_no_job()
    {
        Break broken = Breaks.Flat(Kind.Tempered);
        // Without normals the cut fails inside its task. Shatter itself returns normally, and the
        // exception surfaces only when a frame collects the job.
        broken.nrm = [];

        m_hub.Shatter(broken);
        // Cuts also asserts that the job list ends up empty, which is the second half of this
        // test's claim.
        m_rig.Cuts();

        Assert.Contains(m_rig.Flex.Log.Problems, line =>
            line.Contains("[Qor] GlassDebris: cut failed: System.IndexOutOfRangeException")
        );
    }

    [Fact]
    public void A_rim_follows_its_nodes_and_goes_with_its_vehicle()
    {
        m_hub.Shatter(Framed(Kind.Tempered));
        m_rig.Cuts();
        Piece rim = Assert.Single(Live(rim: true));
        Vector3 before = rim.go.Position;

        // The hub steps before the frame's copy of the nodes, so it sees a move one frame later.
        m_rig.Flex.Move(rest => rest + new Vector3(0, 0, 1));
        m_rig.Frames(2);
        // The node moves by +1 in z and the piece by -1, because drawing space has the z axis of
        // the simulation reversed.
        Assert.Equal(before + new Vector3(0, 0, -1), rim.go.Position, new Close(1e-4f));

        m_rig.Flex.Gfx.Owner.Destroy();
        m_rig.Frames(2);
        Assert.Empty(Live(rim: true));
    }

    [Fact]
    public void A_hard_jolt_shakes_teeth_loose_but_not_in_the_first_moment()
    {
        m_hub.Shatter(Framed(Kind.Tempered));
        m_rig.Cuts();
        Piece rim = Assert.Single(Live(rim: true));
        int teeth = rim.rim!.cells.Count;
        rim.rim.drop_in = 100;

        // A jump from rest to 20 right after the cut has to leave every tooth in place.
        m_rig.Push(new Vector3(20, 0, 0));
        m_rig.Frames(2);
        Assert.Equal(teeth, rim.rim.cells.Count);

        m_rig.Frames(30);
        // Reversing the velocity is a change of 40, twice the first jolt, and by now the opening
        // moment is over.
        m_rig.Push(new Vector3(-20, 0, 0));
        m_rig.Frames(2);
        // The rim data may be gone altogether once the last tooth has fallen, which counts as zero
        // teeth.
        Assert.InRange(rim.rim?.cells.Count ?? 0, 0, teeth - 1);
    }

    private sealed class Close(float tolerance) : IEqualityComparer<Vector3>
    {
        public bool Equals(Vector3 a, Vector3 b) => Vector3.Distance(a, b) <= tolerance;

        /// <summary>
        /// Closeness within a tolerance has no matching hash, so all vectors share one; otherwise
        /// two that count as equal could hash differently.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
