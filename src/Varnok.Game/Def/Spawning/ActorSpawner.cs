/*
 * Turns the selected modules of a document into one simulated vehicle. ProcessNewActor stores the
 * actor, document and position in fields that the builders share, then runs the rig setup, the
 * groups of sections and the closing steps in a fixed order. For each section a group calls
 * ProcessElements, which walks the selected modules and hands every element to its builder.
 * ProcessElement catches what a builder throws and logs it under the current keyword, so a builder
 * can throw to give up its one element. The order matters because later builders look up nodes,
 * wheels and axles that earlier ones added.
 */
using System.Numerics;
using Varnok.Game.Content.Text;
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Def.Spawning;

/// <summary>
/// Builds one actor from one document, section by section; an element that fails is reported and the rest is still
/// built. A spawner serves one spawn and never writes to the document. Main thread, before the actor joins the
/// simulation.
/// </summary>
public sealed partial class ActorSpawner
{
    /// <summary>
    /// Pi divided by 180, so 90 degrees times this gives about 1.5708 radians.
    /// </summary>
    public const float DEG_TO_RAD = 0.0174532924f;

    /// <summary>
    /// Stands for "no such node" in the results of ResolveNodeRef, so compare with it before using
    /// a result as an index.
    /// </summary>
    private const int NoNode = SimConstants.NODENUM_INVALID;

    /// <summary>
    /// Must be filled before ProcessNewActor, which refuses to start when no module here has a
    /// node. The list order is also the order in which elements of one section are built, and so
    /// decides the indices they get.
    /// </summary>
    private readonly List<Document.Module> m_selected_modules = [];
    /// <summary>
    /// Null until ProcessNewActor assigns it, so GetActor, ComposeName and the media group getter
    /// have nothing to work with before that.
    /// </summary>
    private Actor m_actor = null!;
    private Document m_file = new();
    private Vector3 m_spawn_position;
    /// <summary>
    /// Set by ProcessElements for the length of one section; AddMessage prints it so that a message
    /// names the section it came from. Between sections it is INVALID.
    /// </summary>
    private Keyword m_current_keyword = Keyword.INVALID;
    private Document.Module? m_current_module;
    private string m_custom_resource_group = "";

    /// <summary>How loudly a message is logged.</summary>
    public enum MessageType
    {
        NOTICE,
        WARNING,
        ERROR,
    }

    public Actor GetActor() => m_actor;

    public string GetCurrentElementMediaRG() => m_actor.getTruckFileResourceGroup();

    /// <summary>A vehicle with fixed nodes is placed exactly where it was asked for.</summary>
    public int GetNumFixes() => m_selected_modules.Sum(module => module.fixes.Count);

    /// <summary>The name of one of the vehicle's scene objects or materials, unique to this actor.</summary>
    public string ComposeName(string objectName, int number = -1)
    {
        // The instance ID tells two vehicles spawned from the same file apart. With number 2, the
        // name "rim" becomes "rim#2 (file [Instance ID 7])"; the default of -1 leaves the "#2"
        // out.
        string owner = $"({m_actor.getTruckFileName()} [Instance ID {m_actor.ar_instance_id}])";
        return number == -1 ? $"{objectName} {owner}" : $"{objectName}#{number} {owner}";
    }

    /// <summary>Builds the modules that <see cref="ConfigureSections"/> chose.</summary>
    /// <exception cref="InvalidDataException">They hold no node, so there is nothing to simulate.</exception>
    public void ProcessNewActor(Actor actor, Document document, Vector3 position)
    {
        // Checked before any field is assigned, so a refused document leaves the spawner and the
        // actor as they were. One module with nodes is enough; the others may have none.
        if (!m_selected_modules.Exists(module => module.nodes.Count > 0))
            throw new InvalidDataException($"Vehicle '{document.name}' has no nodes");

        // The builders read these fields instead of taking parameters, so they must be set before
        // the first step below.
        m_actor = actor;
        m_file = document;
        m_spawn_position = position;
        m_custom_resource_group = actor.getTruckFileResourceGroup();

        // Steps run directly, like this one, are outside the catch in ProcessElement: an exception
        // here ends the whole spawn instead of dropping one element.
        Timed("init_rig", InitializeRig);
        BuildSettings();
        CreateVisualComponent();
        BuildNodesAndWheels();
        BuildBeams();
        BuildFittings();
        Timed("finalize_rig", FinalizeRig);
        Timed("cab_visual", CreateCabVisual);
        Timed("finalize_gfx", FinalizeGfxSetup);
    }

