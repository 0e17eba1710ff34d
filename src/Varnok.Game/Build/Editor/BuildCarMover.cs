/*
 * Judges whether the player's car can stand at an aimed point, shows the verdict as a coloured
 * ghost, and carries out the move. Test measures the car through HaveShape, finds the middle of
 * its turned box with Foot, lets Check sample the ground and look for obstacles, and leaves the
 * verdict in Ok, Reason, Spot and Heading. Move acts on those values, so it depends on the latest
 * Test. RecheckMoved runs Test again on the spot of an earlier move and so overwrites the same
 * values.
 */
using System.Numerics;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Build.Editor;

/// <summary>
/// BUILD's car mode: whether the player's car fits where the view aims (ground under all of it, not too steep or
/// bumpy, dry, room above, clear of props and vehicles), a box-shaped ghost of it, and the move that makes the spot
/// the map's restart point. One per BUILD panel. Main thread.
/// </summary>
public sealed class BuildCarMover
{
    /// <summary>
    /// GRID_U times GRID_V sizes the sample buffers in Check and must match the three offsets
    /// across and five along that are listed there.
    /// </summary>
    public const int GRID_U = 3;
    public const int GRID_V = 5;
    /// <summary>
    /// Rise over run of the fitted ground plane, about 20 degrees.
    /// </summary>
    public const float MAX_SLOPE = 0.36f;
    public const float MAX_BUMP = 0.35f;
    /// <summary>
    /// How far above the aimed height a sample may lie, in metres; STEP_DOWN is the same limit
    /// downwards.
    /// </summary>
    public const float STEP_UP = 1.5f;
    public const float STEP_DOWN = 2;
    /// <summary>
    /// The box tested against the map starts this far above the car's bottom, so that ground
    /// between the samples is no obstacle until it rises into that box.
    /// </summary>
    public const float CLEARANCE = 0.35f;
    public const float MARGIN = 0.15f;
    public const float ROOF_MARGIN = 0.1f;
    public const float PROP_CLEAR = 0.1f;

    /// <summary>
    /// Pulls the outer samples in from the edge of the car's box, while LeastHalf keeps them apart
    /// on a very narrow car.
    /// </summary>
    private const float Inset = 0.1f;
    private const float LeastHalf = 0.05f;
    private const float BottomLift = 0.05f;
    /// <summary>
    /// A surface height at or below this counts as no ground at all.
    /// </summary>
    private const float NoGround = -100000;

    private static readonly Color GhostOk = new(0.3f, 1, 0.45f, 0.3f);
    private static readonly Color GhostBad = new(1, 0.22f, 0.18f, 0.42f);
    private static readonly Color NoseOk = new(1, 1, 1, 0.85f);
    private static readonly Color NoseBad = new(1, 0.5f, 0.45f, 0.85f);
    /// <summary>
    /// Shared by all movers and made on first use; Destroy leaves it alone.
    /// </summary>
    private static Mesh? s_box;

    /// <summary>
    /// The car that m_shape was measured from. The two together are the cache that HaveShape tests,
    /// and m_lo, m_hi and m_min_y belong to the same measurement.
    /// </summary>
    private Actor? m_actor;
    private Vector3[]? m_shape;
    private Vector3 m_lo;
    private Vector3 m_hi;
    private float m_min_y;
    private SceneObject? m_ghost;
    private MeshView? m_ghost_view;
    private MeshView? m_nose_view;

    public bool Ok { get; private set; }
    public string Reason { get; private set; } = "";
    public Vector3 Spot { get; private set; }
    /// <summary>
    /// In degrees about the vertical axis; 0 faces render +z.
    /// </summary>
    public float Heading { get; private set; }
    public bool HasMoved { get; private set; }
    public Vector3 MovedSpot { get; private set; }
    public float MovedHeading { get; private set; }

    public static Actor? PlayerCar => App.g_game_context?.GetPlayerActor();

    /// <summary>The player car's half extents and its height from its lowest wheel to its top.</summary>
    public bool CarBox(out Vector3 half, out float height)
    {
        (half, height) = (Vector3.Zero, 0);
        if (!HaveShape())
            return false;
        half = (m_hi - m_lo) / 2;
        height = m_hi.Y - m_min_y;
        return true;
    }

