/*
 * Makes what is drawn of a wheel from its finished WheelLayout: a mesh spanned between the nodes,
 * a rim mesh with a generated tyre, or such a rim with a clear tyre and a deformable tyre mesh
 * over it. The last of these goes through CreateMeshWheelVisuals, which also builds the rim
 * options. Exceptions are caught build by build and become messages. A visual is added to Gfx
 * after it has been made, so a failure before that leaves no half-built entry.
 */
using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Spawning.Wheels;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Gfx.Wheels;
using Varnok.Game.Sim.Records;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Def.Spawning;

// What draws a wheel once its nodes and beams stand. A visual that cannot be built never costs the wheel its physics.
public sealed partial class ActorSpawner
{
    private const string TransparentTyreMaterial = "tracks/trans";
    private static readonly Color GeneratedWheelColour = new(0, 0.5f, 0.5f);
    private static readonly Vector3 FlexTyreOffset = new(0.5f, 0.5f, 0);

    public Document GetDocument() => m_file;

    /// <summary>A wheel without a mesh of its own: its faces and tread are drawn straight between its nodes.</summary>
    private void CreateWheelVisuals(
        WheelLayout layout,
        string faceMaterial,
        string bandMaterial,
        float rimRatio,
        bool separateRim
    )
    {
        try
        {
            var mesh = new FlexMesh(
                ComposeName("mesh @ wheel*", layout.Index),
                Gfx,
                layout.Axle1,
                layout.Axle2,
                layout.FirstNode,
                layout.Rays,
                faceMaterial,
                rimRatio,
                m_custom_resource_group,
                bandMaterial,
                m_custom_resource_group,
                separateRim
            );
            // Materials and groups are parallel lists: the face comes first, the band second.
            var entity = new OgreEntity(
                ComposeName("entity @ wheel*", layout.Index),
                mesh.GetRenderMesh(),
                [faceMaterial, bandMaterial],
                [m_custom_resource_group, m_custom_resource_group],
                Gfx.GetResourceGroup()
            );
            SetupNewEntity(entity, GeneratedWheelColour);

            var node = new SceneObject(ComposeName("wheel", layout.Index));
            node.SetParent(m_wheels_parent_scenenode, keepWorldPose: false);
            entity.GetSceneObject().SetParent(node, keepWorldPose: false);
            // Comes last, so an exception further up leaves m_wheels without this wheel. A
            // position in that list therefore need not equal layout.Index.
            Gfx.m_wheels.Add(new WheelGfx { wx_flex_mesh = mesh, wx_scenenode = node });
        }
        catch (Exception failure)
        {
            AddError("Failed to create wheel visuals: " + failure.Message);
        }
    }

    /// <summary>A rim mesh that turns with the wheel and a tyre generated from its tyre nodes.</summary>
    private void CreateMeshWheelVisuals(
        WheelLayout layout,
        WheelSide side,
        string rimMesh,
        float rimRadius,
        string tyreMaterial,
        string tyreMaterialGroup
    )
    {
        try
        {
            // The rim is reversed for every side value except RIGHT.
            FlexMeshWheel wheel = m_flex_factory.CreateFlexMeshWheel(
                layout.Index,
                layout.Axle1,
                layout.Axle2,
                layout.FirstNode,
                layout.Rays,
                rimRadius,
                rim_reverse: side != WheelSide.RIGHT,
                rimMesh,
                m_custom_resource_group,
                tyreMaterial,
                tyreMaterialGroup
            );
            var node = new SceneObject(ComposeName("meshwheel*", layout.Index));
            node.SetParent(m_wheels_parent_scenenode, keepWorldPose: false);
            // There may be no tyre entity; the wheel is then still registered with its node.
            wheel.GetTireEntity()?.GetSceneObject().SetParent(node, keepWorldPose: false);
            // wx_wheel_id keeps the wheel's number, since the position in the list shifts when an
            // earlier wheel could not be built.
            Gfx.m_wheels.Add(
                new WheelGfx
                {
                    wx_flex_mesh = wheel,
                    wx_wheel_id = layout.Index,
                    wx_scenenode = node,
                    wx_rim_mesh_name = rimMesh,
                    wx_side = side,
                }
            );
            // Runs once the wheel is in the list, so trouble with the options still leaves the
            // stock wheel in place.
            CreateRimOptionEntities(wheel, layout.Index, rimMesh, m_custom_resource_group);
        }
        catch (Exception failure)
        {
            AddError("Failed to create meshwheel visuals: " + failure.Message);
        }
    }

