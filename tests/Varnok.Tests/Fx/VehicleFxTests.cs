/*
 * Tests the data and generated assets behind the vehicle effects: the exhaust table, the ring of
 * skid marks, the pop sounds, the soft-edged textures and the culling mode of a glass material.
 * The constructor resets the game's statics before it makes the headless host, and xUnit builds a
 * new instance for each case, so each case has its own host.
 */
using System.Numerics;
using Varnok.Game.Fx;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Tests.Fx;

public sealed class VehicleFxTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public VehicleFxTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
    }

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData("VQ_RAVAGER.QORR", 4, 1)]
    [InlineData("vq_kite_h.qorr", 1, 0)]
    [InlineData("vq_unknown.qorr", -1, 0)]
    [InlineData("", -1, 0)]
    public void The_exhaust_table_finds_its_rows_in_any_letter_case(string file, int tips, int backfire)
    {
        var row = VehicleFxData.Find(file);

        // Here -1 means that no row was found, which keeps a missing row apart from one without
        // tips.
        Assert.Equal(tips, row?.tips.Length ?? -1);
        Assert.Equal(backfire, row?.backfire ?? 0);
    }

    [Fact]
    public void The_lowest_quality_ring_overwrites_its_oldest_mark_and_uploads_it_all()
    {
        GameSettings.Set(SettingKey.Quality, 0);
        var hub = VehicleFx.Get();
        Assert.Equal(512, hub.SkidSegments);

        // One segment more than the ring holds: the last, i = 512, wraps round to place 0 and
        // leaves the head at 1.
        for (int i = 0; i < 513; i++)
            hub.AddSkid(0x101112, 0, 205, new(i, 0, 0), new(i, 0, 1), new(i + 1, 0, 0), new(i + 1, 0, 1), 0, 1);
        m_host.Run();

        Assert.Equal(1, hub.SkidHead);
        // Twelve bytes are one Vector3, the first corner in place 0. Its x of 512 comes from the
        // last segment; the overwritten first one had 0.
        var uploaded = System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Vector3>(
            hub.SkidMesh.ReadStream(0)[..12]
        );
        Assert.Equal(new Vector3(512, VehicleFx.SKID_LIFT, 0), uploaded[0]);
    }

    [Fact]
    public void The_made_up_pops_last_a_tenth_to_sixteen_hundredths_of_a_second_within_nine_tenths()
    {
        var pops = VehicleFx.PopClips();

        // At 44,100 samples a second these are 0.10, 0.13 and 0.16 seconds.
        Assert.Equal([4410, 5733, 7056], pops.Select(pop => pop.Samples.Length));
        Assert.All(pops, pop => Assert.InRange(pop.Samples.ToArray().Max(MathF.Abs), 0.3f, 0.9f));
    }

    [Fact]
    public void The_mark_and_puff_textures_fade_out_at_their_borders()
    {
        var skid = VehicleFx.SkidTexture().GetPixels();
        var puff = VehicleFx.PuffTexture().GetPixels();

        Assert.All(Enumerable.Range(0, 64), row => Assert.True(skid[row * 32].A < 40 && skid[row * 32 + 31].A < 40));
        Assert.True(skid[10 * 32 + 16].A > 150);
        Assert.Equal(0, puff[0].A);
        Assert.True(puff[32 * 64 + 32].A > 200);
    }

    /// <summary>
    /// A half goes to its even neighbour, so 2.5 gives 2 and not 3, while 1.5 goes up to 2.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(1.5f, 2)]
    [InlineData(1f, 1)]
    public void A_glass_material_s_culling_mode_rounds_halves_to_even(float cull, int mode)
    {
        var material = new Material(Shader.Find("Qor/CrackedGlass")!);
        material.SetFloat("_Cull", cull);

        Assert.Equal(mode, FxWarm.CullOf(material));
    }
}