    public void AddMessage(MessageType type, string text)
    {
        // NOTICE takes the last arm and is logged as Info.
        var level = type switch
        {
            MessageType.WARNING => LogLevel.Warning,
            MessageType.ERROR => LogLevel.Error,
            _ => LogLevel.Info,
        };
        Log.Write(level, $"[Qor] {m_file.name} ({m_current_keyword.Label()}): {text}");
    }

    private static void Timed(string label, Action step)
    {
        // The time is added after the step returns, so a step that throws leaves no entry.
        long start = SpawnProbe.Now;
        step();
        SpawnProbe.Add(label, start);
    }

    private static string ProbeLabel(Keyword keyword, object? element, int index)
    {
        // Meshes and materials are labelled by name, because the name finds them in the file
        // faster than a position does. Other elements, and those with an empty name, get their
        // position, as in "label:#3".
        string name = element switch
        {
            PlacedMesh mesh => mesh.mesh_name,
            ManagedMaterial material => material.name,
            _ => "",
        };
        return name.Length > 0 ? $"{keyword.Label()}:{name}" : $"{keyword.Label()}:#{index}";
    }

    private static string LimitExceeded(string table, int limit) => $"{table} limit ({limit}) exceeded";

    /// <summary>Ends the element being built, with the table's error, when the table would grow past its limit.</summary>
    private static void CheckLimit(string table, int total, int limit)
    {
        // The total is the count after adding, so callers pass the present count plus one. With a
        // limit of 10, a total of 10 passes and 11 throws; the throw must come before anything is
        // written to the table.
        if (total > limit)
            throw new InvalidDataException(LimitExceeded(table, limit));
    }

    /// <summary>What needs no node, and what the nodes need: their minimum mass, and the dry mass for their buoyancy.</summary>
    private void BuildSettings()
    {
        ProcessElements(Keyword.MINIMASS, module => module.minimass, ProcessMinimass);
        ProcessElements(Keyword.SET_COLLISION_RANGE, module => module.set_collision_range, ProcessCollisionRange);
        ProcessElements(Keyword.MANAGEDMATERIALS, module => module.managedmaterials, ProcessManagedMaterial);
        ProcessElements(Keyword.GLOBALS, module => module.globals, ProcessGlobals);
        // The engine comes before engoption and torquecurve, as both of them change the engine
        // found on the actor and are skipped with a warning when there is none.
        ProcessElements(Keyword.ENGINE, module => module.engine, ProcessEngine);
        ProcessElements(Keyword.ENGOPTION, module => module.engoption, ProcessEngoption);
        ProcessElements(Keyword.TORQUECURVE, module => module.torquecurve, ProcessTorqueCurve);
        ProcessElements(Keyword.BRAKES, module => module.brakes, ProcessBrakes);
    }

    /// <summary>Files refer to generated nodes and to wheels by index, so this order is part of the format.</summary>
    private void BuildNodesAndWheels()
    {
        ProcessElements(Keyword.NODES, module => module.nodes, ProcessNode);
        ProcessElements(Keyword.CINECAM, module => module.cinecam, ProcessCinecam);
        ProcessElements(Keyword.WHEELS, module => module.wheels, ProcessWheel);
        ProcessElements(Keyword.WHEELS2, module => module.wheels2, ProcessWheel2);
        ProcessElements(Keyword.MESHWHEELS, module => module.meshwheels, ProcessMeshWheel);
        ProcessElements(Keyword.MESHWHEELS2, module => module.meshwheels2, ProcessMeshWheel2);
        ProcessElements(Keyword.FLEXBODYWHEELS, module => module.flexbodywheels, ProcessFlexBodyWheel);
        ProcessElements(Keyword.WHEELDETACHERS, module => module.wheeldetachers, ProcessWheelDetacher);
    }