    /// <summary>A mesh wheel whose generated tyre is clear, with a deformable tyre mesh bound to both rings.</summary>
    private void CreateFlexBodyWheelVisuals(WheelLayout layout, FlexBodyWheel def)
    {
        // This is the name that ProcessFlexBodyWheel got from RimMesh, which may differ from
        // def.rim_mesh_name.
        string rimMesh = layout.Wheel.wh_arg_media1;
        // Catches its own failures, so the tyre mesh below is tried even when the rim could not be
        // built.
        CreateMeshWheelVisuals(
            layout,
            def.side,
            rimMesh,
            def.rim_radius,
            TransparentTyreMaterial,
            m_actor.getTruckFileResourceGroup()
        );

        // Rim and tyre ring as one run of numbers: with 12 rays, 48 nodes from FirstNode on. This
        // relies on the two rings being added directly after each other.
        List<int> nodes = [.. Enumerable.Range(layout.FirstNode, 4 * layout.Rays)];
        try
        {
            // The count is the position the body gets from the Add below, so no other body may be
            // added in between.
            FlexBody body = m_flex_factory.CreateFlexBody(
                Gfx.m_flexbodies.Count,
                layout.FirstNode,
                layout.Axle1,
                layout.Axle2,
                FlexTyreOffset,
                Vector3.Zero,
                nodes,
                [],
                def.tyre_mesh_name,
                m_custom_resource_group
            );
            Gfx.m_flexbodies.Add(body);
        }
        catch (Exception failure)
        {
            AddError($"Failed to create flexbodywheel visuals '{def.tyre_mesh_name}', reason:{failure.Message}");
        }
    }

    /// <summary>With every part on offer, each rim option of the car becomes a hidden rim that the garage can show.</summary>
    private void CreateRimOptionEntities(FlexMeshWheel? wheel, int wheelIndex, string stockRim, string rimGroup)
    {
        // An empty stock name has nothing to look up in the swap tables. Leaving here also skips
        // SetRimOption at the end.
        if (!m_build_all || m_rim_all is null || wheel is null || stockRim == "")
            return;

        foreach (var (option, swap) in m_rim_all)
        {
            // A swap table leads from the stock mesh to the option's mesh. The stock option is
            // skipped because its rim already exists, and so is an option with no table, no entry
            // or an empty name for this rim. An option can thus apply to some wheels of a car and
            // not to others.
            if (option == FlexMeshWheel.StockOption || swap?.GetValueOrDefault(stockRim) is not { Length: > 0 } mesh)
                continue;
            try
            {
                // Caught for each option by itself, so a mesh that fails costs that option and the
                // loop goes on.
                wheel.AddRimOption(option, m_flex_factory.CreateRimOptionEntity(wheelIndex, option, mesh, rimGroup));
            }
            catch (Exception failure)
            {
                AddWarning($"rim option '{option}' ({mesh}) not built: {failure.Message}");
            }
        }

        // Asked after the loop, so HasRimOption already leaves out options that failed or were
        // skipped. WheelsOption gets that test to choose with, its answer is tested once more, and
        // without a match the stock rim is shown.
        string shown =
            m_mod_build?.WheelsOption(wheel.HasRimOption) is { } wanted && wheel.HasRimOption(wanted)
                ? wanted
                : FlexMeshWheel.StockOption;
        wheel.SetRimOption(shown);
    }
}
