/*
 * Attaches sound script instances to an actor's nodes by filling its ar_soundsources table.
 * Sources from the vehicle definition arrive through the two Process methods, while
 * SetupDefaultSoundSources adds what DefaultSounds.For picks plus a pair per command beam. These
 * paths end in AddSoundSource, which fills the slot and raises ar_num_soundsources, so the limit
 * on sources is enforced there. The built-in set depends on finished state such as total mass,
 * wheels and the exhaust node, so it has to be chosen after those are known.
 */
using Varnok.Game.Audio;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Spawning.Sounds;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Def.Spawning;

// The sound scripts that ride on a vehicle's nodes: its own, and the built-in ones that suit what it is made of.
public sealed partial class ActorSpawner
{
    private const string CommandExtendScript = "tracks/linked/default_command/extend";
    private const string CommandRetractScript = "tracks/linked/default_command/retract";
    private const float BoatIdleRevs = 0.5f;

    /// <summary>Every built-in sound, once the vehicle has been weighed. Main thread.</summary>
    public static void SetupDefaultSoundSources(Actor actor)
    {
        if (App.g_sound_script_mgr is not { } manager || manager.isDisabled())
            return;

        foreach (var (script, node) in DefaultSounds.For(actor))
            AddSoundSourceInstance(actor, script, node);
        if (actor.ar_driveable == ActorType.BOAT)
            StartBoatEngine(actor);

        // A command beam takes two slots, one to extend and one to retract, both at node 0. The
        // beam's index goes along so that the instances of different commands can be told apart.
        for (int command = 0; command < actor.m_num_command_beams; command++)
        {
            var extend = manager.createInstance(
                CommandExtendScript,
                actor.ar_instance_id,
                SoundScriptManager.SL_COMMAND,
                command
            );
            AddSoundSource(actor, extend, 0, soundsource_t.EveryCamera);
            var retract = manager.createInstance(
                CommandRetractScript,
                actor.ar_instance_id,
                SoundScriptManager.SL_COMMAND,
                -command
            );
            AddSoundSource(actor, retract, 0, soundsource_t.EveryCamera);
        }
    }

    /// <summary>A vehicle that brings its own sounds still blinks audibly.</summary>
    public static void EnsureTurnSignalSound(Actor actor)
    {
        if (actor.ar_driveable != ActorType.TRUCK || App.g_sound_script_mgr is null)
            return;

        // Looks for the trigger rather than the script name, so a custom turn signal script also
        // counts and is not doubled.
        for (int i = 0; i < actor.ar_num_soundsources; i++)
        {
            if (actor.ar_soundsources[i].ssi?.getTemplate().trigger_source == (int)SoundTrigger.SS_TRIG_TURN_SIGNAL)
                return;
        }
        AddSoundSourceInstance(actor, DefaultSounds.TurnSignal, 0);
    }

    public static void AddSoundSourceInstance(Actor actor, string scriptName, int node)
    {
        var instance = App.g_sound_script_mgr?.createInstance(scriptName, actor.ar_instance_id);
        AddSoundSource(actor, instance, node, soundsource_t.EveryCamera);
    }

    /// <summary>
    /// Takes over the instance: it ends up either in the actor's table or handed back to the
    /// manager. A null instance uses no slot.
    /// </summary>
    public static void AddSoundSource(Actor actor, SoundScriptInstance? instance, int node, int type)
    {
        if (!CheckSoundScriptLimit(actor, 1))
        {
            // The caller has already created the instance, so a refused one must be removed here
            // or it would stay with the manager without an owner.
            if (instance is not null)
                App.g_sound_script_mgr?.removeInstance(instance);
            return;
        }
        if (instance is null)
            return;

        // Slots are filled lazily; an object already in the slot is reused and its three fields
        // overwritten.
        var source = actor.ar_soundsources[actor.ar_num_soundsources] ??= new soundsource_t();
        source.ssi = instance;
        source.nodenum = node;
        source.type = type;
        actor.ar_num_soundsources++;
    }

    /// <summary>
    /// Tests without reserving: the caller raises the counter itself. Filling the table exactly to
    /// the limit is allowed, one more is logged and refused.
    /// </summary>
    public static bool CheckSoundScriptLimit(Actor actor, int count)
    {
        if (actor.ar_num_soundsources + count <= SimConstants.MAX_SOUNDSCRIPTS_PER_TRUCK)
            return true;
        Log.Info($"SoundScript limit ({SimConstants.MAX_SOUNDSCRIPTS_PER_TRUCK}) exceeded");
        return false;
    }

    private static void StartBoatEngine(Actor actor)
    {
        SoundScriptManager.SOUND_START(actor, SoundTrigger.SS_TRIG_ENGINE);
        SoundScriptManager.SOUND_MODULATE(actor, SoundModulation.SS_MOD_ENGINE, BoatIdleRevs);
    }

    private void ProcessSoundSource(SoundSource def)
    {
        if (App.g_sound_script_mgr is not { } manager)
            return;
        // Resolved before the instance is created, so a bad node reference that throws leaves no
        // instance behind.
        int node = GetNodeIndexOrThrow(def.node);
        AddSoundSource(
            m_actor,
            manager.createInstance(def.sound_script_name, m_actor.ar_instance_id),
            node,
            soundsource_t.EveryCamera
        );
    }

    private void ProcessSoundSource2(SoundSource2 def)
    {
        if (App.g_sound_script_mgr is not { } manager)
            return;
        // Unlike ProcessSoundSource, a missing node skips this one source instead of throwing, and
        // the definition chooses the source's type through its mode.
        int node = ResolveNodeRef(def.node);
        if (node == NoNode)
            return;
        AddSoundSource(m_actor, manager.createInstance(def.sound_script_name, m_actor.ar_instance_id), node, def.mode);
    }
}
