using Varnok.Host.Input;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Diag.Shorts;

/// <summary>
/// Shows a demonstration scene's effects one at a time: D steps to the next, A back to the one before, and a label
/// names the effect shown. Main thread.
/// </summary>
public sealed class ParticleDemoController : Component
{
    public const string LabelPrefix = "Current Particle Effect: ";

    /// <summary>The effects, in showing order.</summary>
    public List<SceneObject> _ParticleEffects = [];

    /// <summary>Names the effect shown; keeps its own text until the first key.</summary>
    public UiText? CurrentParticleEffectName;

    /// <summary>The effect shown.</summary>
    public int ParticleToEnable;

    protected override void OnUpdate()
    {
        int count = _ParticleEffects.Count;
        if (count == 0)
            return;
        if (Keys.WasPressed(Key.D))
        {
            if (ParticleToEnable < count - 1)
                ParticleToEnable++;
            Show(neighbour: ParticleToEnable - 1);
        }
        if (Keys.WasPressed(Key.A))
        {
            if (ParticleToEnable > 0)
                ParticleToEnable--;
            Show(neighbour: ParticleToEnable + 1);
        }
    }

    /// <summary>Shows the current effect, names it, and hides the neighbour that the key stepped away from.</summary>
    private void Show(int neighbour)
    {
        var shown = _ParticleEffects[ParticleToEnable];
        shown.SetActive(true);
        if (CurrentParticleEffectName is not null)
            CurrentParticleEffectName.Text = LabelPrefix + shown.Name;
        if (neighbour >= 0 && neighbour < _ParticleEffects.Count)
            _ParticleEffects[neighbour].SetActive(false);
    }
}
