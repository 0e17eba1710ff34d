using Varnok.Game.Sim.Records;
using Varnok.Host.Scene;

namespace Varnok.Game.Gfx.Wheels;

/// <summary>What draws one wheel of a vehicle. Main thread.</summary>
public sealed class WheelGfx
{
    public int wx_wheel_id = -1;

    /// <summary>The generated wheel or the mesh wheel, or none.</summary>
    public Flexable? wx_flex_mesh;

    /// <summary>Carries the tyre; placed at the wheel's centre after each update.</summary>
    public SceneObject? wx_scenenode;
    public WheelSide wx_side = WheelSide.INVALID;
    public string wx_rim_mesh_name = "";
}