    /// <summary>
    /// Even a refused spot gets its Spot and ghost, so that the player sees where the car does not
    /// fit. When the height was not worked out, the ghost stands at the aimed height.
    /// </summary>
    public bool Test(UserPropLayer layer, Vector3 aimed, float heading, bool isAimed)
    {
        (Reason, Heading, Ok) = ("", heading, false);
        if (!HaveShape())
        {
            Reason = "NO CAR TO MOVE";
            Hide();
            return false;
        }

        var q = Geometry.Euler(0, heading, 0);
        var half = (m_hi - m_lo) / 2;
        var foot = Foot(q);
        float y = aimed.Y;
        if (isAimed)
            Ok = Check(layer, aimed, q, heading, foot, half, out y);
        else
            Reason = "AIM AT THE GROUND";
        Spot = new Vector3(aimed.X, y, aimed.Z);
        ShowGhost(q, foot, half);
        return Ok;
    }

    /// <summary>Moves the car to the last spot that passed, and makes it the map's restart point.</summary>
    public bool Move()
    {
        if (!Ok)
            return false;
        var forward = Vector3.Transform(Vector3.UnitZ, Geometry.Euler(0, Heading, 0));
        var map = UserPropLayer.Current?.Map;
        if (map is null || !map.PlaceCarAt(Spot, forward))
            return false;
        FastTravel.SetCustom(Spot, forward, PlayerCar);
        // Drops the measured shape, so that the next test reads the car's nodes and spawn rotation
        // afresh after the move.
        m_shape = null;
        (HasMoved, MovedSpot, MovedHeading) = (true, Spot, Heading);
        return true;
    }

    /// <summary>The moved car's spot tested again after the layout changed; true when the car was not moved.</summary>
    public bool RecheckMoved(UserPropLayer layer)
    {
        if (!HasMoved)
            return true;
        // Spot lies BottomLift above the highest support, while Test expects the height of the
        // ground. A car on ground at 10 has its spot at 10.05, and taking the lift off gives 10
        // again, so the step limits count from the same height.
        bool ok = Test(layer, MovedSpot - new Vector3(0, BottomLift, 0), MovedHeading, isAimed: true);
        // Test has just shown the ghost, which is not wanted for a mere check.
        Hide();
        return ok;
    }

    public void Forget() => HasMoved = false;

    public void Hide()
    {
        if (m_ghost is { IsDestroyed: false, ActiveSelf: true })
            m_ghost.SetActive(false);
    }

    public void Destroy()
    {
        // With the ghost and the shape forgotten, a later Test measures the car and builds the
        // ghost anew.
        m_ghost?.DestroyNow();
        (m_ghost, m_actor, m_shape) = (null, null, null);
    }

    private bool Fail(string reason)
    {
        Reason = reason;
        return false;
    }

    /// <summary>The car's nodes relative to node 0, as it stands when it faces render +z, in render space.</summary>
    private bool HaveShape()
    {
        var car = PlayerCar;
        if (car is null)
            return false;
        // The shape is reused as long as the same car is driven; otherwise each test would walk
        // all nodes again.
        if (car == m_actor && m_shape is not null)
            return true;
        var initial = car.ar_initial_node_positions;
        // Node 0 is the reference for all others, so a car without nodes, or with fewer initial
        // positions than nodes, has no usable shape.
        if (car.ar_num_nodes == 0 || initial.Length < car.ar_num_nodes)
            return false;
        // The spawn heading counts from render +z towards +x, so turning back by it faces the car along +z.
        var back = Geometry.Euler(0, -car.m_spawn_rotation * Scalar.RadToDeg, 0);
        m_shape = new Vector3[car.ar_num_nodes];
        (m_lo, m_hi) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        float minGround = float.MaxValue;
        for (int i = 0; i < m_shape.Length; i++)
        {
            // Node 0 is subtracted before the turn, so it stays at the origin and the shape does
            // not depend on where the car was spawned.
            var point = Vector3.Transform(QorSpace.ToRender(initial[i] - initial[0]), back);
            m_shape[i] = point;
            (m_lo, m_hi) = (Vector3.Min(m_lo, point), Vector3.Max(m_hi, point));
            if (!car.ar_nodes[i].nd_no_ground_contact)
                minGround = MathF.Min(minGround, point.Y);
        }

        // The car stands on its lowest node that may touch the ground, not on parts hanging below
        // it. If no node may touch it, the lowest of all serves.
        m_min_y = minGround == float.MaxValue ? m_lo.Y : minGround;
        m_actor = car;
        return true;
    }

