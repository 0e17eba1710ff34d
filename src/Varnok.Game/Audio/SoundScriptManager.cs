/*
 * Keeps the sound-script templates by name and the instances made from them, and files each
 * instance in fixed tables under its trigger and, where it has them, its gain and pitch sources.
 * createInstance looks for room in the tables it needs before it files anything; removeInstance
 * takes the instance out by the same keys, so a template's sources must not change while it has
 * instances. Each frame, update runs the deferred calls, then sets the listener from the camera,
 * then updates the sound manager. Without a working sound manager the calls that test disabled do
 * nothing.
 */
using System.Numerics;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Audio;

/// <summary>
/// The game's one sound-script service: the templates, their instances on vehicles, which triggers are on, and the
/// listener. Instances and sounds live on the main thread; triggers and modulation may come from any thread and are
/// then carried out at the start of the next frame.
/// </summary>
public sealed partial class SoundScriptManager
{
    public const int MAX_SOUNDS_PER_SCRIPT = 16;
    public const int MAX_INSTANCES_PER_GROUP = 256;

    public const int SL_DEFAULT = 0;
    public const int SL_COMMAND = 1;
    public const int SL_HYDRO = 2;
    public const int SL_COLLISION = 3;
    public const int SL_SHOCKS = 4;
    public const int SL_BRAKES = 5;
    public const int SL_ROPES = 6;
    public const int SL_TIES = 7;
    public const int SL_PARTICLES = 8;
    public const int SL_AXLES = 9;
    public const int SL_FLARES = 10;
    public const int SL_FLEXBODIES = 11;
    public const int SL_EXHAUSTS = 12;
    public const int SL_VIDEOCAMERA = 13;
    public const int SL_MAX = 14;

    /// <summary>
    /// The stride of the trigger table: slot k of trigger t lies at t + k * Triggers, so the slots
    /// of one trigger are Triggers entries apart. The gain and pitch tables use Modulations in the
    /// same way.
    /// </summary>
    private const int Triggers = (int)SoundTrigger.SS_MAX_TRIG;
    private const int Modulations = (int)SoundModulation.SS_MAX_MOD;
    private static readonly Vector3 CameraForward = -Vector3.UnitZ;

    /// <summary>
    /// Set once by the constructor, and true only when sound_manager is not null; disabled tests it
    /// first, so code behind that test may use sound_manager without a null check.
    /// </summary>
    private readonly bool m_started;
    private bool loading_base;
    /// <summary>
    /// Goes up with each instance made and is not lowered on removal, so that two instances of one
    /// template on one actor still get different names.
    /// </summary>
    private int instance_counter;
    private readonly List<string> script_patterns = [];
    private readonly Dictionary<string, SoundScriptTemplate> templates = new(StringComparer.Ordinal);
    private readonly List<SoundScriptInstance> instances = [];
    /// <summary>
    /// How many slots each trigger has in use, which is also the number of its next free slot.
    /// </summary>
    private readonly int[] free_trigs = new int[Triggers];
    private readonly SoundScriptInstance?[] trigs = new SoundScriptInstance?[Triggers * MAX_INSTANCES_PER_GROUP];
    private readonly int[] free_pitches = new int[Modulations];
    private readonly SoundScriptInstance?[] pitches = new SoundScriptInstance?[Modulations * MAX_INSTANCES_PER_GROUP];
    private readonly int[] free_gains = new int[Modulations];
    private readonly SoundScriptInstance?[] gains = new SoundScriptInstance?[Modulations * MAX_INSTANCES_PER_GROUP];
    private readonly SoundManager? sound_manager;
    private Vector3 m_last_camera_position;

    public SoundScriptManager()
    {
        // The constructing thread is taken as the main thread, so the service has to be made
        // there.
        m_main_thread_id = Environment.CurrentManagedThreadId;
        sound_manager = CreateSoundManager();
        m_started = Started(sound_manager);
        script_patterns.Add("*.soundscript");
    }

