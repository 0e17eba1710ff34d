/*
 * Checks the key control of the particle demo: D steps forward through a list of effects, A steps
 * back, and the label names the one that shows. Demo builds a controller with its effects and
 * label in a headless host, Press feeds a key stroke over two host frames, and Shown reads which
 * effects are active.
 */
using Varnok.Game.Diag.Shorts;
using Varnok.Host.Input;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Tests.Diag.Shorts;

public sealed class ParticleDemoTests : IDisposable
{
    private readonly HeadlessHost m_host = new();

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void D_and_A_step_through_the_effects_and_stop_at_either_end()
    {
        var (demo, label) = Demo("Sparks", "Debris", "Glass");
        demo._ParticleEffects[0].SetActive(false);
        // Nothing shows at this point, since the first effect was just hidden and the second
        // starts hidden. The step must work from the index alone.
        demo.ParticleToEnable = 1;

        Press(Key.D);
        Assert.Equal(new[] { false, false, true }, Shown(demo));
        Assert.Equal("Current Particle Effect: Glass", label.Text);
        Press(Key.D);
        Assert.Equal(new[] { false, false, true }, Shown(demo));

        Press(Key.A);
        Assert.Equal(new[] { false, true, false }, Shown(demo));
        Press(Key.A);
        Press(Key.A);
        Assert.Equal(new[] { true, false, false }, Shown(demo));
        Assert.Equal("Current Particle Effect: Sparks", label.Text);
    }

    [Fact]
    public void Both_keys_in_one_frame_step_forward_then_back()
    {
        var (demo, label) = Demo("Sparks", "Debris", "Glass");

        // The order shows only at the start of the list: forward then back goes 0, 1, 0, while
        // back then forward would stay at 0 and end at 1.
        Press(Key.D, Key.A);

        Assert.Equal(0, demo.ParticleToEnable);
        Assert.Equal(new[] { true, false, false }, Shown(demo));
        Assert.Equal("Current Particle Effect: Sparks", label.Text);
    }

    [Fact]
    public void One_effect_is_only_shown_again_and_none_leaves_the_label_as_it_was()
    {
        var (single, label) = Demo("Sparks");
        // Hidden by hand, so that its return can only come from the key press.
        single._ParticleEffects[0].SetActive(false);
        Press(Key.A);
        Assert.Equal(new[] { true }, Shown(single));
        Assert.Equal("Current Particle Effect: Sparks", label.Text);

        // The first demo is still in the scene and receives this key too, but it writes to its own
        // label.
        var (empty, untouched) = Demo();
        Press(Key.D);
        Assert.Equal("authored", untouched.Text);
        Assert.Equal(0, empty.ParticleToEnable);
    }

    private static (ParticleDemoController Demo, UiText Label) Demo(params string[] effects)
    {
        var owner = new SceneObject("Demo");
        var label = new SceneObject("Label", owner).Add<UiText>();
        label.Text = "authored";
        var demo = owner.Add(new ParticleDemoController { CurrentParticleEffectName = label });
        // As authored: the first effect shows, the others wait.
        foreach (string name in effects)
        {
            var effect = new SceneObject(name, owner);
            // The count is 0 only for the first effect, because each is added after this line.
            effect.SetActive(demo._ParticleEffects.Count == 0);
            demo._ParticleEffects.Add(effect);
        }
        return (demo, label);
    }

    private static bool[] Shown(ParticleDemoController demo) =>
        [.. demo._ParticleEffects.Select(effect => effect.ActiveSelf)];

    private void Press(params Key[] keys)
    {
        foreach (var key in keys)
            InputFeed.Key(key, true);
        // One frame sees the keys go down and the next sees them up, so a repeated press of the
        // same key counts as a new one.
        m_host.Run();
        foreach (var key in keys)
            InputFeed.Key(key, false);
        m_host.Run();
    }
}
