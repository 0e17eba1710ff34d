/*
 * Checks the puddle noise and the bead texture of the wet roads through the static members of
 * WeatherWet.
 */
using Varnok.Game.World.Weather;

namespace Varnok.Tests.World;

public sealed class WeatherWetTests
{
    [Fact]
    public void Puddle_samples_wrap_onto_the_nearest_texel()
    {
        // Only the reading matters here: it has the texture ready before the samples are taken.
        _ = WeatherWet.PuddleTexture;

        Assert.Equal(WeatherWet.PuddleSample(0, 0.5f), WeatherWet.PuddleSample(1, 0.5f));
        // A quarter below zero wraps to 0.75, which is texel 192 of 256. The next line shows that
        // coordinates that are not finite fall back to 0.
        Assert.Equal(WeatherWet.PuddleSample(192 / 256f, 0), WeatherWet.PuddleSample(-0.25f, 0));
        Assert.Equal(WeatherWet.PuddleSample(0, 0), WeatherWet.PuddleSample(float.PositiveInfinity, float.NaN));
    }

    [Fact]
    public void The_puddle_noise_is_rank_equalised_over_the_whole_byte_range()
    {
        var bytes = WeatherWet.PuddleTexture.ReadRaw().ToArray();

        var counts = bytes.GroupBy(value => value).ToDictionary(group => group.Key, group => group.Count());
        // Rank k of 65536 gets k x 255 / 65535, so only the very highest texel reaches 255.
        Assert.Equal(256, counts.Count);
        // 65535 / 255 is 257, so ranks 0 to 256 share the value 0, the next 257 share 1, and so
        // on; the range leaves one either way for rounding.
        Assert.All(counts.Where(count => count.Key < 255), count => Assert.InRange(count.Value, 256, 258));
        Assert.Equal(1, counts[255]);
    }

    [Fact]
    public void Puddles_are_found_only_below_a_threshold_of_one()
    {
        _ = WeatherWet.PuddleTexture;
        // The threshold is static, so it is put back in the finally block even when a check fails.
        float usual = WeatherWet.PuddleThreshold;
        try
        {
            WeatherWet.PuddleThreshold = 2;
            Assert.DoesNotContain(Points(), point => WeatherWet.InPuddle(point.x, point.z));

            WeatherWet.PuddleThreshold = 0.55f;
            int wet = Points().Count(point => WeatherWet.InPuddle(point.x, point.z));
            // At least one of the 1600 points must be wet and at least one dry.
            Assert.InRange(wet, 1, Points().Count() - 1);
        }
        finally
        {
            WeatherWet.PuddleThreshold = usual;
        }
    }

    [Fact]
    public void Between_the_beads_the_bead_texture_is_a_flat_normal()
    {
        var pixels = WeatherWet.BeadTexture.GetPixels();

        var flat = pixels.Where(pixel => pixel.B == 0 && pixel.A == 0).ToList();
        // Assert.All passes on an empty list, so this makes sure that there is something to check.
        Assert.NotEmpty(flat);
        Assert.All(flat.Take(500), pixel => Assert.Equal(new(128, 128, 0, 0), pixel));
        Assert.Contains(pixels, pixel => pixel.B > 200);
    }

    private static IEnumerable<(float x, float z)> Points() =>
        from i in Enumerable.Range(0, 40)
        from j in Enumerable.Range(0, 40)
        select (i * 3.7f, j * 3.7f);
}