    /// <summary>From the aimed point to the middle of the car's turned box, horizontally.</summary>
    private Vector3 Foot(Quaternion q)
    {
        var (lo, hi) = (new Vector3(float.MaxValue), new Vector3(float.MinValue));
        foreach (var point in m_shape!)
        {
            var turned = Vector3.Transform(point, q);
            (lo, hi) = (Vector3.Min(lo, turned), Vector3.Max(hi, turned));
        }

        // The first term puts node 0 where the turned nodes have their middle on the aimed point;
        // the second leads from node 0 to the middle of the car's own box, turned along. At
        // heading 0 the two cancel. At a slanting heading the two middles can differ, and the
        // result is that difference.
        var centreOffset = -new Vector3((lo.X + hi.X) / 2, 0, (lo.Z + hi.Z) / 2);
        return centreOffset + Vector3.Transform(new Vector3((m_lo.X + m_hi.X) / 2, 0, (m_lo.Z + m_hi.Z) / 2), q);
    }

    private bool Check(
        UserPropLayer layer,
        Vector3 a,
        Quaternion q,
        float heading,
        Vector3 foot,
        Vector3 half,
        out float bottom
    )
    {
        bottom = a.Y;
        // Half a width of 0.9 gives samples at -0.8, 0 and 0.8; a half width of 0.1 would give 0
        // and is raised to 0.05.
        float dx = MathF.Max(half.X - Inset, LeastHalf);
        float dz = MathF.Max(half.Z - Inset, LeastHalf);
        var k = new Vector3(a.X + foot.X, 0, a.Z + foot.Z);
        Span<float> us = stackalloc float[GRID_U * GRID_V];
        Span<float> vs = stackalloc float[GRID_U * GRID_V];
        Span<float> supports = stackalloc float[GRID_U * GRID_V];
        int n = 0;
        foreach (float u in (ReadOnlySpan<float>)[-dx, 0, dx])
        {
            foreach (float v in (ReadOnlySpan<float>)[-dz, -dz / 2, 0, dz / 2, dz])
            {
                // The offsets are in the car's frame, so they are turned with it before the ground
                // is looked up.
                var sample = k + Vector3.Transform(new Vector3(u, 0, v), q);
                if (!Support(layer, sample.X, sample.Z, a.Y, out float s, out bool loose))
                    return Fail("OVER AN EDGE");
                if (loose)
                    return Fail("NOT ON A PHYSICS PROP");
                if (s < a.Y - STEP_DOWN)
                    return Fail("OVER AN EDGE");
                if (s > a.Y + STEP_UP)
                    return Fail("NOT ENOUGH ROOM FOR THE CAR");
                if (layer.UnderWater(new Vector3(sample.X, s + 0.2f, sample.Z)))
                    return Fail("THE CAR WOULD BE IN THE WATER");
                (us[n], vs[n], supports[n]) = (u, v, s);
                n++;
            }
        }

        if (!FlatEnough(us, vs, supports, out string? reason))
            return Fail(reason!);

        // The car is set on the highest sample, so that none of the sampled ground reaches into
        // it.
        float highest = float.MinValue;
        foreach (float s in supports)
            highest = MathF.Max(highest, s);
        bottom = highest + BottomLift;
        float lower = bottom + CLEARANCE;
        // With supports up to 10.2 and a car 1.5 high, bottom is 10.25, lower 10.6 and upper
        // 11.85. For a very low car the first term keeps the box at least 0.2 high.
        float upper = MathF.Max(lower + 0.2f, bottom + (m_hi.Y - m_min_y) + ROOF_MARGIN);
        var centre = new Vector3(k.X, (lower + upper) / 2, k.Z);
        if (!layer.InsideMap(centre, UserPropLayer.AabbHalf(q, new Vector3(half.X, 0, half.Z))))
            return Fail("OUTSIDE THE MAP");
        var room = new Vector3(half.X + MARGIN, (upper - lower) / 2, half.Z + MARGIN);
        if (layer.BoxHitsMap(centre, heading, room))
            return Fail("NOT ENOUGH ROOM FOR THE CAR");
        // Props are tested from lower down than the map, so that low ones count as well. The box
        // still starts 0.15 above the highest support, which leaves out the flat top of a prop the
        // car stands on.
        float propsLower = bottom + PROP_CLEAR;
        var props = new UserPropLayer.Box(
            new Vector3(k.X, (propsLower + upper) / 2, k.Z),
            q,
            new Vector3(room.X, (upper - propsLower) / 2, room.Z)
        );
        if (layer.HitsProps(props))
            return Fail("THE CAR WOULD HIT A PROP");
        if (layer.HitsMapProps(true, props))
            return Fail("THE CAR WOULD HIT A MAP OBJECT");
        if (UserPropLayer.HitsActors(m_actor, new UserPropLayer.Box(centre, q, room)))
            return Fail("TOO CLOSE TO A VEHICLE");
        return true;
    }

