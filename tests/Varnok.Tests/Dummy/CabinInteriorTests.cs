using Varnok.Game.Dummy;

namespace Varnok.Tests.Dummy;

/// <summary>Reading what the probe measured inside a cabin: the cushion along the seat and the dashboard's face.</summary>
public sealed class CabinInteriorTests
{
    /// <summary>
    /// A cushion 0.3 m high whose profile rises 1 cm per sample from 0.1 m along the seat, with its first sample and
    /// two in the middle unmeasured and none past 0.5 m.
    /// </summary>
    private static CrashDummyInterior Seat()
    {
        var interior = new CrashDummyInterior { cushion = 0.3f };
        Array.Fill(interior.prof_z, float.NaN);
        Array.Fill(interior.prof_y, float.NaN);
        for (int j = 0; j < 9; j++)
        {
            interior.prof_z[j] = 0.1f + 0.05f * j;
            interior.prof_y[j] = j is 0 or 4 or 5 ? float.NaN : 0.3f + 0.01f * j;
        }
        return interior;
    }

    [Theory]
    [InlineData(0.0f, 0.31f)] // before the first measured sample: its height
    [InlineData(0.15f, 0.31f)] // on a sample
    [InlineData(0.175f, 0.315f)] // between two samples
    [InlineData(0.25f, 0.33f)] // on the last sample before the gap
    [InlineData(0.3f, 0.34f)] // across the gap, from 0.25 m to 0.4 m
    [InlineData(0.9f, 0.38f)] // past the last: its height
    public void The_cushion_along_the_seat_runs_between_its_measured_samples(float z, float height)
    {
        Assert.Equal(height, Seat().CushionAt(z), 1e-5f);
    }

    [Fact]
    public void A_seat_without_a_profile_is_its_cushion_and_a_dashboard_without_rows_has_no_face()
    {
        var interior = Seat();
        Array.Fill(interior.prof_y, float.NaN);
        Array.Fill(interior.dash_y, float.NaN);
        Array.Fill(interior.dash_z, float.NaN);

        Assert.Equal(0.3f, interior.CushionAt(0.2f));
        Assert.True(float.IsNaN(interior.DashZ(0.5f)));

        // Rows 0.125 m apart, the second unmeasured: the nearest measured row's face, the lower on a tie.
        for (int k = 0; k < CrashDummyInterior.DASH_N; k++)
            (interior.dash_y[k], interior.dash_z[k]) = (0.25f + 0.125f * k, k == 1 ? float.NaN : 0.6f + 0.01f * k);
        Assert.Equal(0.6f, interior.DashZ(0.3f));
        Assert.Equal(0.62f, interior.DashZ(0.45f));
        Assert.Equal(0.6f, interior.DashZ(0.375f));
    }
}
