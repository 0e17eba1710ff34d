/*
 * Shows a character's mesh at the pose and animation time last copied from the simulation.
 * BufferSimulationData takes the copy and keeps the one before; UpdateCharacterInScene then places
 * the mesh through Stand or Sit and sets its animations in Animate. Changes of seat or animation
 * are found by comparing the two copies, so the calls should alternate: a second copy without a
 * draw between them would hide a change.
 */
using System.Numerics;
using Varnok.Game.Content;
using Varnok.Game.Content.Entities;
using Varnok.Game.Content.Materials;
using Varnok.Game.Content.Meshes;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Shell.OnFoot;

/// <summary>Draws a character from a copy of its state, on foot or in the driver's seat. Main thread.</summary>
public sealed class GfxCharacter
{
    private const string AnyGroup = ResourceGroupManager.AUTODETECT_RESOURCE_GROUP_NAME;
    private const float MetresPerMeshUnit = 0.02f;
    /// <summary>
    /// Applied in the vehicle's own frame, so it is rotated with the seat before it is added.
    /// </summary>
    private static readonly Vector3 SeatToFeet = new(0, -0.6f, 0);

    private readonly Character xc_character;
    private readonly OgreEntity xc_entity;
    private readonly OgreMaterial? xc_material;
    private SimBuffer xc_simbuf;
    /// <summary>
    /// Starts as the default value with a null animation name, so the first copy counts as a switch
    /// and enables its animation.
    /// </summary>
    private SimBuffer xc_simbuf_prev;

    public GfxCharacter(Character character, string instanceName)
    {
        string entityName = instanceName + "_mesh";
        xc_character = character;
        xc_entity = new OgreEntity(entityName, MeshManager.load("character.mesh", AnyGroup), entityName, AnyGroup);
        // Taken from the mesh, which must therefore have an animation named "Driving"; Character
        // uses it to map the steering.
        DrivingAnimationLength = xc_entity.getAnimationState("Driving").getLength();
        xc_entity.SetInfiniteBounds();
        xc_entity.GetSceneObject().Name = instanceName;
        xc_entity.GetSceneObject().LocalScale = new Vector3(MetresPerMeshUnit);
        // Hidden until the first update has placed it.
        xc_entity.setVisible(false);

        // A material of its own, so that each character can be tinted alone.
        xc_material = MaterialManager.getByName("tracks/character")?.clone("tracks/" + instanceName);
        // Refers to the clone by name, so the clone has to be made first.
        xc_entity.setMaterialName("tracks/" + instanceName, AnyGroup);
    }

    public float DrivingAnimationLength { get; }

    public void BufferSimulationData()
    {
        xc_simbuf_prev = xc_simbuf;
        xc_simbuf = new SimBuffer(
            xc_character.getPosition(),
            xc_character.getRotation(),
            xc_character.GetActorCoupling(),
            xc_character.GetAnimName(),
            xc_character.GetAnimTime()
        );
    }

    public void UpdateCharacterInScene()
    {
        var vehicle = xc_simbuf.simbuf_actor_coupling;
        bool seatChanged = vehicle != xc_simbuf_prev.simbuf_actor_coupling;
        // Shadows are touched only on a change: on when the character gets out, off when it sits
        // down.
        if (seatChanged)
            xc_entity.setCastShadows(vehicle is null);
        if (vehicle is null)
            Stand();
        else
            Sit(vehicle.m_gfx_actor, seatChanged);

        Animate();
        // Runs after the states are set, and is spared while the mesh is hidden.
        if (xc_entity.isVisible())
            xc_entity._updateAnimation();
    }

    public void Dispose()
    {
        xc_entity.destroy();
        MaterialManager.remove(xc_material);
    }

    private void Stand()
    {
        // The angle is negated because a positive turn about +y takes +x towards -z, while the
        // character's heading grows from +x towards +z.
        Place(xc_simbuf.simbuf_character_pos, OgreMath.FromAngleAxis(-xc_simbuf.simbuf_character_rot, Vector3.UnitY));
        xc_entity.setVisible(true);
    }

    /// <summary>
    /// Visibility is decided on sitting down and, for NETWORKED_OK, again in each update, which
    /// brings the driver back after NETWORKED_HIDDEN. In other states the earlier choice stands.
    /// Without a driver's seat prop the character stays hidden.
    /// </summary>
    private void Sit(GfxActor? visuals, bool justSeated)
    {
        ActorState? state = visuals?.GetSimDataBuffer().simbuf_actor_state;
        if (state == ActorState.NETWORKED_HIDDEN)
            xc_entity.setVisible(false);
        else if (justSeated || state == ActorState.NETWORKED_OK)
            xc_entity.setVisible(visuals?.HasDriverSeatProp() == true);
        if (!xc_entity.isVisible())
            return;

        var (seat, rotation) = visuals!.CalculateDriverPos();
        Place(seat + OgreMath.Rotate(rotation, SeatToFeet), rotation);
    }

    /// <summary>
    /// Takes simulation space and converts both position and rotation for rendering.
    /// </summary>
    private void Place(Vector3 position, Quaternion rotation) =>
        xc_entity.GetSceneObject().SetPose(QorSpace.ToRender(position), QorSpace.ToRender(rotation));

    private void Animate()
    {
        bool switched = xc_simbuf.simbuf_anim_name != xc_simbuf_prev.simbuf_anim_name;
        foreach (var state in xc_entity.getAllAnimationStates())
        {
            bool playing = state.getAnimationName() == xc_simbuf.simbuf_anim_name;
            if (switched)
            {
                state.setEnabled(playing);
                state.setWeight(playing ? 1 : 0);
            }

            // In the frame of a switch the buffered time is added to what the state already holds;
            // from the next frame on it is set outright.
            if (playing && switched)
                state.addTime(xc_simbuf.simbuf_anim_time);
            else if (playing)
                state.setTimePosition(xc_simbuf.simbuf_anim_time);
        }
    }

    /// <summary>
    /// The values are copied, but the actor is a reference, so Sit reads the vehicle's state from
    /// its visual's own buffer.
    /// </summary>
    private readonly record struct SimBuffer(
        Vector3 simbuf_character_pos,
        float simbuf_character_rot,
        Actor? simbuf_actor_coupling,
        string simbuf_anim_name,
        float simbuf_anim_time
    );
}
