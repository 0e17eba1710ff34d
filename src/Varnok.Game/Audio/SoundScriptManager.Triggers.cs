/*
 * Routes sound triggers and modulations to the instances that match a vehicle and link. On the
 * main thread a call acts at once; on other threads it is queued under m_deferred_lock, and
 * RunDeferredCalls later replays the queue. Starts, stops and kills pass through Switch, which
 * records the on or off state in state_map and ignores calls that change nothing, while one-shots
 * and modulations do not touch that state. RunOnce, Act and modulateInstances do the work, walking
 * the tables of registered instances outside the lock.
 */
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;

namespace Varnok.Game.Audio;

// Triggers and modulation, from any thread. Off the main thread they wait for the next frame; trigger state changes at
// once, so a deferred start, stop or kill checks it again before it acts.
public sealed partial class SoundScriptManager
{
    /// <summary>What a call from another thread asks for.</summary>
    public enum DeferredOp
    {
        ONCE,
        START,
        STOP,
        TOGGLE,
        KILL,
        MODULATE,
    }

    /// <summary>One trigger or modulation of one vehicle part; <see cref="trig"/> holds a modulation number for those.</summary>
    public readonly record struct StateKey(int link_type, int link_item_id, int actor_id, int trig)
    {
        /// <summary>
        /// Only spreads the keys over the dictionary; equality still compares all four fields.
        /// Overflow in the products wraps on purpose.
        /// </summary>
        public override int GetHashCode() =>
            unchecked(trig ^ ((((link_item_id ^ (link_type * 397)) * 397) ^ actor_id) * 397));
    }

    /// <summary>A call raised off the main thread, waiting for the next frame.</summary>
    public record struct DeferredCall(
        DeferredOp op,
        int actor_id,
        int trig_or_mod,
        int link_type,
        int link_item_id,
        float value
    );

    /// <summary>Room for the calls of a busy frame, so that raising them from the simulation allocates nothing.</summary>
    private const int DeferredCapacity = 1024;

    private readonly int m_main_thread_id;
    /// <summary>
    /// Guards state_map, the queue being filled and the two lookup collections beside it. Instances
    /// are not called while it is held.
    /// </summary>
    private readonly System.Threading.Lock m_deferred_lock = new();
    /// <summary>
    /// On or off per trigger key; a missing key counts as off.
    /// </summary>
    private readonly Dictionary<StateKey, bool> state_map = new(DeferredCapacity);
    private List<DeferredCall> m_deferred_calls = new(DeferredCapacity);
    /// <summary>
    /// The batch being replayed. It must be empty at each swap, because it then becomes the list
    /// that other threads fill.
    /// </summary>
    private List<DeferredCall> m_deferred_calls_processing = new(DeferredCapacity);
    /// <summary>
    /// One-shots already in the current queue, so that repeats within a frame are queued once.
    /// </summary>
    private readonly HashSet<StateKey> m_deferred_once = new(DeferredCapacity);
    /// <summary>
    /// Position in m_deferred_calls of the queued modulation for a key. The positions hold for the
    /// current list only, so they must be cleared whenever the lists are swapped.
    /// </summary>
    private readonly Dictionary<StateKey, int> m_deferred_modulate = new(DeferredCapacity);

    public bool IsMainThread() => Environment.CurrentManagedThreadId == m_main_thread_id;

    /// <summary>
    /// WithActor gives null for a null actor, and ?. then skips the arguments, so actor! is not
    /// reached with null. The other overloads taking an Actor rely on the same thing.
    /// </summary>
    public static void SOUND_PLAY_ONCE(Actor? actor, SoundTrigger trig) =>
        WithActor(actor)?.trigOnce(actor!.ar_instance_id, (int)trig);

    public static void SOUND_PLAY_ONCE(int actor_id, SoundTrigger trig) =>
        App.g_sound_script_mgr?.trigOnce(actor_id, (int)trig);

