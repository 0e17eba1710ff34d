/*
 * Copies a few simulation facts once per frame and drives the camera's field of view and the
 * characters from that copy. BufferSimulationData must run before UpdateScene, which reads
 * m_simbuf and not the live state; until the first call the buffer holds default values.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Shell.OnFoot;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;

namespace Varnok.Game.Gfx;

/// <summary>The visual state that belongs to no vehicle: the field of view and the characters. Main thread.</summary>
public sealed class GfxScene
{
    private readonly List<GfxCharacter> m_all_gfx_characters = [];
    private SimBuffer m_simbuf;

    /// <summary>
    /// Returns the struct by value, so a later buffering does not change what the caller holds,
    /// though the actor inside is still the live object.
    /// </summary>
    public SimBuffer GetSimDataBuffer() => m_simbuf;

    public void RegisterGfxCharacter(GfxCharacter character) => m_all_gfx_characters.Add(character);

    public void RemoveGfxCharacter(GfxCharacter character) => m_all_gfx_characters.Remove(character);

    public void BufferSimulationData()
    {
        var context = App.GetGameContext();
        // Outside a running game the fallbacks apply: a missing character gives the origin, a
        // missing actor manager gives speed 1.
        m_simbuf = new SimBuffer(
            context.GetPlayerActor(),
            context.GetPlayerCharacter()?.getPosition() ?? Vector3.Zero,
            simbuf_sim_paused: false,
            context.GetActorManager()?.simulationSpeed ?? 1,
            App.GetCameraManager().m_current_behavior
        );
        foreach (var character in m_all_gfx_characters)
            character.BufferSimulationData();
    }

    public void UpdateScene()
    {
        // The roadside camera zooms by itself.
        if (m_simbuf.simbuf_camera_behavior != CameraBehaviors.CAMERA_BEHAVIOR_STATIC)
        {
            bool inside = m_simbuf.simbuf_camera_behavior == CameraBehaviors.CAMERA_BEHAVIOR_VEHICLE_CINECAM;
            var degrees = inside ? App.gfx_fov_internal : App.gfx_fov_external;
            // Set anew each frame, so a changed setting shows at once; without a camera nothing
            // happens.
            App.GetCameraManager().GetCamera()?.FieldOfView = degrees.getFloat();
        }

        foreach (var character in m_all_gfx_characters)
            character.UpdateCharacterInScene();
    }

    public void ClearScene()
    {
        // Forgets the characters without destroying them.
        m_all_gfx_characters.Clear();
        // Drops the reference so that the buffer does not keep the player's vehicle alive after
        // unloading; the other values remain.
        if (EngineFixes.mem_unload_release)
            m_simbuf = m_simbuf with { simbuf_player_actor = null };
    }

    /// <summary>This frame's copy of a few facts of the simulation.</summary>
    public readonly record struct SimBuffer(
        Actor? simbuf_player_actor,
        Vector3 simbuf_character_pos,
        bool simbuf_sim_paused,
        float simbuf_sim_speed,
        CameraBehaviors simbuf_camera_behavior
    );
}
