using System.Numerics;
using Varnok.Game.Content.Materials;
using Varnok.Game.Damage.Lamps;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Gfx;

// The vehicle's lamp-glow record of the spawn, and the materials made for this vehicle alone.
public sealed partial class GfxActor
{
    /// <summary>The materials made for this vehicle; the component owns them.</summary>
    public readonly List<OgreMaterial> m_owned_materials = [];

    private LampGlowData.Spawn? m_lamp_spawn;

    public void RegisterOwnedMaterial(OgreMaterial material) => m_owned_materials.Add(material);

    /// <summary>Without a usable lamp-glow table the vehicle keeps its flare billboards.</summary>
    public void BeginLampGlowSpawn(Vector3 spawn_position)
    {
        if (EngineFixes.lamp_glow)
            m_lamp_spawn = LampGlowData.BeginSpawn(m_actor.getTruckFileName(), spawn_position);
    }

    public LampGlowData.Spawn? GetLampGlowSpawn() => m_lamp_spawn;
}
