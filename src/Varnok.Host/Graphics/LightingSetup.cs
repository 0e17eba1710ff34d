using Varnok.Host.Scene;

namespace Varnok.Host.Graphics;

/// <summary>Makes a scene's lighting current when the scene appears, not already while it is being built. Main thread.</summary>
public sealed class LightingSetup(SceneLighting lighting) : Component
{
    public SceneLighting Lighting => lighting;

    protected override void OnCreated() => SceneLighting.Current = lighting;
}
