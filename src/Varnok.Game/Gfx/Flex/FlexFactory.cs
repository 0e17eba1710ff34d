/*
 * Builds the drawable parts of one vehicle: deformable bodies, wheel rims with generated tyres,
 * and the spare rims a wheel can be switched to. Each creation method composes names through the
 * spawner, makes an entity from a mesh, lets the spawner set it up and returns the result to the
 * caller. Both wheel methods get their rims from one shared helper. The factory keeps no record of
 * what it made; names, parent scene objects and the vehicle itself come from the spawner.
 */
using System.Numerics;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Gfx.Flex.Binding;
using Varnok.Game.Gfx.Wheels;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Gfx.Flex;

/// <summary>Makes the deformable meshes and rims of one vehicle for its spawner. Main thread.</summary>
public sealed class FlexFactory(ActorSpawner rig_spawner)
{
    // What the meshes are tinted with when materials are replaced by plain colours.
    private static readonly Color FlexbodyColour = new(0.5f, 0.5f, 1);
    private static readonly Color WheelColour = new(0, 0.5f, 0.8f);

    private readonly ActorSpawner m_rig_spawner = rig_spawner;

    /// <summary>
    /// Looked up at each use, so the factory can be constructed before the actor has its GfxActor,
    /// but one must exist by the time a body or wheel is made.
    /// </summary>
    private GfxActor Gfx => m_rig_spawner.GetActor().GetGfxActor()!;

    /// <summary>The turn about x, then y, then z that a definition gives in degrees.</summary>
    public static Quaternion RotationFromDegrees(Vector3 degrees) =>
        OgreMath.FromAngleAxis(degrees.Z * Scalar.DegToRad, Vector3.UnitZ)
        * OgreMath.FromAngleAxis(degrees.Y * Scalar.DegToRad, Vector3.UnitY)
        * OgreMath.FromAngleAxis(degrees.X * Scalar.DegToRad, Vector3.UnitX);

    /// <summary>Loads a mesh and binds it to the vehicle. When that throws, nothing is left behind.</summary>
    public FlexBody CreateFlexBody(
        int flexbody_id,
        int ref_node,
        int x_node,
        int y_node,
        Vector3 offset,
        Vector3 rotation,
        List<int> node_indices,
        List<ForvertTempData> forvert_data,
        string mesh_name,
        string resource_group_name
    )
    {
        long started = SpawnProbe.Now;
        OgreMeshData mesh = MeshManager.load(mesh_name, resource_group_name);
        Lap("fb.mesh", ref started);
        var entity = new OgreEntity(
            m_rig_spawner.ComposeName("Flexbody", flexbody_id),
            mesh,
            m_rig_spawner.ComposeName(mesh_name + "_FlexBody", flexbody_id),
            resource_group_name
        );
        Lap("fb.entity", ref started);

        FlexBody body;
        // The guard starts once the entity exists, since before that there is nothing here to
        // destroy.
        try
        {
            m_rig_spawner.SetupNewEntity(entity, FlexbodyColour);
            Lap("fb.setup", ref started);
            // Order matters: for (90, 0, 90) the x turn brings the y axis onto z, where the z turn
            // leaves it; turning about z first would put it on the x axis.
            Quaternion turn = RotationFromDegrees(rotation);
            body = new FlexBody(Gfx, entity, ref_node, x_node, y_node, offset, turn, node_indices, forvert_data);
            Lap("fb.ctor", ref started);
        }
        catch
        {
            // The bare rethrow below keeps the first exception and its stack trace.
            entity.destroy();
            throw;
        }

        entity.GetSceneObject().SetParent(m_rig_spawner.m_flexbodies_parent_scenenode, keepWorldPose: true);
        body.m_id = flexbody_id;
        return body;
    }

    /// <summary>
    /// A rim that turns with the wheel, under its own scene object, and the tyre generated from the wheel's tyre nodes.
    /// </summary>
    public FlexMeshWheel CreateFlexMeshWheel(
        int wheel_index,
        int axis_node_1_index,
        int axis_node_2_index,
        int nstart,
        int nrays,
        float rim_radius,
        bool rim_reverse,
        string rim_mesh_name,
        string rim_mesh_rg,
        string tire_material_name,
        string tire_material_rg
    )
    {
        OgreEntity rim = CreateRimEntity("rim @ *wheel*", wheel_index, rim_mesh_name, rim_mesh_rg);
        var rimNode = new SceneObject(m_rig_spawner.ComposeName("*wheel*", wheel_index));
        rimNode.SetParent(m_rig_spawner.m_wheels_parent_scenenode, keepWorldPose: false);
        var wheel = new FlexMeshWheel(
            rim,
            rimNode,
            Gfx,
            axis_node_1_index,
            axis_node_2_index,
            nstart,
            nrays,
            m_rig_spawner.ComposeName("tire @ *wheel*", wheel_index),
            tire_material_name,
            tire_material_rg,
            rim_radius,
            rim_reverse,
            m_rig_spawner.GetDocument().smooth_wheel_spin
        );
        // The tyre's mesh belongs to the wheel, so the wheel has to be constructed before this
        // entity.
        var tyre = new OgreEntity(
            m_rig_spawner.ComposeName("tire entity @ *wheel*", wheel_index),
            wheel.GetTireMesh(),
            [tire_material_name],
            [tire_material_rg],
            Gfx.GetResourceGroup()
        );
        m_rig_spawner.SetupNewEntity(tyre, WheelColour);
        // Assigned only now, so the wheel's constructor cannot count on having a tyre entity.
        wheel.m_tire_entity = tyre;
        return wheel;
    }

    /// <summary>A hidden rim that the garage can switch a wheel to.</summary>
    public OgreEntity CreateRimOptionEntity(int wheel_index, string option, string rim_mesh_name, string rim_mesh_rg)
    {
        // The option is part of the name, so option "b" of wheel 3 is composed from "rim b @
        // *wheel*" and does not clash with the fitted rim's "rim @ *wheel*".
        OgreEntity rim = CreateRimEntity($"rim {option} @ *wheel*", wheel_index, rim_mesh_name, rim_mesh_rg);
        // Hidden after setup, so the caller gets an invisible rim whatever setup did to its
        // visibility.
        rim.setVisible(false);
        return rim;
    }

    /// <summary>
    /// Moves the caller's start time on, so that consecutive calls time consecutive stages rather
    /// than the total so far.
    /// </summary>
    private static void Lap(string label, ref long started)
    {
        SpawnProbe.Add(label, started);
        // Read again after recording, so the cost of recording is not charged to the next stage.
        started = SpawnProbe.Now;
    }

    /// <summary>
    /// On success the caller owns the rim; if setup throws, it is destroyed here and the exception
    /// goes on.
    /// </summary>
    private OgreEntity CreateRimEntity(string baseName, int wheelIndex, string meshName, string meshGroup)
    {
        string name = m_rig_spawner.ComposeName(baseName, wheelIndex);
        // Joining the mesh name to the composed name keeps wheels that share one rim mesh apart.
        var rim = new OgreEntity(name, MeshManager.load(meshName, meshGroup), $"{meshName} @ {name}", meshGroup);
        try
        {
            m_rig_spawner.SetupNewEntity(rim, WheelColour);
            return rim;
        }
        catch
        {
            rim.destroy();
            throw;
        }
    }
}
