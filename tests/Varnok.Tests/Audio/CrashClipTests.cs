/*
 * Checks the samples CrashAudio makes from a clip, for one-shots and for loops, then its
 * synthesised scrape and its choice of clips by category. The clips are built from formulas, so
 * the expected values can be worked out by hand. The fields initialise in order, which creates the
 * headless host before CrashAudio.Get runs; Dispose takes the host down after each test.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Host.Audio;
using Varnok.Host.Scene;

namespace Varnok.Tests.Audio;

public sealed class CrashClipTests : IDisposable
{
    private const int Rate = 44100;
    private readonly HeadlessHost m_host = new();
    private readonly CrashAudio m_crash = CrashAudio.Get();

    public void Dispose() => m_host.Dispose();

    private static SoundClip Clip(int length, Func<int, float> sample) =>
        new("clip", [.. Enumerable.Range(0, length).Select(sample)], Rate);

    /// <summary>
    /// Five milliseconds at 44100 Hz are 220.5 samples, cut to 220, so an attack at 10000 starts at
    /// 9780. An attack at 100 has less than that before it and starts at 0.
    /// </summary>
    [Theory]
    [InlineData(10000, 9780)]
    [InlineData(100, 0)]
    public void A_one_shot_starts_five_milliseconds_before_its_attack(int attack, int start)
    {
        var clip = Clip(20000, i => i < attack ? 0.01f : 0.5f * MathF.Sin(i * 0.01f + 1));

        var prepared = m_crash.Prepared(clip, loop: false).Samples;

        Assert.Equal(20000 - start, prepared.Length);
        float peak = clip.Samples.ToArray().Max(MathF.Abs);
        // The peak is the untrimmed clip's. At the peak itself the curve gives tanh(2.6) *
        // 0.9908724 = 0.98, the maximum asserted next.
        Assert.Equal(MathF.Tanh(2.6f * clip.Samples[start] / peak) * 0.9908724f, prepared[0], 1e-5f);
        Assert.Equal(0.98f, prepared.ToArray().Max(), 0.001f);
    }

    [Fact]
    public void Silence_stays_silent_and_a_clip_keeps_the_kind_it_was_first_prepared_as()
    {
        var silence = Clip(500, _ => 0);
        var shot = m_crash.Prepared(silence, loop: false);

        Assert.Equal(500, shot.Samples.Length);
        Assert.All(shot.Samples.ToArray(), sample => Assert.Equal(0, sample));
        // The prepared clip is kept by its source, so asking for a loop afterwards returns the
        // one-shot.
        Assert.Same(shot, m_crash.Prepared(silence, loop: true));
        Assert.Equal("clip (crash)", shot.Name);
    }

    /// <summary>
    /// The first case doubles a loudness of 0.06 to 0.12, and its peak reaches just 0.6. In the
    /// second the peak sets the limit: 0.5 * 1.96 = 0.98.
    /// </summary>
    [Theory]
    [InlineData(0.06f, 0.3f, 2)]
    [InlineData(0.01f, 0.5f, 1.96f)]
    public void A_loop_is_levelled_but_its_peak_stays_under_one(float loudness, float peak, float gain)
    {
        // One peak, and a square wave around it that carries the wanted loudness.
        const int Length = 100000;
        // Solves loudness² * Length = peak² + level² * (Length - 1), so the root mean square of
        // the whole clip is the wanted loudness.
        float level = MathF.Sqrt((loudness * loudness * Length - peak * peak) / (Length - 1));
        var clip = Clip(Length, i => i == 0 ? peak : (i % 2 == 0 ? level : -level));

        var prepared = m_crash.Prepared(clip, loop: true).Samples;

        Assert.Equal(peak * gain, prepared[0], 1e-4f);
        Assert.Equal(level * gain, prepared[2], 1e-4f);
    }

    [Fact]
    public void The_made_up_scrape_is_four_seconds_that_loop_without_a_jump()
    {
        var scrape = CrashAudio.SynthScrape();
        var samples = scrape.Samples;
        float meanStep = 0;
        for (int i = 1; i < samples.Length; i++)
            meanStep += MathF.Abs(samples[i] - samples[i - 1]) / samples.Length;

        Assert.Equal((88200, 22050), (samples.Length, scrape.SampleRate));
        Assert.Equal(0.9f, samples.ToArray().Max(MathF.Abs), 1e-5f);
        // The seam from the last sample back to the first may be at most four times an average
        // step, so it does not stand out as a click.
        Assert.InRange(MathF.Abs(samples[0] - samples[^1]), 0, 4 * meanStep);
        Assert.Same(scrape, CrashAudio.SynthScrape());
    }

    [Fact]
    public void Every_category_has_clips_of_its_own()
    {
        for (var cat = CrashAudio.Category.ImpactLight; cat <= CrashAudio.Category.GlassDebris; cat++)
            Assert.True(m_crash.HasClips(cat), cat.ToString());
        Assert.True(m_crash.Play(CrashAudio.Category.GlassShatter, Vector3.Zero, 1));
    }

    [Fact]
    public void A_light_impact_with_one_clip_borrows_the_medium_ones_and_never_repeats_itself()
    {
        var heard = new List<string>();
        CrashAudio.s_on_play = (clip, _) => heard.Add(clip);
        m_crash.SetClips(CrashAudio.Category.ImpactLight, [Named("light")]);
        m_crash.SetClips(CrashAudio.Category.ImpactMedium, [Named("a"), Named("b"), Named("c")]);
        m_crash.SetClips(CrashAudio.Category.PartBreak, null);

        // Enough plays for the four names to turn up; the zip below then pairs each play with the
        // next to find repeats.
        for (int i = 0; i < 200; i++)
            Assert.True(m_crash.Play(CrashAudio.Category.ImpactLight, Vector3.Zero, 0.5f));
        CrashAudio.s_on_play = null;

        Assert.Equal(["a", "b", "c", "light"], heard.Distinct().Order());
        Assert.DoesNotContain(heard.Zip(heard.Skip(1)), pair => pair.First == pair.Second);
        Assert.False(m_crash.Play(CrashAudio.Category.PartBreak, Vector3.Zero, 1));

        static SoundClip Named(string name) => new(name, [0, 0.5f, -0.5f, 0], Rate);
    }
}
