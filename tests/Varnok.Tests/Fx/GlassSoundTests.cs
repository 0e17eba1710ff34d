/*
 * Checks which glass sounds are really heard when cracks, shatters and falling glass come close
 * together in time or place. The constructor fetches the hub, lets a second pass and only then
 * hooks s_on_play, which notes the name of each clip played. Most tests install clips named after
 * their category, so the list of names reads as the order of sounds. Running the host moves the
 * time that the gaps are measured in.
 */
using System.Numerics;
using Varnok.Game.Audio;
using Varnok.Game.Fx;
using Varnok.Game.Shell;
using Varnok.Host.Audio;
using Varnok.Host.Scene;

namespace Varnok.Tests.Fx;

public sealed class GlassSoundTests : IDisposable
{
    private readonly HeadlessHost m_host;
    private readonly List<string> m_heard = [];
    private readonly CrashFx m_hub;

    public GlassSoundTests()
    {
        GameBoot.ResetStatics();
        m_host = new HeadlessHost();
        m_hub = CrashFx.Get();
        m_host.RunSeconds(1);
        CrashAudio.s_on_play = (clip, _) => m_heard.Add(clip);
    }

    public void Dispose()
    {
        // The hook is static and would go on filling this test's list if it were left in place.
        CrashAudio.s_on_play = null;
        m_host.Dispose();
    }

    [Theory]
    [InlineData(false, false, 1)]
    [InlineData(false, true, 2)]
    [InlineData(true, false, 1)]
    [InlineData(true, true, 1)]
    public void A_second_glass_sound_close_by_is_merged_unless_a_shatter_follows_a_crack(
        bool firstShatters,
        bool thenShatters,
        int sounds
    )
    {
        // The sounds are 0.1 s and 2 m apart. Only a crack followed by a shatter gives two; a
        // shatter swallows whatever follows it, and a second crack is merged into the first.
        GiveClips();
        m_hub.PlayGlassSound(Vector3.Zero, firstShatters, 1);
        m_host.RunSeconds(0.1f);
        m_hub.PlayGlassSound(new Vector3(2, 0, 0), thenShatters, 1);

        Assert.Equal(sounds, m_heard.Count(clip => clip != "debris"));
    }

    [Fact]
    public void Five_panes_shattering_at_once_are_heard_twice()
    {
        GiveClips();
        for (int pane = 0; pane < 5; pane++)
        {
            // Panes 10 m apart, all within a quarter of a second: here a limit on the number of
            // shatters holds the rest back.
            m_hub.PlayGlassSound(new Vector3(10 * pane, 0, 0), shatter: true, 1);
            m_host.RunSeconds(0.05f);
        }

        Assert.Equal(["shatter", "shatter"], m_heard);
    }

    [Fact]
    public void Landing_glass_tinkles_only_soon_after_a_shatter_and_apart_from_its_tail()
    {
        GiveClips();
        m_hub.PlayGlassDebris(Vector3.Zero, 1);
        m_hub.PlayGlassSound(Vector3.Zero, shatter: true, 1);
        // Drops the shatter itself from the list. Counted from it, landing glass is silent at 1 s,
        // heard at 1.7 s and silent again at 3.2 s.
        m_heard.Clear();
        m_host.RunSeconds(1);
        m_hub.PlayGlassDebris(Vector3.Zero, 1);
        Assert.Empty(m_heard);

        m_host.RunSeconds(0.7f);
        m_hub.PlayGlassDebris(Vector3.Zero, 1);
        Assert.Equal(["debris"], m_heard);

        m_host.RunSeconds(1.5f);
        m_hub.PlayGlassDebris(Vector3.Zero, 1);
        Assert.Equal(["debris"], m_heard);
    }

    [Fact]
    public void A_lens_crack_keeps_its_gap_without_holding_back_a_window()
    {
        GiveClips();
        m_hub.PlayLensSound(Vector3.Zero, shatter: false);
        // After 0.2 s a second lens crack is still held back, but the window's is heard, so the
        // two entries are the first lens and the window.
        m_host.RunSeconds(0.2f);
        m_hub.PlayLensSound(Vector3.Zero, shatter: false);
        m_hub.PlayGlassSound(new Vector3(20, 0, 0), shatter: false, 1);
        Assert.Equal(["crack", "crack"], m_heard);
    }

    [Fact]
    public void Without_clips_of_its_own_kind_the_glass_plays_one_we_make()
    {
        var audio = CrashAudio.Get();
        // An empty clip list makes the hub fall back on a synthesised clip, known by its name. Its
        // 8820 samples are 0.4 s at 22050 a second, its peak is the 0.9 asked for, and the same
        // numbers under another name give the same samples.
        audio.SetClips(CrashAudio.Category.GlassCrack, []);
        m_hub.PlayGlassSound(Vector3.Zero, shatter: false, 1);

        Assert.Equal(["Qor Glass Crack"], m_heard);
        var made = CrashFx.SynthGlass("Qor Glass Crack", 0.4f, 7, 0.03f, 0.9f, 23);
        Assert.Equal(8820, made.Samples.Length);
        Assert.Equal(0.9f, made.Samples.ToArray().Max(MathF.Abs), 1e-5f);
        Assert.Equal(made.Samples.ToArray(), CrashFx.SynthGlass("again", 0.4f, 7, 0.03f, 0.9f, 23).Samples.ToArray());
    }

    private static void GiveClips()
    {
        var audio = CrashAudio.Get();
        audio.SetClips(CrashAudio.Category.GlassCrack, [Named("crack")]);
        audio.SetClips(CrashAudio.Category.GlassShatter, [Named("shatter")]);
        audio.SetClips(CrashAudio.Category.GlassDebris, [Named("debris")]);

        static SoundClip Named(string name) => new(name, [0, 0.5f, -0.5f, 0], 44100);
    }
}
