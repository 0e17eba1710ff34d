/*
 * Holds the state of a character and decides what moves it in a frame. While an actor is coupled,
 * update only poses the driver's hands by the steering; on foot it runs Fall and Walk, which
 * change position, speed and animation. SetupGfx makes the visual, which reads this state through
 * the getters, and Dispose takes it away again. The character works without a visual, but the
 * driving animation's length is known only after SetupGfx.
 */
using System.Numerics;
using Varnok.Game.Shell.Cameras;
using Varnok.Game.Sim.Actors;
using Varnok.Host.Maths;

namespace Varnok.Game.Shell.OnFoot;

/// <summary>The player on foot, in simulation space. While the player drives it sits in the vehicle. Main thread.</summary>
public sealed partial class Character(int sourceId, int streamId, string userName, int colour, bool remote)
{
    private const float HALF_PI = 1.57079637f;
    private const float AnimationEndMargin = 0.01f;
    private static int id_counter;

    /// <summary>The heading in radians: 0 faces +x, a quarter turn +z.</summary>
    public float m_character_rotation;

    /// <summary>Where the feet are.</summary>
    public Vector3 m_character_position;

    public readonly int m_stream_id = streamId;
    /// <summary>
    /// The number keeps names apart, which matters because GfxCharacter names its entity and its
    /// own material after it.
    /// </summary>
    private readonly string m_instance_name = "Character#" + id_counter++;
    private Actor? m_actor_coupling;
    private int m_color_number = colour;
    private string m_anim_name = "Idle_sway";
    private float m_anim_time;
    private float m_driving_anim_length;
    private GfxCharacter? m_gfx_character;

    public Vector3 getPosition() => m_character_position;

    /// <summary>Puts the character there without sweeping the way.</summary>
    public void setPosition(Vector3 position) => m_character_position = m_prev_position = position;

    /// <summary>
    /// Leaves m_prev_position alone, so the next Fall sweeps this offset for walls; setPosition is
    /// the way to skip that.
    /// </summary>
    public void move(Vector3 offset) => m_character_position += offset;

    public float getRotation() => m_character_rotation;

    public void setRotation(float radians) => m_character_rotation = radians;

    public void setColour(int number) => m_color_number = number;

    public int getSourceID() => sourceId;

    public int GetColorNum() => m_color_number;

    public bool GetIsRemote() => remote;

    public string GetNetUsername() => userName;

    public string GetAnimName() => m_anim_name;

    public float GetAnimTime() => m_anim_time;

    public Actor? GetActorCoupling() => m_actor_coupling;

    public void SetActorCoupling(Actor? actor) => m_actor_coupling = actor;

    /// <summary>Starts another animation at <paramref name="time"/>, or moves the running one on by it.</summary>
    public void SetAnimState(string name, float time)
    {
        // Two calls with "Walk" and 0.04 give 0.04 and then 0.08; a following "Run" with 0.12
        // starts at 0.12. The time is not wrapped here.
        m_anim_time = name == m_anim_name ? m_anim_time + time : time;
        m_anim_name = name;
    }

    public void update(float dt)
    {
        // Comes before the pause test, so the driver's pose follows the steering even while the
        // simulation is paused.
        if (m_actor_coupling is { } vehicle)
        {
            TurnTheWheel(vehicle);
            return;
        }

        bool flying = App.GetCameraManager().m_current_behavior == CameraBehaviors.CAMERA_BEHAVIOR_FREE;
        if (remote || App.SimPaused || flying)
            return;

        // Fall goes first because Walk needs to know whether the character swims, and whether it
        // has ground to jump from.
        bool swimming = Fall(dt);
        Walk(dt, swimming);
    }

    public GfxCharacter SetupGfx()
    {
        m_gfx_character = new GfxCharacter(this, m_instance_name);
        m_driving_anim_length = m_gfx_character.DrivingAnimationLength;
        return m_gfx_character;
    }

    public void Dispose()
    {
        if (m_gfx_character is null)
            return;

        // Leaves the scene before being destroyed, so that the scene does not keep a dead visual.
        // The null test lets this run twice, or without a visual.
        App.GetGfxScene().RemoveGfxCharacter(m_gfx_character);
        m_gfx_character.Dispose();
        m_gfx_character = null;
    }

    private void TurnTheWheel(Actor vehicle)
    {
        // Maps the steering to a point in the animation: with a length of 2 s, 1 gives 0, 0 gives
        // 1 s and -1 gives 2 s. The clamp then keeps the time 0.01 s off either end.
        float time = m_driving_anim_length * (1 - vehicle.ar_hydro_dir_wheel_display) * 0.5f;
        m_anim_name = "Driving";
        m_anim_time = Scalar.Clamp(time, AnimationEndMargin, m_driving_anim_length - AnimationEndMargin);
    }
}
