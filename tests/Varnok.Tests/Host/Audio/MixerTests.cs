/*
 * Plays a 440 Hz tone through the mixer on a headless host and measures the stereo frames that
 * come out. The constructor sets up a listener and collects the mixer's frames in m_heard, from
 * which Peak and Hertz are worked out. A test places its sound with Tone, changes it, and calls
 * Listen before it reads either of them, because Listen throws away what was heard earlier.
 */
using System.Numerics;
using Varnok.Host.Audio;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Audio;

public sealed class MixerTests : IDisposable
{
    private const int ClipRate = 22050;
    private readonly HeadlessHost m_host = new();
    private readonly List<Vector2> m_heard = [];

    public MixerTests()
    {
        new SceneObject("ears").Add<SoundListener>();
        Mixer.Tap += frames => m_heard.AddRange(frames);
    }

    private Vector2 Peak => m_heard.Aggregate(Vector2.Zero, (peak, frame) => Vector2.Max(peak, Vector2.Abs(frame)));
    /// <summary>
    /// Counts the left channel's upward zero crossings, which equals hertz only while m_heard holds
    /// exactly one second.
    /// </summary>
    private float Hertz => m_heard.Zip(m_heard.Skip(1)).Count(pair => pair.First.X <= 0 && pair.Second.X > 0);

    public void Dispose() => m_host.Dispose();

    /// <summary>
    /// The moving cases follow the Doppler shift at a sound speed of 343 m/s: 440 x 343 / (343 -
    /// 34.3) is 489, and with + it is 400. Listen runs 1.5 s, so the approaching tone covers about
    /// 51 of its 100 m and does not pass the listener.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 440)]
    [InlineData(1.5f, 0, 660)]
    [InlineData(1, -34.3f, 489)]
    [InlineData(1, 34.3f, 400)]
    public void Pitch_and_motion_shift_the_frequency(float pitch, float recedingSpeed, float hertz)
    {
        var tone = Tone(new Vector3(0, 0, 100));
        tone.Pitch = pitch;
        HostLoop.BeforeRender += () => tone.Owner.Position += Vector3.UnitZ * recedingSpeed * Clock.DeltaTime;

        Listen();

        Assert.InRange(Hertz, hertz - 2, hertz + 2);
    }

    /// <summary>
    /// Ahead, the half-scale tone gives each side 0.5 x 0.707 = 0.354. At 8 m it falls to 2/8 of
    /// that, and beyond 200 m it stays at 2/200. Fully to one side at 4 m, that side gets 0.5 x 2/4
    /// = 0.25.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0.354f, 0.354f)]
    [InlineData(0, 8, 0.088f, 0.088f)]
    [InlineData(0, 4000, 0.0035f, 0.0035f)]
    [InlineData(4, 0, 0, 0.25f)]
    [InlineData(-4, 0, 0.25f, 0)]
    public void A_sound_fades_with_distance_and_pans_to_its_side(float x, float z, float left, float right)
    {
        Tone(new Vector3(x, 0, z));

        Listen();

        Assert.Equal(left, Peak.X, 0.002f);
        Assert.Equal(right, Peak.Y, 0.002f);
    }

    [Fact]
    public void The_low_pass_removes_what_lies_above_its_cutoff()
    {
        Tone(Vector3.Zero).LowPassCutoff = 110;

        Listen();

        // The tone lies two octaves above the cutoff, where a second-order filter leaves about
        // 1/16; a first-order one would leave about 1/4 and fail.
        Assert.InRange(Peak.X, 0.354f / 20, 0.354f / 12);
    }

    [Fact]
    public void Many_loud_sounds_do_not_clip()
    {
        for (int i = 0; i < 100; i++)
            Tone(Vector3.Zero);

        Listen();

        // A hundred tones of 0.354 add up to about 35, yet the peak must stay loud without passing
        // full scale.
        Assert.InRange(Peak.X, 0.8f, 1);
    }

    [Fact]
    public void A_clip_can_be_paused_and_sought_and_ends_by_itself()
    {
        var tone = Tone(Vector3.Zero);
        tone.Loop = false;
        m_host.RunSeconds(0.25f);
        tone.Pause();
        Listen();
        Assert.Equal(0, Peak.X, 1e-4f);
        Assert.Equal(0.25f, tone.Time, 0.001f);

        tone.Resume();
        // The clip lasts one second: from 0.9 s it still plays after 0.05 s and has ended after
        // another 0.1 s.
        tone.Time = 0.9f;
        m_host.RunSeconds(0.05f);
        Assert.True(tone.IsPlaying);
        m_host.RunSeconds(0.1f);
        Assert.False(tone.IsPlaying);
    }

    [Fact]
    public void Unfocused_a_game_that_may_not_run_in_the_background_stops_and_falls_silent_until_it_has_the_focus()
    {
        Tone(Vector3.Zero);
        m_host.RunSeconds(0.5f);
        Lifecycle.RaiseFocus(false);
        int frame = Clock.FrameCount;
        m_host.Run();
        Assert.Equal(frame + 1, Clock.FrameCount);

        Display.RunInBackground = false;
        m_host.Run(10);
        m_heard.Clear();
        Mixer.Render(new Vector2[512]);
        Assert.Equal((frame + 1, 0f), (Clock.FrameCount, Peak.X));

        Lifecycle.RaiseFocus(true);
        Listen();
        Assert.Equal(0.354f, Peak.X, 0.002f);

        Lifecycle.RaiseFocus(false);
        // A request to close must be handled even without the focus, so the stopped loop has to
        // run a frame again.
        Lifecycle.RaiseClose();
        frame = Clock.FrameCount;
        m_host.Run();
        Assert.Equal(frame + 1, Clock.FrameCount);
    }

    /// <summary>A looping second of 440 Hz at half scale, in full volume up to 2 m and fading up to 200 m.</summary>
    private static SoundEmitter Tone(Vector3 position)
    {
        // A whole number of cycles fits the clip, so the loop joins without a jump that would
        // upset the measures.
        float[] samples =
        [
            .. Enumerable.Range(0, ClipRate).Select(i => 0.5f * MathF.Sin(MathF.Tau * 440 * i / ClipRate)),
        ];
        var emitter = new SoundEmitter
        {
            Clip = new SoundClip("tone", samples, ClipRate),
            Loop = true,
            SpatialBlend = 1,
            MinDistance = 2,
            MaxDistance = 200,
        };
        new SceneObject("tone") { Position = position }
            .Add(emitter)
            .Play();
        return emitter;
    }

    /// <summary>Lets the sound settle, then records one second.</summary>
    private void Listen()
    {
        m_host.RunSeconds(0.5f);
        m_heard.Clear();
        m_host.RunSeconds(1);
    }
}
