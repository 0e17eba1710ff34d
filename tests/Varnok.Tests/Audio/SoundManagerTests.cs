/*
 * Exercises how sounds share the mixer's 32 hardware sources: which sound gets one, when it gives
 * it up, and what the sound remembers without it. xUnit builds a new class instance, and so a new
 * SoundBench, for each test; the constructor writes loop.wav before createSound is asked for it.
 * Looping starts a loop at a given gain and place, and its hardware index tells who holds a
 * source, with -1 for none.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Host.Audio;

namespace Varnok.Tests.Audio;

public sealed class SoundManagerTests : IDisposable
{
    private readonly SoundBench m_bench = new();

    public SoundManagerTests() => m_bench.Tone("loop.wav");

    private SoundManager Sounds => m_bench.Sounds;

    public void Dispose() => m_bench.Dispose();

    [Theory]
    [InlineData(0, 0.8f)]
    [InlineData(7.5f, 0.8f)]
    [InlineData(15, 0.4f)]
    [InlineData(500, 0.012f)]
    [InlineData(600, 0)]
    public void Audibility_is_the_gain_nearby_and_falls_with_distance(float metres, float audibility)
    {
        // Up to 7.5 m the gain counts in full; beyond that the expected values follow gain × 7.5 /
        // distance: 0.8 × 7.5 / 15 = 0.4 and 0.8 × 7.5 / 500 = 0.012. At 600 m that would still be
        // 0.01, so the zero shows a cut-off, and an inaudible sound must not hold a source.
        var sound = m_bench.Looping("loop.wav", 0.8f, new Vector3(metres, 0, 0));

        Assert.Equal(audibility, sound.getAudibility(), 0.0001f);
        Assert.Equal(audibility > 0, sound.getCurrentHardwareIndex() >= 0);
    }

    [Fact]
    public void With_every_source_taken_a_louder_sound_takes_the_first_of_the_quietest()
    {
        // Sources are handed out in order, so sound 5 sits on source 5. The 33rd sound is as loud
        // as the holders, and a tie displaces nobody.
        var quiet = Enumerable.Range(0, 32).Select(i => m_bench.Looping("loop.wav", 0.3f, Vector3.Zero)).ToList();
        var louderStill = m_bench.Looping("loop.wav", 0.3f, Vector3.Zero);
        quiet[5].setGain(0.2f);

        var loud = m_bench.Looping("loop.wav", 0.5f, Vector3.Zero);

        Assert.Equal(-1, louderStill.getCurrentHardwareIndex());
        Assert.Equal(5, loud.getCurrentHardwareIndex());
        Assert.Equal(-1, quiet[5].getCurrentHardwareIndex());
        Assert.Equal(32, Sounds.getNumHardwareSourcesInUse());
    }

    [Fact]
    public void A_sound_that_lost_its_source_starts_again_with_what_it_was_given_meanwhile()
    {
        var sound = m_bench.Looping("loop.wav", 0.5f, Vector3.Zero);
        // Disabling gives the source up at once, so the pitch and position below can only be kept
        // in the sound itself until it gets a source again.
        sound.setEnabled(false);
        sound.setPitch(1.5f);
        sound.setPosition(new Vector3(3, 0, 0));
        Assert.Equal((-1, 0), (sound.getCurrentHardwareIndex(), Sounds.getNumHardwareSourcesInUse()));

        sound.setEnabled(true);
        var source = Sounds.getHardwareSource(sound.getCurrentHardwareIndex())!;

        Assert.Equal((1.5f, true, true), (source.Pitch, source.Loop, source.IsPlaying));
        Assert.Equal(new Vector3(3, 0, 0), source.Owner.Position);
        // The loop starts from its beginning; it does not go on from where it was cut off.
        Assert.Equal(0, source.Time);
    }

    [Fact]
    public void A_finished_one_shot_gives_its_source_back_at_its_next_change()
    {
        m_bench.Tone("short.wav", seconds: 0.05f);
        var shot = Sounds.createSound("short.wav")!;
        shot.setGain(1);
        shot.play();

        // 0.2 s outlasts the 0.05 s tone, yet the ended shot keeps its source until a setter makes
        // the manager look at it again.
        m_bench.Host.RunSeconds(0.2f);
        Assert.NotEqual(-1, shot.getCurrentHardwareIndex());
        shot.setGain(0.9f);

        Assert.Equal(-1, shot.getCurrentHardwareIndex());
        Assert.Equal(0, shot.getAudibility());
    }

    /// <summary>A standing vehicle's one-shot is not moved between two plays, so it still holds its ended source.</summary>
    [Fact]
    public void A_one_shot_that_ended_plays_again_each_time_it_is_played()
    {
        m_bench.Tone("short.wav", seconds: 0.05f);
        var shot = Sounds.createSound("short.wav")!;
        shot.setGain(1);

        for (int time = 0; time < 3; time++)
        {
            shot.play();
            Assert.True(shot.isPlaying(), $"play {time + 1} is silent");
            m_bench.Host.RunSeconds(0.2f);
            Assert.False(shot.isPlaying());
        }
    }

    [Fact]
    public void A_file_is_read_once_and_a_released_sound_is_left_alone()
    {
        var first = Sounds.createSound("loop.wav")!;
        var second = Sounds.createSound("loop.wav")!;
        Assert.Null(Sounds.createSound("missing.wav"));

        // The second release and the play must do nothing. The third sound then gets the freed
        // slot, which its equal source index shows.
        Sounds.releaseSound(first);
        Sounds.releaseSound(first);
        first.play();
        var third = Sounds.createSound("loop.wav")!;

        Assert.Single(m_bench.Log.Lines, line => line == "Loading WAV file loop.wav");
        Assert.Contains("Could not read file missing.wav", m_bench.Log.Lines);
        Assert.Same(first.getBuffer(), second.getBuffer());
        Assert.Equal((-1, first.getSourceIndex()), (first.getCurrentHardwareIndex(), third.getSourceIndex()));
    }

    [Fact]
    public void A_file_that_can_no_longer_be_opened_makes_no_sound_and_is_read_again_when_asked_next()
    {
        string path = Path.Combine(Varnok.Host.Platform.Folders.Streaming, m_bench.Tone("gone.wav"));
        // The folder was listed while the file was there, so the name is still found and only the
        // opening fails.
        File.Delete(path);

        Assert.Null(Sounds.createSound("gone.wav"));
        Assert.Contains("Could not read file gone.wav", m_bench.Log.Lines);

        m_bench.Tone("gone.wav");
        Assert.NotNull(Sounds.createSound("gone.wav"));
    }

    [Fact]
    public void After_the_device_changes_only_the_loops_that_should_play_resume()
    {
        var loop = m_bench.Looping("loop.wav", 0.5f, Vector3.Zero);
        var stopped = m_bench.Looping("loop.wav", 0.5f, Vector3.Zero);
        // Both sources are fetched first, because a stopped sound no longer has an index to find
        // its source by.
        var loopSource = Sounds.getHardwareSource(loop.getCurrentHardwareIndex())!;
        var stoppedSource = Sounds.getHardwareSource(stopped.getCurrentHardwareIndex())!;
        stopped.stop();
        // Stopping the sources directly silences them without telling the sounds, so only the
        // first loop still counts as one that should play.
        loopSource.Stop();
        stoppedSource.Stop();

        Mixer.RaiseDeviceChanged();

        Assert.Equal((true, false), (loopSource.IsPlaying, stoppedSource.IsPlaying));
    }
}
