/*
 * Builds the deforming meshes from their definitions and adds them to the actor's graphics. For
 * each one it resolves the nodes that move the mesh, the explicit vertex bindings and the three
 * placing nodes, then has the flex factory create the body. Parts that are not selected are
 * skipped, or built hidden when all parts are wanted. A body that fails to build is replaced by a
 * placeholder, so the list still grows by one.
 */
using Varnok.Game.Content.Text;
using Varnok.Game.Def.Model;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Def.Spawning;

// The meshes that deform with the body.
public sealed partial class ActorSpawner
{
    private readonly FlexFactory m_flex_factory;

    /// <summary>
    /// The factory needs the spawner itself, which a field initializer cannot pass, so it is made
    /// here. The spawner holds no actor data from a definition at this point.
    /// </summary>
    public ActorSpawner() => m_flex_factory = new FlexFactory(this);

    private void ProcessFlexbody(Flexbody def)
    {
        bool selected = IsPartSelected(def);
        if (!selected && !m_build_all)
            return;

        // The count before adding is this body's own index. Both the success and the failure path
        // below add exactly one entry, which keeps the two equal.
        int index = Gfx.m_flexbodies.Count;
        List<int> nodes = ResolveForset(def);
        List<ForvertTempData> bindings = ResolveForverts(def, index);
        // The set gets its own copy of the list, so later changes to the list passed to the
        // factory do not reach it.
        if (selected)
            m_actor.m_panel_flex_sets.Add((def.mesh_name, [.. nodes]));

        // Node lookup stands outside the try: a missing placing node throws to the caller and adds
        // no placeholder.
        var (reference, x, y) = ResolvePlacingNodes(def);
        try
        {
            var body = m_flex_factory.CreateFlexBody(
                index,
                reference,
                x,
                y,
                def.offset,
                def.rotation,
                nodes,
                bindings,
                def.mesh_name,
                m_custom_resource_group
            );
            // Configuring comes before adding, so a failure here leaves only the placeholder in
            // the list and not two entries.
            ConfigureFlexbody(body, def, selected);
            Gfx.m_flexbodies.Add(body);
        }
        catch (Exception failure)
        {
            // The placeholder keeps the later flexbodies at the indices they have in the file.
            Log.Warning($"[Qor] {failure.Message}");
            AddError($"Failed to create flexbody '{def.mesh_name}'");
            Gfx.m_flexbodies.Add(new FlexBody(FlexBody.PlaceholderType.FAULTY_MESH_PLACEHOLDER, index, def.mesh_name));
        }
    }

    private (int Reference, int X, int Y) ResolvePlacingNodes(PlacedMesh def) =>
        (
            GetNodeIndexOrThrow(def.reference_node),
            GetNodeIndexOrThrow(def.x_axis_node),
            GetNodeIndexOrThrow(def.y_axis_node)
        );

    private static void ConfigureFlexbody(FlexBody body, Flexbody def, bool selected)
    {
        body.fb_camera_mode_active = body.fb_camera_mode_orig = def.camera_settings.mode;
        if (EngineFixes.kit_rigid_parts && def.part_slot == "spoiler")
            body.MakeRigid();

        body.fb_part_slot = def.part_slot;
        body.fb_part_option = def.part_option;
        // An unselected body is built in full and only hidden, so it can be shown later without
        // building it again.
        body.fb_mod_hidden = !selected;
        if (!selected)
            body.setVisible(false);
    }

    /// <summary>A range may well run past the last node, so such numbers share one warning instead of an error each.</summary>
    private List<int> ResolveForset(Flexbody def)
    {
        // With 100 nodes, 120 is past the end unless it is a known numbered node. The cast to uint
        // turns -1 into a huge number, so negative numbers count as past the end too.
        bool IsPastTheNodes(NodeRef reference) =>
            NumberText.TryParseInt(reference.Str, out int number)
            && !m_numbered_nodes.ContainsKey(number)
            && (uint)number >= m_actor.ar_num_nodes;

        List<int> nodes = def.node_list.ConvertAll(reference =>
            IsPastTheNodes(reference) ? NoNode : ResolveNodeRef(reference, optional: true)
        );
        // Removal keeps the order of the remaining nodes, and the list may end up empty.
        int invalid = nodes.RemoveAll(node => node == NoNode);
        if (invalid > 0)
        {
            AddWarning(
                $"ResolveFlexbodyForset(): {invalid} nodes of flexbody '{def.mesh_name}' resolved invalid, removed from FORSET"
            );
        }

        return nodes;
    }

    private List<ForvertTempData> ResolveForverts(Flexbody def, int flexbodyIndex)
    {
        List<ForvertTempData> bindings = [];
        foreach (var (k, forvert) in def.forvert.Index())
        {
            // All three nodes are resolved before the test, so the error can show which of them
            // failed.
            int reference = ResolveNodeRef(forvert.node_ref);
            int x = ResolveNodeRef(forvert.node_x);
            int y = ResolveNodeRef(forvert.node_y);
            // Node 0 is valid, so the test is against NoNode. A dropped binding does not shift the
            // others, because each carries its own vertex index.
            if (reference != NoNode && x != NoNode && y != NoNode)
            {
                bindings.Add(
                    new ForvertTempData
                    {
                        nref = reference,
                        nx = x,
                        ny = y,
                        vert_index = forvert.vert_index,
                    }
                );
                continue;
            }

            AddError(
                $"Flexbody {k}({def.forvert.Count}) 'forvert'{flexbodyIndex}/{def.mesh_name}: Some nodes not resolved "
                    + $"(nref {forvert.node_ref.Str}->{reference != NoNode}, nx {forvert.node_x.Str}->{x != NoNode}, "
                    + $"ny {forvert.node_y.Str}->{y != NoNode})."
            );
        }

        return bindings;
    }
}
