/*
 * Checks the pixels of the crash textures: mip averaging, the glass crack and craze, the crack
 * network and the paint scratches. The Build methods return raw RGBA bytes, four to a texel, so a
 * channel is read at 4 * (y * size + x) plus 0 to 3. The textures served by the hub or by CrashFx
 * are compared with a fresh build, which relies on each build giving the same bytes.
 */
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Host.Scene;

namespace Varnok.Tests.Fx;

public sealed class CrashTextureTests : IDisposable
{
    private readonly HeadlessHost m_host;

    public CrashTextureTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
    }

    public void Dispose() => m_host.Dispose();

    [Theory]
    [InlineData(new byte[] { 0, 0, 0, 2 }, 1)]
    [InlineData(new byte[] { 0, 0, 1, 0 }, 0)]
    [InlineData(new byte[] { 255, 255, 255, 254 }, 255)]
    public void A_mip_texel_is_the_mean_of_four_rounded_half_up(byte[] four, byte mean)
    {
        // A 2 by 2 image with only green filled, so a mix-up of channels would show. The sum gets
        // 2 added before it is divided by 4: 0+0+0+2 gives 4 / 4 = 1, a sum of 1 gives 3 / 4 = 0,
        // and 1019 gives 1021 / 4 = 255.
        var level0 = new byte[16];
        for (int texel = 0; texel < 4; texel++)
            level0[4 * texel + 1] = four[texel];

        var chain = CrashFx.BuildMips(level0);

        Assert.Equal(2, chain.Length);
        Assert.Equal([0, mean, 0, 0], chain[1]);
    }

    [Fact]
    public void The_glass_textures_come_out_of_the_background_the_same_as_built_here_with_full_chains()
    {
        var hub = CrashFx.Get();
        hub.PrewarmCrackTexture();
        var crack = hub.CrackTexture();
        var craze = hub.CrazeTexture();

        // A full chain halves down to one texel: 11 levels fit a side of 1024 and 9 a side of 256.
        // Level 10 of the crack is thus a single texel of 4 bytes.
        Assert.Equal(11, crack.MipCount);
        Assert.Equal(9, craze.MipCount);
        Assert.Equal(4, crack.ReadRaw(10).Length);
        Assert.Equal(CrashFx.BuildCrackPixels(), crack.ReadRaw(0).ToArray());
        Assert.Equal(CrashFx.BuildCrazePixels(), craze.ReadRaw(0).ToArray());
        Assert.Same(crack, hub.CrackTexture());

        // Once a device holds them, the pixels are built again when they are read.
        crack.DeviceTookImages();
        Assert.True(crack.OnDeviceOnly);
        Assert.Equal(CrashFx.BuildCrackPixels(), crack.ReadRaw(0).ToArray());
        Assert.Equal(4, crack.ReadRaw(10).Length);
    }

    [Fact]
    public void The_crack_web_is_centred_on_the_impact()
    {
        byte[] crack = CrashFx.BuildCrackPixels();
        int size = CrashFx.CRACK_TEX_SIZE;
        byte Green(int x, int y) => crack[4 * (y * size + x) + 1];
        // Walks a circle around the centre in steps of one degree and counts the samples whose red
        // is below 48, which are taken as lying on a crack.
        int onCracks(int radius) =>
            Enumerable
                .Range(0, 360)
                .Count(degree =>
                {
                    var (sine, cosine) = MathF.SinCos(degree * MathF.PI / 180);
                    int x = size / 2 + (int)(radius * cosine);
                    int y = size / 2 + (int)(radius * sine);
                    return crack[4 * (y * size + x)] < 48;
                });

        Assert.True(Green(size / 2, size / 2) > 200);
        Assert.Equal(0, Green(size / 2 + 200, size / 2));
        Assert.True(onCracks(60) >= 10, "too few cracks near the impact");
        Assert.Equal(0, crack[4 * (10 * size + 10) + 3]);
    }

    [Fact]
    public void Craze_edges_carry_an_id_from_140_up()
    {
        byte[] craze = CrashFx.BuildCrazePixels();

        // Starts at 3 to visit the alpha bytes alone, where the id is kept.
        for (int i = 3; i < craze.Length; i += 4)
            Assert.InRange(craze[i], 140, 255);
        Assert.Contains(craze.Where((_, i) => i % 4 == 0), red => red == 0);
    }

    [Fact]
    public void The_crack_network_nests_its_tiers_and_repeats_without_a_seam()
    {
        byte[] net = CrashFx.BuildNetPixels();
        int size = CrashFx.NET_TEX_SIZE;

        for (int i = 0; i < net.Length; i += 4)
        {
            Assert.True(net[i] >= net[i + 1] && net[i + 1] >= net[i + 2] && net[i + 2] >= net[i + 3]);
        }
        int texel(int x, int y, int channel) => net[4 * (y * size + x) + channel];
        // The texture tiles, so its first and last columns, and its first and last rows, must
        // nearly agree in alpha. The one index serves as the row in the first check and as the
        // column in the second.
        for (int y = 0; y < size; y++)
        {
            Assert.InRange(Math.Abs(texel(0, y, 3) - texel(size - 1, y, 3)), 0, 48);
            Assert.InRange(Math.Abs(texel(y, 0, 3) - texel(y, size - 1, 3)), 0, 48);
        }
        Assert.Contains(net.Where((_, i) => i % 4 == 0), red => red < 20);
    }

    [Fact]
    public void Paint_shows_no_scratch_threshold_where_no_scratch_passed()
    {
        byte[] scratch = CrashFx.BuildScratchPixels();

        int scratched = 0;
        // Green 0 marks a texel that no scratch passed, and its red must be 255. The scratched
        // texels are counted to hold their share between a twentieth and a half of the texture.
        for (int i = 0; i < scratch.Length; i += 4)
        {
            if (scratch[i + 1] == 0)
                Assert.Equal(255, scratch[i]);
            else
                scratched++;
        }
        Assert.InRange(scratched, scratch.Length / 4 / 20, scratch.Length / 4 / 2);
        Assert.Equal(scratch, CrashFx.ScratchTexture().ReadRaw(0).ToArray());
    }
}