    public static void SOUND_START(Actor? actor, SoundTrigger trig) =>
        WithActor(actor)?.trigStart(actor!.ar_instance_id, (int)trig);

    public static void SOUND_START(int actor_id, SoundTrigger trig) =>
        App.g_sound_script_mgr?.trigStart(actor_id, (int)trig);

    public static void SOUND_STOP(Actor? actor, SoundTrigger trig) =>
        WithActor(actor)?.trigStop(actor!.ar_instance_id, (int)trig);

    public static void SOUND_STOP(int actor_id, SoundTrigger trig) =>
        App.g_sound_script_mgr?.trigStop(actor_id, (int)trig);

    public static void SOUND_TOGGLE(Actor? actor, SoundTrigger trig) =>
        WithActor(actor)?.trigToggle(actor!.ar_instance_id, (int)trig);

    public static void SOUND_TOGGLE(int actor_id, SoundTrigger trig) =>
        App.g_sound_script_mgr?.trigToggle(actor_id, (int)trig);

    public static void SOUND_KILL(Actor? actor, SoundTrigger trig) =>
        WithActor(actor)?.trigKill(actor!.ar_instance_id, (int)trig);

    public static void SOUND_KILL(int actor_id, SoundTrigger trig) =>
        App.g_sound_script_mgr?.trigKill(actor_id, (int)trig);

    /// <summary>
    /// Also false when there is no actor or no manager, or when sound is disabled.
    /// </summary>
    public static bool SOUND_GET_STATE(Actor? actor, SoundTrigger trig) =>
        WithActor(actor)?.getTrigState(actor!.ar_instance_id, (int)trig) ?? false;

    public static bool SOUND_GET_STATE(int actor_id, SoundTrigger trig) =>
        App.g_sound_script_mgr?.getTrigState(actor_id, (int)trig) ?? false;

    public static void SOUND_MODULATE(Actor? actor, SoundModulation mod, float value) =>
        WithActor(actor)?.modulate(actor!.ar_instance_id, (int)mod, value);

    public static void SOUND_MODULATE(int actor_id, SoundModulation mod, float value) =>
        App.g_sound_script_mgr?.modulate(actor_id, (int)mod, value);

    /// <summary>
    /// Leaves state_map alone, so a one-shot neither turns a trigger on nor is blocked by one that
    /// is on.
    /// </summary>
    public void trigOnce(int actor_id, int trig, int linkType = SL_DEFAULT, int linkItemID = -1)
    {
        if (disabled || !IsTrigger(trig))
            return;
        if (IsMainThread())
        {
            RunOnce(actor_id, trig, linkType, linkItemID);
            return;
        }

        lock (m_deferred_lock)
        {
            // Add returns false for a key already queued, which drops the repeat: ten calls from
            // the simulation in one frame play the sound once.
            if (m_deferred_once.Add(new StateKey(linkType, linkItemID, actor_id, trig)))
                m_deferred_calls.Add(new DeferredCall(DeferredOp.ONCE, actor_id, trig, linkType, linkItemID, 0));
        }
    }

    public void trigStart(int actor_id, int trig, int linkType = SL_DEFAULT, int linkItemID = -1) =>
        Switch(DeferredOp.START, actor_id, trig, linkType, linkItemID, on: true);

    public void trigStop(int actor_id, int trig, int linkType = SL_DEFAULT, int linkItemID = -1) =>
        Switch(DeferredOp.STOP, actor_id, trig, linkType, linkItemID, on: false);

    public void trigKill(int actor_id, int trig, int linkType = SL_DEFAULT, int linkItemID = -1) =>
        Switch(DeferredOp.KILL, actor_id, trig, linkType, linkItemID, on: false);

    /// <summary>
    /// Works from any thread, since Switch updates the state at once even when the sound itself
    /// waits. Two toggles in a row from a worker therefore turn the trigger on and off again, not
    /// on twice.
    /// </summary>
    public void trigToggle(int actor_id, int trig, int linkType = SL_DEFAULT, int linkItemID = -1)
    {
        if (getTrigState(actor_id, trig, linkType, linkItemID))
            trigStop(actor_id, trig, linkType, linkItemID);
        else
            trigStart(actor_id, trig, linkType, linkItemID);
    }