    /// <summary>The fitted ground plane is not too steep, and no sample stands too far off it.</summary>
    internal static bool FlatEnough(
        ReadOnlySpan<float> us,
        ReadOnlySpan<float> vs,
        ReadOnlySpan<float> s,
        out string? reason
    )
    {
        reason = null;
        float mean = 0;
        foreach (float value in s)
            mean += value;
        mean /= s.Length;
        float su = 0,
            suu = 0,
            sv = 0,
            svv = 0;
        // Least squares in each direction on its own. This is valid only because the grid is
        // symmetric about its middle: the offsets and their products sum to zero, so the slopes do
        // not affect each other and the plane has the mean height at the middle.
        for (int i = 0; i < s.Length; i++)
        {
            (su, suu) = (su + us[i] * (s[i] - mean), suu + us[i] * us[i]);
            (sv, svv) = (sv + vs[i] * (s[i] - mean), svv + vs[i] * vs[i]);
        }

        // Samples rising by 0.1 for each 0.8 across give 0.1 / 0.8 = 0.125. Without any spread in
        // a direction its slope is 0 instead of a division by zero.
        float across = suu > 0 ? su / suu : 0;
        float along = svv > 0 ? sv / svv : 0;
        // The two slopes are combined, so 0.3 across with 0.2 along is too steep (0.13 against
        // 0.1296), although each alone would pass.
        if (across * across + along * along > MAX_SLOPE * MAX_SLOPE)
        {
            reason = "TOO STEEP FOR THE CAR";
            return false;
        }

        // Measured from the tilted plane and not from the mean, so an even slope does not count as
        // a bump.
        for (int i = 0; i < s.Length; i++)
        {
            if (MathF.Abs(s[i] - (mean + across * us[i] + along * vs[i])) > MAX_BUMP)
            {
                reason = "THE GROUND IS TOO UNEVEN";
                return false;
            }
        }

        return true;
    }

    /// <summary>What the car would stand on at (x, z): the ground, or a placed prop higher up.</summary>
    private static bool Support(UserPropLayer layer, float x, float z, float y0, out float height, out bool loose)
    {
        loose = false;
        // Looks from 2.5 above the aimed height down to 3 below it, one metre past each step
        // limit, so that Check still gets a prop just outside the limits and can name the reason.
        float top = y0 + STEP_UP + 1;
        float surface = layer.SurfaceHeight(new Vector3(x, top, z), 0);
        bool hasSurface = float.IsFinite(surface) && surface > NoGround;
        float reach = top - (y0 - STEP_DOWN - 1);
        var prop = layer.RayProp(new Vector3(x, top, z), -Vector3.UnitY, reach, out float d, out _, null);
        // A prop counts only where it is higher than the ground or where there is none. With y0 at
        // 10 the ray starts at 12.5, and a hit after 2.1 means a support at 10.4.
        if (prop is not null && (!hasSurface || top - d > surface))
        {
            (height, loose) = (top - d, prop.IsPhysics);
            return true;
        }

        height = surface;
        return hasSurface;
    }

