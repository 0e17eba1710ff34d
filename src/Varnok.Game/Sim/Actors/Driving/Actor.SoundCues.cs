using Varnok.Game.Audio;
using Varnok.Game.Shell;

namespace Varnok.Game.Sim.Actors;

// What the machinery tells this actor's sound scripts. Any thread: the manager defers the work to the main thread.
public sealed partial class Actor
{
    public void StartSound(SoundTrigger trigger)
    {
        SoundScriptManager.SOUND_START(this, trigger);
    }

    public void StopSound(SoundTrigger trigger)
    {
        SoundScriptManager.SOUND_STOP(this, trigger);
    }

    public void SwitchSound(SoundTrigger trigger, bool on)
    {
        if (on)
            StartSound(trigger);
        else
            StopSound(trigger);
    }

    public void PlaySoundOnce(SoundTrigger trigger)
    {
        SoundScriptManager.SOUND_PLAY_ONCE(this, trigger);
    }

    public void ModulateSound(SoundModulation source, float value)
    {
        SoundScriptManager.SOUND_MODULATE(this, source, value);
    }

    /// <summary>The start sounds of this actor's scripts for a trigger. Main thread.</summary>
    public IEnumerable<string> StartSoundNames(SoundTrigger trigger)
    {
        return (App.g_sound_script_mgr?.getAllInstances() ?? [])
            .Where(sound => sound.actor_id == ar_instance_id && sound.templ.trigger_source == (int)trigger)
            .Select(sound => sound.templ.start_sound_name);
    }

    /// <summary>A command's sound is linked to its key: the number while it runs, its negative while it runs out.</summary>
    private void SwitchCommandSound(int linkItem, bool on)
    {
        const int trigger = (int)SoundTrigger.SS_TRIG_LINKED_COMMAND;
        if (on)
            App.g_sound_script_mgr?.trigStart(ar_instance_id, trigger, SoundScriptManager.SL_COMMAND, linkItem);
        else
            App.g_sound_script_mgr?.trigStop(ar_instance_id, trigger, SoundScriptManager.SL_COMMAND, linkItem);
    }

    private void ModulateCommandSound(int key, float rate)
    {
        const int modulation = (int)SoundModulation.SS_MOD_LINKED_COMMANDRATE;
        App.g_sound_script_mgr?.modulate(ar_instance_id, modulation, rate, SoundScriptManager.SL_COMMAND, key);
    }
}
