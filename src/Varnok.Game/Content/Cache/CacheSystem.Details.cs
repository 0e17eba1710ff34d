/*
 * Turns an entry's file into a parsed document and copies a summary of it into the entry.
 * CacheEntry.EnsureDetails calls LoadDetails when a display name or another detail is first
 * needed. The kind of drive is judged over all modules, while masses, engine data and counts come
 * from the root module alone.
 */
using Varnok.Game.Def.Model;
using Varnok.Game.Def.Parsing;
using Varnok.Game.Sim.Records;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Cache;

public sealed partial class CacheSystem
{
    /// <summary>
    /// The engine type of a root module that has an engine but no engoption.
    /// </summary>
    private const char DefaultEngineType = 't';

    /// <summary>Parses the entry's file, unless that is done, and fills in its summary.</summary>
    public void LoadDetails(CacheEntry entry)
    {
        try
        {
            // A document already on the entry is reused. If parsing throws, the summary keeps its
            // earlier values, since EnsureDetails has already given up its owner.
            entry.actor_def ??= ParseDefinition(entry);
            FillTruckDetailInfo(entry, entry.actor_def, entry.fname);
        }
        catch (Exception failure)
        {
            LogFileError(entry.fname, failure.Message);
        }
    }

    private Document ParseDefinition(CacheEntry entry)
    {
        // Throwing sends a missing file down the same logged path as a failed parse.
        string text = OpenResourceText(entry, entry.fname) ?? throw new FileNotFoundException("not found");
        var document = Parser.ParseText(text, out var messages);
        // Parser messages do not reject the document; they are only logged.
        foreach (string message in messages)
            Log.Warning($"[Qor] {entry.fname}: {message}");
        return document;
    }

    private static void FillTruckDetailInfo(CacheEntry entry, Document document, string filename)
    {
        entry.m_dname = document.name.Length > 0 ? document.name : "@" + filename;
        entry.m_sectionconfigs.Clear();
        entry.m_sectionconfigs.AddRange(document.user_modules.Keys);
        entry.forwardcommands = document.forward_commands;
        entry.importcommands = document.import_commands;
        entry.rescuer = document.rescuer;
        entry.fileformatversion = document.file_format_version;

        var root = document.root_module;
        // The root is appended last, so its kind wins. If it has neither engine nor screwprops,
        // the last user module that has one decides.
        entry.driveable = document
            .user_modules.Values.Append(root)
            .Select(DriveableOf)
            .LastOrDefault(type => type != ActorType.NOT_DRIVEABLE);
        // The last globals line counts; without one the masses stay as they were.
        if (root.globals is [.., var globals])
        {
            entry.truckmass = globals.dry_mass;
            entry.loadmass = globals.cargo_mass;
        }
        FillEngine(entry, root);
        FillCounts(entry, root);
    }

    /// <summary>
    /// The engine is tested first, so a module with both an engine and screwprops is a TRUCK.
    /// </summary>
    private static ActorType DriveableOf(Document.Module module) =>
        module.engine.Count > 0 ? ActorType.TRUCK
        : module.screwprops.Count > 0 ? ActorType.BOAT
        : ActorType.NOT_DRIVEABLE;

    private static void FillEngine(CacheEntry entry, Document.Module root)
    {
        // The last engine counts. Without one, the engine fields keep their initial values.
        if (root.engine is not [.., var engine])
            return;

        entry.numgears = engine.gear_ratios.Count;
        entry.minrpm = engine.shift_down_rpm;
        entry.maxrpm = engine.shift_up_rpm;
        entry.torque = engine.torque;
        entry.enginetype = root.engoption is [.., var option] ? (char)option.type : DefaultEngineType;
    }

    private static void FillCounts(CacheEntry entry, Document.Module root)
    {
        entry.hasSubmeshs = root.submeshes.Count > 0;
        entry.nodecount = root.nodes.Count;
        entry.beamcount = root.beams.Count;
        entry.shockcount = root.shocks.Count + root.shocks2.Count;
        entry.fixescount = root.fixes.Count;
        entry.hydroscount = root.hydros.Count;
        entry.commandscount = root.commands2.Count;
        entry.wheelcount =
            root.wheels.Count
            + root.wheels2.Count
            + root.meshwheels.Count
            + root.meshwheels2.Count
            + root.flexbodywheels.Count;
    }
}
