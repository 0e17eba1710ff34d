/*
 * Keeps an actor's sound instances in step with its motion and the current camera.
 * updateSoundSources moves each instance to its node and feeds two speeds to the modulated sounds,
 * while muting, unmuting and a camera change all go through EnableSounds. The first
 * ar_num_soundsources entries of ar_soundsources are the ones in use, and an entry's ssi may be
 * null. DisposeSoundSources hands the instances back to the manager and empties the list.
 */
using Varnok.Game.Audio;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Records;

namespace Varnok.Game.Sim.Actors;

// The sound scripts that ride on the actor's nodes. Main thread.
public sealed partial class Actor
{
    private const float KnotsPerMetrePerSecond = 1.9438f;
    private const float KmhPerMetrePerSecond = 3.6f;

    public readonly soundsource_t[] ar_soundsources = new soundsource_t[SimConstants.MAX_SOUNDSCRIPTS_PER_TRUCK];
    public int ar_num_soundsources;
    public int ar_exhaust_pos_node;
    public int ar_exhaust_dir_node;
    public bool ar_muted_by_peeropt;
    public bool m_disable_default_sounds;

    private ReadOnlySpan<soundsource_t> SoundSources => ar_soundsources.AsSpan(0, ar_num_soundsources);

    public void updateSoundSources()
    {
        if (App.g_sound_script_mgr is not { } manager || manager.isDisabled())
            return;
        foreach (soundsource_t source in SoundSources)
        {
            source.ssi?.setPosition(ar_nodes[source.nodenum].AbsPosition);
            source.ssi?.setVelocity(ar_nodes[source.nodenum].Velocity);
        }
        // Node 0 stands for the whole actor here: at 10 m/s it gives 19.438 knots.
        ModulateSound(SoundModulation.SS_MOD_AIRSPEED, ar_nodes[0].Velocity.Length() * KnotsPerMetrePerSecond);
        ModulateSound(SoundModulation.SS_MOD_WHEELSPEED, ar_wheel_speed * KmhPerMetrePerSecond);
    }

    public void muteAllSounds() => EnableSounds(false);

    public void unmuteAllSounds() => EnableSounds(true);

    /// <summary>
    /// The choice is made against ar_current_cinecam, so that must already hold the new camera.
    /// </summary>
    public void NotifyActorCameraChanged() => EnableSounds(true);

    /// <summary>Of the sounds, only those are enabled that can be heard from the current camera.</summary>
    private void EnableSounds(bool enabled)
    {
        if (IsDisposed)
            return;
        foreach (soundsource_t source in SoundSources)
            source.ssi?.setEnabled(
                enabled && (source.type == soundsource_t.EveryCamera || source.type == ar_current_cinecam)
            );
    }

    public void DisposeSoundSources()
    {
        if (App.g_sound_script_mgr is not { } manager)
            return;
        for (SoundTrigger trigger = 0; trigger < SoundTrigger.SS_MAX_TRIG; trigger++)
            StopSound(trigger);
        muteAllSounds();
        foreach (soundsource_t source in SoundSources)
        {
            if (source.ssi is { } instance)
                manager.removeInstance(instance);
            source.ssi = null;
        }
        // With a count of zero SoundSources is empty, so later updates and mutes touch no entry.
        ar_num_soundsources = 0;
    }
}
