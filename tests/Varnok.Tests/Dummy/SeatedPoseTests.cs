/*
 * Checks the static maths of CrashDummyDriver and the body pose it builds, with no vehicle or
 * simulation running. The limb, angle and table checks call static helpers on plain numbers, while
 * the grip and pose checks make a driver, set it up and read back its arrays. In the pose test
 * WheelBasis has to run before BuildPose, which takes the wheel's up and right from it, and Pitch
 * turns the resulting points into angles to compare with the rest pose.
 */
using System.Numerics;
using Varnok.Game.Dummy;

namespace Varnok.Tests.Dummy;

/// <summary>The seated driver's limb solver, grip and body pose, on their own.</summary>
public sealed class SeatedPoseTests
{
    [Fact]
    public void A_limb_reaches_toward_a_target_out_of_reach_and_bends_toward_its_pole()
    {
        var root = new Vector3(0, 1, 0);
        // The limb is 0.55 m long and the target 0.825 m away, so the solver must stop short: the
        // end lands at 0.999 of full length, 0.54945 m, on the line to the target. The 0.1 % held
        // back leaves a slight bend, so the pole still decides which side mid goes to.
        var target = root + new Vector3(0, 0, 1.5f * (0.3f + 0.25f));

        CrashDummyDriver.IK(root, target, 0.3f, 0.25f, Vector3.UnitY, out var mid, out var end, out _);

        Assert.Equal(0.999f * 0.55f, Vector3.Distance(root, end), 4);
        Assert.True(Vector3.Distance(root + Vector3.UnitZ * Vector3.Distance(root, end), end) < 1e-5f);
        Assert.Equal(0.3f, Vector3.Distance(root, mid), 4);
        Assert.Equal(0.25f, Vector3.Distance(mid, end), 3);
        Assert.True(mid.Y > root.Y);

        // A pole along the limb still gives a bend plane.
        CrashDummyDriver.IK(
            root,
            root + new Vector3(0, 0, 0.4f),
            0.3f,
            0.25f,
            Vector3.UnitZ,
            out mid,
            out _,
            out var n
        );
        Assert.True(DummyFinite(mid) && MathF.Abs(n.Length() - 1) < 1e-4f);
    }

    [Fact]
    public void The_grip_follows_the_rim_s_thickness_from_the_table()
    {
        var driver = new CrashDummyDriver();
        // A new driver grips the default tube: the table's 0.016 m rows exactly.
        for (int i = 0; i < CrashDummyHandData.PER_HAND; i++)
        {
            // A row holds 15 values for one hand, and the second hand's rows start at 105, after
            // seven rows of the first.
            Assert.Equal(CrashDummyHandData.Grip[2 * 15 + i], driver.m_grip[i], 4);
            Assert.Equal(CrashDummyHandData.Grip[105 + 2 * 15 + i], driver.m_grip[15 + i], 4);
        }

        driver.SetTube(0.05f);

        // A tube of 0.05 m lies beyond the table, so it is held at 0.03 m and the grip comes from
        // row 6, the last of the seven.
        Assert.Equal(0.03f, driver.m_tube);
        Assert.Equal(CrashDummyHandData.Grip[6 * 15], driver.m_grip[0], 4);
        Assert.Equal(CrashDummyHandData.GripC[13], driver.m_gc[1]);
    }

    [Fact]
    public void At_rest_the_chest_leans_back_with_the_seat_and_the_head_looks_level()
    {
        var driver = new CrashDummyDriver { recline = 22, hip = new Vector3(0, 0.5f, 0) };
        driver.ankle[0] = new Vector3(0.15f, 0.1f, 0.55f);
        driver.ankle[1] = new Vector3(-0.15f, 0.1f, 0.55f);
        var hub = new Vector3(0, 0.9f, 0.45f);
        var n = Vector3.Normalize(new Vector3(0, 0.375f, -0.927f));
        CrashDummyDriver.WheelBasis(n, out var up, out var right);

        driver.BuildPose(hub, n, up, right, 0.175f);

        Assert.True(Vector3.Distance(right, Vector3.UnitX) < 1e-5f);
        Assert.True(Vector3.Distance(up, new Vector3(0, 0.927f, 0.375f)) < 1e-3f);
        var local = driver.local;
        // The chest, measured from lumbar to neck, turns back by the recline less the lumbar bend: 18 degrees.
        var spineRest = CrashDummyDriver.N0 - CrashDummyDriver.L0;
        var spine = local[11] - local[6];
        // Pitch grows from +y toward +z, the side where the feet and the wheel are, so leaning
        // back is negative.
        Assert.Equal(-18, Pitch(spine) - Pitch(spineRest), 1);
        var headRest = CrashDummyDriver.REST[12] - CrashDummyDriver.REST[13];
        Assert.Equal(4, Pitch(local[12] - local[13]) - Pitch(headRest), 1);
        // Each rigid part keeps its shape, and the hands sit on the rim.
        foreach (
            var (a, b) in (ReadOnlySpan<(int, int)>)[(7, 17), (7, 19), (0, 25), (0, 27), (28, 29), (12, 16), (2, 3)]
        )
        {
            float rest = Vector3.Distance(CrashDummyDriver.REST[a], CrashDummyDriver.REST[b]);
            Assert.Equal(rest, Vector3.Distance(local[a], local[b]), 3);
        }
        for (int s = 0; s < 2; s++)
        {
            var grip = CrashDummyDriver.RimPoint(hub, up, right, 0.175f, driver.m_ha[s]);
            Assert.True(Vector3.Distance(local[CrashDummyDriver.FORE[s]], grip) < 0.12f, $"hand {s}");
        }
    }

    [Fact]
    public void Rotations_are_limited_the_short_way_round_and_tables_hold_their_ends()
    {
        // A turn of 200 degrees about x equals one of -160, so the limit gives -30 and +y tips to
        // z = -0.5; cutting 200 itself down to 30 would give +0.5. Angle carries no sign, hence
        // the second check.
        var turned = CrashDummyDriver.ClampAngle(CrashDummyDriver.R(200, Vector3.UnitX), 30);
        Assert.Equal(30, CrashDummyDriver.Angle(turned, Quaternion.Identity), 2);
        Assert.True(Vector3.Transform(Vector3.UnitY, turned).Z < 0, "200 degrees is 160 the other way");

        // Each entry equals its own index, so a result tells where the table was read: beyond the
        // ends it is the end entry, 0 or 51, and for NaN the fallback 9. An input 12.5 above the
        // range's start reads 2.5, so entries stand 5 apart and are interpolated.
        float[] table = [.. Enumerable.Range(0, CrashDummyDriver.TAB_N).Select(k => (float)k)];
        Assert.Equal(0, CrashDummyDriver.Table(table, 0, -500, 9));
        Assert.Equal(51, CrashDummyDriver.Table(table, 0, 500, 9));
        Assert.Equal(9, CrashDummyDriver.Table(table, 0, float.NaN, 9));
        Assert.Equal(2.5f, CrashDummyDriver.Table(table, 1, CrashDummyDriver.RANGE_LO[1] + 12.5f, 9), 4);
    }

    /// <summary>The turn about x of a vector in the y-z plane, from +y toward +z, degrees.</summary>
    private static float Pitch(Vector3 v) => MathF.Atan2(v.Z, v.Y) * 180 / MathF.PI;

    private static bool DummyFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
