/*
 * Checks the simulation's maths: rotations, ray hits, fast approximations, the random generator
 * and splines. Rotations are compared along several routes to the same result, rays and splines
 * with values worked out by hand, and the approximations with the true functions. The vector forms
 * are held to the scalar ones bit for bit, because the simulation mixes the two and must not
 * depend on which one ran.
 */
using System.Numerics;
using System.Runtime.Intrinsics;
using CsCheck;
using Varnok.Game.Sim.Maths;
using Varnok.Tests.Collision;

namespace Varnok.Tests.Sim.Maths;

public sealed class MathsTests
{
    [Fact]
    public void Rotations_agree_between_quaternions_matrices_and_the_two_spaces()
    {
        var random = new Random(1);
        for (int i = 0; i < 200; i++)
        {
            Quaternion q = OgreMath.FromAngleAxis(random.NextSingle() * MathF.Tau, Vector3.Normalize(random.Point(1)));
            Vector3 v = random.Point(5);
            Vector3 turned = Vector3.Transform(v, q);
            // The columns of a rotation matrix are the turned unit axes, so this matrix must turn
            // v exactly as the quaternion does.
            Matrix3 m = Matrix3.FromColumns(
                OgreMath.Rotate(q, Vector3.UnitX),
                OgreMath.Rotate(q, Vector3.UnitY),
                OgreMath.Rotate(q, Vector3.UnitZ)
            );

            Scenery.AssertNear(turned, m * v);
            Scenery.AssertNear(v, m.Inverse() * turned);
            Scenery.AssertNear(turned, OgreMath.Rotate(m.ToQuaternion(), v));
            Scenery.AssertNear(turned, OgreMath.Rotate(OgreMath.GetRotationTo(v, turned), v), 0.01f);
            // Opposite vectors have a zero cross product and so no unique axis between them. The
            // test therefore checks where the vector ends up and not which quaternion was chosen.
            Scenery.AssertNear(
                -Vector3.UnitX,
                OgreMath.Rotate(OgreMath.GetRotationTo(Vector3.UnitX, -Vector3.UnitX), Vector3.UnitX)
            );
            // Turning and then converting to render space must equal converting both the vector
            // and the rotation and then turning.
            Scenery.AssertNear(
                QorSpace.ToRender(turned),
                Vector3.Transform(QorSpace.ToRender(v), QorSpace.ToRender(q))
            );
        }
    }

    [Fact]
    public void Rays_meet_the_near_face_of_a_box_and_only_the_wanted_side_of_a_triangle()
    {
        var box = new AxisAlignedBox(Vector3.Zero, new Vector3(2));
        var down = new OgreRay(new Vector3(0.5f, 6, 0.5f), new Vector3(0, -2, 0));

        Assert.True(OgreGeometry.intersects(down, box, out float distance));
        // Distance counts lengths of the direction vector, which is not normalised: from y = 6 to
        // the top face at y = 2 with a direction of -2 is (6 - 2) / 2 = 2.
        Assert.Equal(2, distance);
        Assert.True(OgreGeometry.intersects(down with { origin = Vector3.One }, box, out distance));
        // A ray that starts inside the box hits it at distance 0.
        Assert.Equal(0, distance);
        Assert.False(OgreGeometry.intersects(down with { direction = Vector3.UnitY }, box, out _));
        // This ray comes down to y = 2 only at x = 4.5, past the box's edge at x = 2.
        Assert.False(OgreGeometry.intersects(down with { direction = new Vector3(1, -1, 0) }, box, out _));
        Assert.True(
            OgreGeometry.intersects(down, Vector3.Zero, Vector3.UnitZ, Vector3.UnitX, true, false, out distance)
        );
        Assert.Equal(3, distance);
        // Swapping two corners reverses the winding, so the same ray now meets the side that the
        // flags leave out. In the order above it hit at 6 / 2 = 3.
        Assert.False(OgreGeometry.intersects(down, Vector3.Zero, Vector3.UnitX, Vector3.UnitZ, true, false, out _));
    }

    [Theory]
    [InlineData(0.013f)]
    [InlineData(1f)]
    [InlineData(7.5f)]
    public void The_approximations_stay_near_the_true_values(float x)
    {
        // The results are divided by the true values, so the ranges are relative errors and hold
        // alike for small and large x.
        Assert.InRange(ApproxMath.approx_exp(-x) / MathF.Exp(-x), 0.94f, 1.03f);
        Assert.InRange(ApproxMath.approx_pow(x, 2) / (x * x), 0.85f, 1.1f);
        Assert.InRange(ApproxMath.approx_sqrt(x) / MathF.Sqrt(x), 1f, 1.07f);
        Assert.InRange(ApproxMath.fast_sqrt(x) / MathF.Sqrt(x), 0.998f, 1f);
        Assert.Equal(ApproxMath.fast_invSqrt(x), ApproxMath.fast_invSqrt4(Vector128.Create(x))[3]);
    }