    private void BuildBeams()
    {
        // These builders take node indices, so all nodes, including those generated for wheels,
        // must exist by now. Builders that tie a record to their new beam read LastBeamIndex
        // directly after adding it, so the sections can't be interleaved.
        ProcessElements(Keyword.BEAMS, module => module.beams, ProcessBeam);
        ProcessElements(Keyword.SHOCKS, module => module.shocks, ProcessShock);
        ProcessElements(Keyword.SHOCKS2, module => module.shocks2, ProcessShock2);
        ProcessElements(Keyword.SHOCKS3, module => module.shocks3, ProcessShock3);
        ProcessElements(Keyword.COMMANDS2, module => module.commands2, ProcessCommand);
        ProcessElements(Keyword.HYDROS, module => module.hydros, ProcessHydro);
        ProcessElements(Keyword.TRIGGERS, module => module.triggers, ProcessTrigger);
    }

    /// <summary>Everything that hangs on the finished nodes, wheels and beams.</summary>
    private void BuildFittings()
    {
        ProcessElements(Keyword.ANTILOCKBRAKES, module => module.antilockbrakes, ProcessAntiLockBrakes);
        ProcessElements(Keyword.FLARES2, module => module.flares2, ProcessFlare2);
        ProcessElements(Keyword.FLARES3, module => module.flares3, ProcessFlare3);
        ProcessElements(
            Keyword.FLAREGROUPS_NO_IMPORT,
            module => module.flaregroups_no_import,
            ProcessFlaregroupNoImport
        );
        // Axles search the finished wheels by their axis nodes. The transfer case then checks its
        // axle ids against the axles built here, and interaxles are checked against both, so these
        // three sections must keep this order.
        ProcessElements(Keyword.AXLES, module => module.axles, ProcessAxle);
        ProcessElements(Keyword.TRANSFERCASE, module => module.transfercase, ProcessTransferCase);
        ProcessElements(Keyword.INTERAXLES, module => module.interaxles, ProcessInterAxle);
        ProcessElements(Keyword.SUBMESH, module => module.submeshes, ProcessSubmesh);
        ProcessElements(Keyword.CONTACTERS, module => module.contacters, ProcessContacter);
        ProcessElements(Keyword.CAMERAS, module => module.cameras, ProcessCamera);
        ProcessElements(Keyword.FUSEDRAG, module => module.fusedrag, ProcessFusedrag);
        ProcessElements(Keyword.PROPS, module => module.props, ProcessProp);
        ProcessElements(Keyword.TRACTIONCONTROL, module => module.tractioncontrol, ProcessTractionControl);
        ProcessElements(Keyword.RAILGROUPS, module => module.railgroups, ProcessRailGroup);
        ProcessElements(Keyword.SLIDENODES, module => module.slidenodes, ProcessSlidenode);
        ProcessElements(Keyword.CRUISECONTROL, module => module.cruisecontrol, ProcessCruiseControl);
        ProcessElements(Keyword.SPEEDLIMITER, module => module.speedlimiter, ProcessSpeedLimiter);
        ProcessElements(Keyword.COLLISIONBOXES, module => module.collisionboxes, ProcessCollisionBox);
        ProcessElements(Keyword.SCREWPROPS, module => module.screwprops, ProcessScrewprop);
        ProcessElements(Keyword.FIXES, module => module.fixes, ProcessFixedNode);
        ProcessElements(Keyword.FLEXBODIES, module => module.flexbodies, ProcessFlexbody);
        ProcessElements(Keyword.SOUNDSOURCES, module => module.soundsources, ProcessSoundSource);
        ProcessElements(Keyword.SOUNDSOURCES2, module => module.soundsources2, ProcessSoundSource2);
    }

