using Varnok.Game.Sim.Loop;

namespace Varnok.Game.Sessions;

/// <summary>Gives the adaptive render scale the player's settings as they stand. Main thread.</summary>
public sealed class RenderScaleSettings : IRenderScaleSettings
{
    public static readonly RenderScaleSettings Instance = new();

    public float RenderScale => GameSettings.RenderScale;

    public bool WeakGpu => GameSettings.WeakGpu;
}