    public bool isDisabled() => disabled;

    /// <summary>Until the sound manager has started, and once its host objects are gone, nothing is done.</summary>
    private bool disabled => !m_started || sound_manager!.isDisabled();

    public SoundManager? getSoundManager() => sound_manager;

    public IReadOnlyList<SoundScriptInstance> getAllInstances() => instances;

    public IReadOnlyDictionary<string, SoundScriptTemplate> getAllTemplates() => templates;

    public SoundScriptTemplate? getTemplate(string name) => templates.GetValueOrDefault(name);

    public IReadOnlyList<string> getScriptPatterns() => script_patterns;

    public float getLoadingOrder() => 1000;

    /// <summary>Templates made while this is set come from the base sounds pack.</summary>
    public void setLoadingBaseSounds(bool value) => loading_base = value;

    public SoundScriptTemplate? createTemplate(string name, string groupname, string filename)
    {
        // The first template of a name wins. The caller of a later one gets null and must be ready
        // for it.
        if (templates.ContainsKey(name))
        {
            Log.Info(
                $"SoundScriptManager::createTemplate(): SoundScript with name [{name}] already exists, skipping..."
            );
            return null;
        }

        var template = new SoundScriptTemplate(name, groupname, filename, loading_base);
        templates[name] = template;
        return template;
    }

    /// <summary>
    /// An instance of the template for the actor, or null for an unknown template, one without a trigger, a vehicle's
    /// beam-break sound (crash audio makes those) or a full table.
    /// </summary>
    public SoundScriptInstance? createInstance(
        string templatename,
        int actor_id,
        int soundLinkType = SL_DEFAULT,
        int soundLinkItemId = -1
    )
    {
        if (disabled || getTemplate(templatename) is not { } templ)
            return null;
        if (templ.trigger_source == (int)SoundTrigger.SS_TRIG_NONE)
            return null;
        // Only ids from 0 up are refused, so a break sound can still be made under a negative
        // actor id.
        if (templ.trigger_source == (int)SoundTrigger.SS_TRIG_BREAK && actor_id >= 0)
            return null;

        // Register checks no bounds, so this test is what keeps it inside the tables. It covers
        // all of them before the first entry is written, so that a refused instance leaves nothing
        // half registered. Modulation source 0 is "none" and takes no slot.
        if (
            free_trigs[templ.trigger_source] >= MAX_INSTANCES_PER_GROUP
            || templ.gain_source != 0 && free_gains[templ.gain_source] >= MAX_INSTANCES_PER_GROUP
            || templ.pitch_source != 0 && free_pitches[templ.pitch_source] >= MAX_INSTANCES_PER_GROUP
        )
        {
            Log.Info($"SoundScriptManager: Reached MAX_INSTANCES_PER_GROUP limit ({MAX_INSTANCES_PER_GROUP})");
            return null;
        }

        string name = $"{templ.file_name}-{actor_id}-{instance_counter}";
        var instance = new SoundScriptInstance(actor_id, templ, sound_manager!, name, soundLinkType, soundLinkItemId);
        instances.Add(instance);
        instance_counter++;

        Register(trigs, free_trigs, Triggers, templ.trigger_source, instance);
        if (templ.gain_source != 0)
            Register(gains, free_gains, Modulations, templ.gain_source, instance);
        if (templ.pitch_source != 0)
            Register(pitches, free_pitches, Modulations, templ.pitch_source, instance);

        // Started only once it is in the list and the tables; an instance with any other trigger
        // is returned without being started.
        if (templ.trigger_source == (int)SoundTrigger.SS_TRIG_ALWAYSON)
            instance.start();
        return instance;
    }

    public void removeInstance(SoundScriptInstance instance)
    {
        // The keys are read from the template again and must be those used at creation: under
        // another key Unregister would find nothing, and the old entry would stay in its table.
        var templ = instance.templ;
        Unregister(trigs, free_trigs, Triggers, templ.trigger_source, instance);
        if (templ.gain_source != 0)
            Unregister(gains, free_gains, Modulations, templ.gain_source, instance);
        if (templ.pitch_source != 0)
            Unregister(pitches, free_pitches, Modulations, templ.pitch_source, instance);
        instances.Remove(instance);
        instance.releaseSounds();
    }