    /// <summary>
    /// Runs one section through all selected modules before the caller starts the next. Thus the
    /// nodes of the last module exist before the first module's beams are built, and a beam may
    /// join nodes from different modules.
    /// </summary>
    private void ProcessElements<T>(Keyword keyword, Func<Document.Module, List<T>> section, Action<T> build)
    {
        m_current_keyword = keyword;
        long start = SpawnProbe.Now;
        // Runs on across modules. If the first module has 3 elements, the second module's first
        // element gets index 3 in the probe label.
        int count = 0;
        foreach (var module in m_selected_modules)
        {
            m_current_module = module;
            foreach (T element in section(module))
                ProcessElement(element, count++, build);
        }

        // A zero start time or an empty section records nothing.
        if (start != 0 && count > 0)
            SpawnProbe.Add(keyword.Label(), start, count);
        // Cleared so that messages from the steps between sections aren't blamed on the section
        // that ran last.
        m_current_module = null;
        m_current_keyword = Keyword.INVALID;
    }

    private void ProcessElement<T>(T element, int index, Action<T> build)
    {
        long start = SpawnProbe.Now;
        try
        {
            // A builder that throws halfway keeps what it has already changed on the actor, since
            // nothing is rolled back. Builders should therefore resolve nodes and check limits
            // before they add anything.
            build(element);
        }
        catch (Exception failure)
        {
            // Every exception type ends up here, including those thrown by the runtime, and the
            // loop goes on with the next element.
            AddError(failure.Message);
        }

        // The label is put together only when the probe wants this entry, which spares the string
        // work for the rest. Failed elements are timed too.
        if (SpawnProbe.WantEntry(start, out double ms))
            SpawnProbe.Entry(ProbeLabel(m_current_keyword, element, index), ms);
    }

    /// <summary>A node's index, or -1 with an error. Names come first, then node numbers, then plain indices.</summary>
    private int ResolveNodeRef(NodeRef reference, bool optional = false)
    {
        // The optional flag excuses a missing reference only. One that is written but can't be
        // resolved is reported as an error even when optional.
        if (reference.Str is not { Length: > 0 } text)
            return optional ? NoNode : Unresolved($"Attempt to resolve invalid node reference: {reference}");
        if (m_named_nodes.TryGetValue(text, out int index))
            return index;
        // int.MinValue is turned away because Math.Abs throws an OverflowException for it.
        if (!NumberText.TryParseInt(text, out int signed) || signed == int.MinValue)
            return Unresolved($"Failed to resolve node-ref (node not found):{reference}");

        // The sign is dropped, so "-5" and "5" mean the same node.
        int number = Math.Abs(signed);
        if (m_numbered_nodes.TryGetValue(number, out index))
            return index;
        // The count covers the nodes built so far, so a plain index can't point ahead to a node
        // that comes later. With 10 nodes, "9" resolves and "10" is an error, unless a node
        // carries the number 10.
        if (number < m_actor.ar_num_nodes)
            return number;
        return Unresolved(
            $"Failed to resolve node-ref (node index too big, node count is: {m_actor.ar_num_nodes}): {reference}"
        );

        int Unresolved(string why)
        {
            AddError(why);
            return NoNode;
        }
    }

    /// <summary>
    /// For builders that can't go on without the node. A bad reference gives two log lines: the
    /// exact reason from ResolveNodeRef, then this exception as caught by ProcessElement.
    /// </summary>
    private int GetNodeIndexOrThrow(NodeRef reference) =>
        ResolveNodeRef(reference) is not NoNode and var index
            ? index
            : throw new InvalidDataException($"Failed to retrieve required node: {reference}");

    /// <summary>Resolves both ends of a beam, so that each bad one is reported.</summary>
    private bool TryResolveEnds(NodeRef[] ends, out int node1, out int node2)
    {
        node1 = ResolveNodeRef(ends[0]);
        node2 = ResolveNodeRef(ends[1]);
        // Both ends were resolved above without a short circuit, so a beam with two bad ends gives
        // two errors.
        return node1 != NoNode && node2 != NoNode;
    }

    private void AddNotice(string text) => AddMessage(MessageType.NOTICE, text);

    private void AddWarning(string text) => AddMessage(MessageType.WARNING, text);

    private void AddError(string text) => AddMessage(MessageType.ERROR, text);
}
