/*
 * Judges a candidate place by sampling the ground under the vehicle's footprint, fitting a plane
 * to the samples, then testing a raised box against terrain geometry, other actors and props. Fits
 * runs these steps in order and stops at the first failure, whose wording Reject leaves in
 * s_reason for the search to log. The sample arrays are shared static state that SampleGround
 * fills and GroundIsEven reads, so the sampling must succeed first and two calls must not overlap.
 * The footprint comes from UpdateShape, which must have run for the same actor.
 */
using System.Numerics;
using Varnok.Game.Dummy;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.World;

namespace Varnok.Game.Shell.Repair;

// Whether the vehicle can stand at one place. The cheap tests come first.
public static partial class SafeRepair
{
    private const int GRID_U = 3;
    private const int GRID_V = 5;
    private const float MAX_SLOPE = 0.36f;
    private const float MAX_BUMP = 0.35f;
    private const float CLEARANCE = 0.35f;
    private const float ROOF_MARGIN = 0.1f;
    private const float ACTOR_MARGIN = 0.3f;
    private const float DropMetres = 0.05f;

    // The ground's height at the footprint coordinates (u, v).
    private static readonly float[] s_ground = new float[GRID_U * GRID_V];
    /// <summary>
    /// Offsets of the samples from the footprint's centre, in the order of s_ground. They lie
    /// symmetrically about zero, which Gradient relies on.
    /// </summary>
    private static readonly float[] s_u = new float[GRID_U * GRID_V];
    private static readonly float[] s_v = new float[GRID_U * GRID_V];
    private static string s_reason = "";

    private static Vector3 HalfFootprint => (s_hi - s_lo) / 2;

    /// <summary>With an <paramref name="eye"/>, the place must also be visible from there.</summary>
    private static bool Fits(
        QorTerrain terrain,
        Actor actor,
        Candidate place,
        float margin,
        Vector3? eye,
        out float bottom
    )
    {
        bottom = 0;
        if (!SampleGround(terrain, place) || !GroundIsEven())
            return false;

        // The highest sample sets the height, so no sampled ground reaches into the vehicle. With
        // a highest sample of 10 and a vehicle 1.5 m tall, bottom is 10.05, low is 10.4 and high
        // is 11.65.
        bottom = s_ground.Max() + DropMetres;
        float low = bottom + CLEARANCE;
        float high = MathF.Max(low + 0.2f, bottom + (s_hi.Y - s_bottom) + ROOF_MARGIN);
        var centre = place.center with { Y = (low + high) / 2 };
        var half = new Vector3(HalfFootprint.X + margin, (high - low) / 2, HalfFootprint.Z + margin);
        if (terrain.GetCollisions().BoxHitsGeometry(centre, -place.rot, half))
            return Reject("geometry");

        var bounds = UprightBounds(centre, half, place.rot);
        // The test of the present place passes a negative margin: its box shrinks and the gap to
        // other actors is dropped, so a slight contact does not count as stuck.
        bool moving = margin >= 0;
        if (TouchesAnotherActor(actor, bounds, moving ? ACTOR_MARGIN : 0))
            return Reject("vehicle");
        if (terrain.GetPropWorld()?.Blocks(bounds.mMinimum, bounds.mMaximum, sweeps: moving) == true)
            return Reject("prop");
        if (eye is { } from && terrain.GetCollisions().SegmentHitsGeometry(from, centre))
            return Reject("out of sight");
        return true;
    }

    private static bool SampleGround(QorTerrain terrain, Candidate place)
    {
        // The lower limit keeps the offsets of a very narrow vehicle from becoming zero, which
        // would make Gradient divide by zero.
        float reachU = MathF.Max(0.05f, HalfFootprint.X - 0.1f);
        float reachV = MathF.Max(0.05f, HalfFootprint.Z - 0.1f);
        float top = place.ref_y + place.up;
        for (int i = 0; i < s_ground.Length; i++)
        {
            // The index runs along v first. With 3 by 5 samples, i = 0 is the corner (-reachU,
            // -reachV) and i = 7 is column 1, row 2, the centre.
            s_u[i] = reachU * (2f * (i / GRID_V) / (GRID_U - 1) - 1);
            s_v[i] = reachV * (2f * (i % GRID_V) / (GRID_V - 1) - 1);
            var point = place.center + Turn(new Vector3(s_u[i], 0, s_v[i]), -place.rot);
            s_ground[i] = terrain.GetCollisions().getSurfaceHeightBelow(point.X, point.Z, top);
            if (s_ground[i] > top)
                return Reject("ground above");
            if (s_ground[i] < place.ref_y - place.down)
                return Reject("drop");
            if (IsFlooded(terrain, point, s_ground[i]))
                return Reject("water");
        }
        return true;
    }

    private static bool GroundIsEven()
    {
        float mean = s_ground.Average();
        float slopeU = Gradient(s_u, mean);
        float slopeV = Gradient(s_v, mean);
        if (slopeU * slopeU + slopeV * slopeV > MAX_SLOPE * MAX_SLOPE)
            return Reject("slope");

        for (int i = 0; i < s_ground.Length; i++)
        {
            // Measured from the fitted plane and not from the mean, so a steady slope is not taken
            // for a bump.
            if (MathF.Abs(s_ground[i] - (mean + slopeU * s_u[i] + slopeV * s_v[i])) > MAX_BUMP)
                return Reject("bump");
        }
        return true;
    }

    /// <summary>The least-squares slope of the ground along one footprint axis.</summary>
    private static float Gradient(float[] along, float mean)
    {
        // The offsets sum to zero and the two axes do not influence each other, so one quotient
        // per axis is enough. Offsets -1, 0, 1 with heights 0, 0.2, 0.4 give 0.4 / 2 = 0.2.
        var (rise, spread) = (0f, 0f);
        for (int i = 0; i < along.Length; i++)
        {
            rise += along[i] * (s_ground[i] - mean);
            spread += along[i] * along[i];
        }
        return rise / spread;
    }

    private static AxisAlignedBox UprightBounds(Vector3 centre, Vector3 half, float heading)
    {
        // Encloses the turned box in one along the world axes. At a quarter turn, half sizes of 1
        // and 2.5 simply swap; at headings between, the result is larger than the vehicle.
        var (sin, cos) = (MathF.Abs(MathF.Sin(heading)), MathF.Abs(MathF.Cos(heading)));
        var extent = new Vector3(cos * half.X + sin * half.Z, half.Y, sin * half.X + cos * half.Z);
        return new AxisAlignedBox(centre - extent, centre + extent);
    }

    private static bool TouchesAnotherActor(Actor actor, AxisAlignedBox bounds, float gap)
    {
        // The gap widens the other box only sideways. The comparisons below are strict, so boxes
        // that merely meet do not touch.
        var pad = new Vector3(gap, 0, gap);
        foreach (var other in App.GetGameContext().GetActorManager()!.GetActors())
        {
            if (other == actor || other.IsDisposed || other.ar_num_nodes == 0)
                continue;
            if (other.ar_crash_dummy && (actor.ar_crash_dummy || !CrashDummySystem.InTheWay(other, actor)))
                continue;

            var box = other.ar_bounding_box;
            if (
                Vector3.LessThanAll(bounds.mMinimum, box.Max + pad)
                && Vector3.GreaterThanAll(bounds.mMaximum, box.Min - pad)
            )
                return true;
        }
        return false;
    }

    private static bool Reject(string reason)
    {
        s_reason = reason;
        return false;
    }
}