    /// <summary>Runs what other threads raised, then moves the listener to the camera. Main thread, each frame.</summary>
    public void update(float dt)
    {
        // Comes before the early returns, so that the calls raised by other threads are run even
        // while sound is disabled or the simulation is in another state.
        RunDeferredCalls();

        var state = App.sim_state.getEnum<SimState>();
        if (disabled || state is not (SimState.RUNNING or SimState.EDITOR_MODE))
            return;
        if (App.g_camera_manager?.m_camera_node is not { } camera)
            return;

        var position = camera.m_position;
        var direction = OgreMath.Rotate(camera.m_orientation, CameraForward);
        var up = OgreMath.Rotate(camera.m_orientation, Vector3.UnitY);
        // The camera's movement since the last frame that got this far, over dt: 0.5 m in 0.02 s
        // gives 25 m/s. A dt of 0 or less gives a still listener instead of a division by zero.
        var velocity = dt > 0 ? (position - m_last_camera_position) / dt : Vector3.Zero;
        m_last_camera_position = position;
        SetListener(position, direction, up, velocity);
        sound_manager!.Update(dt);
    }

    public void SetListener(Vector3 position, Vector3 direction, Vector3 up, Vector3 velocity)
    {
        if (!disabled)
            sound_manager!.SetListener(position, direction, up, velocity);
    }

    /// <summary>Resumes or pauses everything, through the host's listener volume.</summary>
    public void setEnabled(bool state)
    {
        if (sound_manager is null)
            return;
        if (state)
            sound_manager.resumeAllSounds();
        else
            sound_manager.pauseAllSounds();
    }

    private static SoundManager? CreateSoundManager()
    {
        // A failure here costs only the sound: the null makes Started return false, disabled stays
        // true, and the game goes on.
        try
        {
            return new SoundManager();
        }
        catch (Exception failure)
        {
            Log.Error(failure);
            Log.Info("SoundScriptManager: Failed to create the Sound Manager");
            return null;
        }
    }

    /// <summary>Whether the sound manager can be used; the log says which it is.</summary>
    private static bool Started(SoundManager? sounds)
    {
        if (sounds is null)
            return false;
        if (sounds.isDisabled())
        {
            Log.Info("SoundScriptManager: Sound Manager is disabled");
            return false;
        }

        Log.Info($"SoundScriptManager: Sound Manager started with {sounds.getNumHardwareSources()} sources");
        return true;
    }

    private static void Register(
        SoundScriptInstance?[] table,
        int[] counts,
        int stride,
        int key,
        SoundScriptInstance instance
    )
    {
        // With a stride of 60 and two entries already under key 5, the third goes to 5 + 2 * 60 =
        // 125.
        table[key + counts[key] * stride] = instance;
        counts[key]++;
    }

    /// <summary>Closes the gap, so that the entries of a key stay packed in registration order.</summary>
    private static void Unregister(
        SoundScriptInstance?[] table,
        int[] counts,
        int stride,
        int key,
        SoundScriptInstance instance
    )
    {
        int count = counts[key];
        int found = -1;
        for (int k = 0; k < count; k++)
        {
            if (table[key + k * stride] == instance)
            {
                found = k;
                break;
            }
        }
        // Not registered under this key, so the count must stay as it is, or a live entry would
        // drop off the end.
        if (found < 0)
            return;

        // With A, B and C under a key, removing A moves B and C down one slot. The last slot is
        // then cleared, so that the table keeps no reference to an instance past the count.
        for (int k = found; k < count - 1; k++)
            table[key + k * stride] = table[key + (k + 1) * stride];
        table[key + (count - 1) * stride] = null;
        counts[key]--;
    }
}