    /// <summary>
    /// The plain beam kernel takes eight or four beams at a time and the last few one by one, so the three must agree
    /// to the bit on every positive float, subnormal and huge alike, and on any mix of them across the lanes.
    /// </summary>
    [Fact]
    public void The_four_and_eight_lane_inverse_square_roots_match_the_scalar_one_to_the_bit_in_every_lane()
    {
        // The bit patterns of positive floats rise with their values, so the integers from 1 to
        // that of MaxValue cover the positive finite floats and leave out zero, infinity and NaN.
        var positive = Gen.Int[1, BitConverter.SingleToInt32Bits(float.MaxValue)]
            .Select(BitConverter.Int32BitsToSingle);

        positive
            .Array[8]
            .Sample(
                values =>
                {
                    // Create takes the first four of the eight values here, which is why the loop
                    // compares this result only in lanes 0 to 3.
                    var four = ApproxMath.fast_invSqrt4(Vector128.Create(values));
                    var eight = ApproxMath.fast_invSqrt8(Vector256.Create(values));
                    for (int lane = 0; lane < 8; lane++)
                    {
                        Assert.Equal(ApproxMath.fast_invSqrt(values[lane]), eight[lane]);
                        if (lane < 4)
                            Assert.Equal(ApproxMath.fast_invSqrt(values[lane]), four[lane]);
                    }
                },
                iter: 20_000
            );
    }

    [Fact]
    public void The_generator_wraps_at_32_bits_and_draws_from_the_low_23()
    {
        int state = 1;

        Assert.Equal(16807f / (1 << 23), ApproxMath.frand(ref state));
        ApproxMath.frand_11(ref state);
        Assert.InRange(ApproxMath.frand_11(ref state), -1f, 1f);
        // Each draw multiplies the state by 16807 and keeps 32 bits: 1, 16807, 282475249, then
        // 4747561509943 mod 2^32 = 1622647863. The first result is 16807 / 2^23, as 16807 fits in
        // the low 23 bits.
        Assert.Equal(1622647863, state);
    }

    /// <summary>
    /// The node integration draws a node's three gusts at once from the state before them, so they and the state
    /// after them must be those of three draws in turn, from any state.
    /// </summary>
    [Fact]
    public void Three_draws_at_once_give_the_bits_and_the_state_of_three_in_turn()
    {
        Gen.Int.Sample(
            start =>
            {
                int oneByOne = start;
                // Arguments are evaluated from left to right, so x, y and z hold the first, second
                // and third draw.
                var expected = new Vector3(
                    ApproxMath.frand_11(ref oneByOne),
                    ApproxMath.frand_11(ref oneByOne),
                    ApproxMath.frand_11(ref oneByOne)
                );
                int atOnce = start;
                Vector3 drawn = ApproxMath.frand_11_3(ref atOnce);

                Assert.Equal(oneByOne, atOnce);
                for (int axis = 0; axis < 3; axis++)
                    Assert.Equal(
                        BitConverter.SingleToInt32Bits(expected[axis]),
                        BitConverter.SingleToInt32Bits(drawn[axis])
                    );
            },
            iter: 20_000
        );
    }

    [Fact]
    public void A_spline_passes_through_its_points_and_a_closed_one_has_no_corner()
    {
        var spline = new SimpleSpline();
        foreach (Vector3 point in new Vector3[] { new(0, 0, 0), new(1, 2, 0), new(2, 0, 0) })
            spline.addPoint(point);

        Assert.Equal(new Vector3(1, 2, 0), spline.interpolate(0.5f));
        Assert.Equal(new Vector3(2, 0, 0), spline.interpolate(1f));
        // A quarter of the way is the middle of the first of two segments. The end tangent (0.5,
        // 1) and the middle one (1, 0) are half the differences of the points around them, so the
        // result is (0.5, 1) + (0.5, 1) / 8 - (1, 0) / 8 = (0.4375, 1.125).
        Assert.Equal(new Vector3(0.4375f, 1.125f, 0), spline.interpolate(0.25f));

        spline.addPoint(Vector3.Zero);
        // Repeating the first point closes the curve. With one tangent through the seam at the
        // origin, points just after and just before it lie opposite each other, so one is nearly
        // the negative of the other.
        Scenery.AssertNear(spline.interpolate(0, 0.001f), -spline.interpolate(2, 0.999f), 2e-5f);
    }
}
