namespace Varnok.Game.Sim.Loop;

/// <summary>What the adaptive render scale reads of the player's settings. The session supplies it. Main thread.</summary>
public interface IRenderScaleSettings
{
    /// <summary>The scale that the player chose, as a fraction of the window's width and height.</summary>
    float RenderScale { get; }

    /// <summary>The device's graphics are among those that miss the frame budget at the player's scale.</summary>
    bool WeakGpu { get; }
}
