using System.Numerics;

namespace Varnok.Game.Gfx.Wheels;

/// <summary>A wheel mesh that is re-shaped from its nodes each frame. Main thread, but for the compute step.</summary>
public interface Flexable
{
    /// <summary>Whether this frame needs a computation.</summary>
    bool flexitPrepare();

    /// <summary>Computes the vertices from the node buffer. Worker thread.</summary>
    void flexitCompute();

    /// <summary>Writes the mesh after the join and gives the wheel's centre in simulation space.</summary>
    Vector3 flexitFinal();

    void setVisible(bool visible);

    void destroy();

    /// <summary>Appends the nodes that the wheel's rest gate watches and gives the gate's fixed amplification.</summary>
    float AppendRestNodes(List<int> nodes, GfxActor.NodeSB[] snap);
}