    private void ShowGhost(Quaternion q, Vector3 foot, Vector3 half)
    {
        if (m_ghost is null || m_ghost.IsDestroyed)
        {
            // Without the catalogue's ghost material nothing is drawn, but the verdict of Test
            // still holds.
            if (PropCatalog.Instance?.ghostMaterial is not { } material)
                return;
            s_box ??= UnitBox();
            m_ghost = new SceneObject("BuildCarGhost");
            m_ghost_view = m_ghost.Add(
                new MeshView(s_box, material) { CastShadows = ShadowCasting.Off, ReceiveShadows = false }
            );
            var nose = new SceneObject("Nose", m_ghost);
            m_nose_view = nose.Add(
                new MeshView(s_box, material) { CastShadows = ShadowCasting.Off, ReceiveShadows = false }
            );
        }

        // Kept at 0.3 or more, because the nose's measures are divided by it.
        float h = MathF.Max(m_hi.Y - m_min_y, 0.3f);
        float length = 2 * half.Z;
        // The box mesh is centred on its origin, so it is raised by half its height to stand on
        // Spot.
        m_ghost.SetPose(new Vector3(Spot.X + foot.X, Spot.Y + h / 2, Spot.Z + foot.Z), q);
        m_ghost.LocalScale = new Vector3(2 * half.X, h, length);
        var noseObject = m_nose_view!.Owner;
        // The nose inherits the ghost's scale, so metres are divided by the ghost's height and
        // length. The result is a strip 0.04 thick and 0.3 long that lies on the roof, its front
        // edge 0.05 behind the car's front, and so shows which way the car faces.
        noseObject.LocalPosition = new Vector3(0, 0.5f + 0.02f / h, 0.5f - 0.2f / length);
        noseObject.LocalScale = new Vector3(0.8f, 0.04f / h, 0.3f / length);
        m_ghost_view!.Properties.SetColor(ShaderProps.BaseColor, Ok ? GhostOk : GhostBad);
        m_nose_view.Properties.SetColor(ShaderProps.BaseColor, Ok ? NoseOk : NoseBad);
        m_ghost.SetActive(true);
    }

    /// <summary>A cube of side 1 about the origin, four vertices a face so that each face is lit flat.</summary>
    private static Mesh UnitBox()
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (
            var normal in (Vector3[])
                [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ]
        )
        {
            var side = MathF.Abs(normal.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            // Normal, side and other are at right angles, and turning from side to other runs
            // counter-clockwise about the normal. The corner order below therefore winds each face
            // the same way as seen from outside.
            var other = Vector3.Cross(normal, side);
            int first = positions.Count;
            foreach (
                var (a, b, uv) in (ReadOnlySpan<(float, float, Vector2)>)
                    [(-1, -1, new(0, 0)), (1, -1, new(1, 0)), (1, 1, new(1, 1)), (-1, 1, new(0, 1))]
            )
            {
                // Halving puts the corners at 0.5 from the middle: for the +x face the first one
                // is (0.5, -0.5, -0.5).
                positions.Add((normal + side * a + other * b) / 2);
                normals.Add(normal);
                uvs.Add(uv);
            }

            // Two triangles share the diagonal from the first corner to the third; over six faces
            // that makes 24 vertices and 36 indices.
            indices.AddRange([first, first + 1, first + 2, first, first + 2, first + 3]);
        }

        var mesh = new Mesh("BuildCarBox");
        mesh.SetPositions(positions.ToArray());
        mesh.SetNormals(normals.ToArray());
        mesh.SetUvs(0, uvs.ToArray());
        mesh.SetIndices(0, indices.ToArray());
        return mesh;
    }
}