    public bool getTrigState(int actor_id, int trig, int linkType = SL_DEFAULT, int linkItemID = -1)
    {
        if (disabled)
            return false;
        lock (m_deferred_lock)
            return state_map.GetValueOrDefault(new StateKey(linkType, linkItemID, actor_id, trig));
    }

    public void modulate(int actor_id, int mod, float value, int linkType = SL_DEFAULT, int linkItemID = -1)
    {
        // The modulation number is not checked here; modulateInstances ignores one out of range,
        // also when it comes from the queue.
        if (disabled)
            return;
        if (IsMainThread())
        {
            modulateInstances(actor_id, mod, value, linkType, linkItemID);
            return;
        }

        lock (m_deferred_lock)
        {
            var key = new StateKey(linkType, linkItemID, actor_id, mod);
            if (m_deferred_modulate.TryGetValue(key, out int queued))
            {
                // Only the latest value per key survives until the replay, at the place of the
                // first call. Values 10, 20 and 30 raised in one frame become one call with 30.
                m_deferred_calls[queued] = m_deferred_calls[queued] with { value = value };
                return;
            }
            m_deferred_modulate[key] = m_deferred_calls.Count;
            m_deferred_calls.Add(new DeferredCall(DeferredOp.MODULATE, actor_id, mod, linkType, linkItemID, value));
        }
    }

    /// <summary>
    /// Null for a null actor, a missing manager or a disabled one, so callers need just one ?. to
    /// cover all three.
    /// </summary>
    private static SoundScriptManager? WithActor(Actor? actor) =>
        actor is not null && App.g_sound_script_mgr is { disabled: false } manager ? manager : null;

    /// <summary>
    /// Must pass before a number is used to index free_trigs, including for queued calls, which are
    /// not checked again.
    /// </summary>
    private static bool IsTrigger(int trig) => trig >= 0 && trig < Triggers;

    /// <summary>Sets the key's state; only a change is acted on, at once here or next frame elsewhere.</summary>
    private void Switch(DeferredOp op, int actor_id, int trig, int linkType, int linkItemID, bool on)
    {
        if (disabled || !IsTrigger(trig))
            return;

        bool main = IsMainThread();
        lock (m_deferred_lock)
        {
            var key = new StateKey(linkType, linkItemID, actor_id, trig);
            // STOP and KILL both mean off, so whichever comes second finds the state unchanged and
            // does nothing. Likewise a repeated START does not restart the sounds.
            if (state_map.GetValueOrDefault(key) == on)
                return;
            // Set even when the action is deferred, so getTrigState gives the new state at once on
            // any thread.
            state_map[key] = on;
            if (!main)
            {
                m_deferred_calls.Add(new DeferredCall(op, actor_id, trig, linkType, linkItemID, 0));
                return;
            }
        }
        // Reached on the main thread only, and after the lock is left, so other threads do not
        // wait while the sounds are started or stopped.
        Act(op, actor_id, trig, linkType, linkItemID);
    }

