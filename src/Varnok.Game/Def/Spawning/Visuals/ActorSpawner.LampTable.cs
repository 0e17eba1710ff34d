using Varnok.Game.Damage.Lamps;
using Varnok.Game.Gfx.Props;

namespace Varnok.Game.Def.Spawning;

// What a vehicle's lamp table learns from its props: where the lamps of its materials with a default unit sit.
public sealed partial class ActorSpawner
{
    /// <summary>Counts a fitted prop's default-unit lamp triangles; a failure costs the count and is reported.</summary>
    private void CountPropLamps(Prop prop)
    {
        if (m_lamp_spawn is not { table.any_default: true } lamps || prop.pp_mesh_obj?.getEntity() is not { } entity)
            return;
        try
        {
            var nodes = m_actor.ar_nodes;
            var placement = LampGlowData.MakePlacement(
                true,
                lamps.FilePos(prop.pp_node_ref, nodes[prop.pp_node_ref].AbsPosition),
                lamps.FilePos(prop.pp_node_x, nodes[prop.pp_node_x].AbsPosition),
                lamps.FilePos(prop.pp_node_y, nodes[prop.pp_node_y].AbsPosition),
                prop.pp_offset_orig,
                prop.pp_rot
            );
            lamps.AddProp(entity.GetRenderMesh(), entity.getMesh(), placement);
        }
        catch (Exception exception)
        {
            AddWarning($"lamp table: prop '{prop.pp_media[0]}' not counted: {exception.Message}");
        }
    }
}