    /// <summary>
    /// Replays the queued calls in order. It belongs on the main thread, as it drives the instances
    /// directly.
    /// </summary>
    private void RunDeferredCalls()
    {
        // The swap and both clears share one lock: a call raised in between would otherwise be
        // dropped as a repeat or written to a position in the wrong list. After it, other threads
        // fill the new list while this one is replayed.
        lock (m_deferred_lock)
        {
            (m_deferred_calls, m_deferred_calls_processing) = (m_deferred_calls_processing, m_deferred_calls);
            m_deferred_once.Clear();
            m_deferred_modulate.Clear();
        }

        foreach (var call in m_deferred_calls_processing)
        {
            switch (call.op)
            {
                case DeferredOp.ONCE:
                    RunOnce(call.actor_id, call.trig_or_mod, call.link_type, call.link_item_id);
                    break;
                case DeferredOp.MODULATE:
                    modulateInstances(call.actor_id, call.trig_or_mod, call.value, call.link_type, call.link_item_id);
                    break;
                default:
                    bool wantedOn = call.op == DeferredOp.START;
                    // Drops calls that a later one has overruled. After START then STOP in one
                    // frame the state is off, so the START is skipped and only the STOP acts;
                    // after STOP then START only the START does.
                    if (getTrigState(call.actor_id, call.trig_or_mod, call.link_type, call.link_item_id) == wantedOn)
                        Act(call.op, call.actor_id, call.trig_or_mod, call.link_type, call.link_item_id);
                    break;
            }
        }
        // Keeps the list's capacity for the next swap, where it must arrive empty.
        m_deferred_calls_processing.Clear();
    }

    private void RunOnce(int actor_id, int trig, int linkType, int linkItemID)
    {
        // The table is laid out in rows of Triggers entries, one column per trigger. Trigger 3 has
        // its instances at 3, 3 + Triggers, 3 + 2 * Triggers and so on, and free_trigs[3] says how
        // many rows to read.
        for (int k = 0; k < free_trigs[trig]; k++)
        {
            if (trigs[trig + k * Triggers] is { } instance && Matches(instance, actor_id, linkType, linkItemID))
                instance.runOnce();
        }
    }

    private void Act(DeferredOp op, int actor_id, int trig, int linkType, int linkItemID)
    {
        for (int k = 0; k < free_trigs[trig]; k++)
        {
            // An entry may be null, and the instances of all vehicles share the column, so each
            // one is checked.
            if (trigs[trig + k * Triggers] is not { } instance || !Matches(instance, actor_id, linkType, linkItemID))
                continue;
            if (op == DeferredOp.START)
                instance.start();
            else if (op == DeferredOp.STOP)
                instance.stop();
            else
                instance.kill();
        }
    }

    /// <summary>Gain first, then pitch, which re-applies the gain with the new cross-fade.</summary>
    private void modulateInstances(int actor_id, int mod, float value, int linkType, int linkItemID)
    {
        // Protects the table lookups below, as the number comes unchecked from modulate.
        if (mod < 0 || mod >= Modulations)
            return;

        for (int k = 0; k < free_gains[mod]; k++)
        {
            if (gains[mod + k * Modulations] is not { } instance || !Matches(instance, actor_id, linkType, linkItemID))
                continue;
            var templ = instance.templ;
            // A quadratic in the value, held to 0 to 1. With offset 0.2, multiplier 0.001 and no
            // square term, 500 gives 0.7, while 1000 gives 1.2 and is cut to 1.
            float gain = templ.gain_offset + templ.gain_multiplier * value + templ.gain_square * value * value;
            instance.setGain(Math.Clamp(gain, 0, 1));
        }

        for (int k = 0; k < free_pitches[mod]; k++)
        {
            if (
                pitches[mod + k * Modulations] is not { } instance
                || !Matches(instance, actor_id, linkType, linkItemID)
            )
                continue;
            var templ = instance.templ;
            // The same quadratic, but bounded only below, since the result is on the scale of the
            // template's reference pitches. With offset 0 and multiplier 1 a value of 2250 stays
            // 2250, and setPitch divides it by each reference.
            float pitch = templ.pitch_offset + templ.pitch_multiplier * value + templ.pitch_square * value * value;
            instance.setPitch(MathF.Max(0, pitch));
        }
    }

    /// <summary>
    /// All three must be equal, with no wildcard: a call with the default link does not reach an
    /// instance bound to a particular item.
    /// </summary>
    private static bool Matches(SoundScriptInstance instance, int actor_id, int linkType, int linkItemID) =>
        instance.actor_id == actor_id
        && instance.sound_link_type == linkType
        && instance.sound_link_item_id == linkItemID;
}
