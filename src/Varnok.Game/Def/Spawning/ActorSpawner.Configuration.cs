using Varnok.Game.Def.Model;
using Varnok.Game.Garage.Builds;
using Varnok.Host.Platform;

namespace Varnok.Game.Def.Spawning;

// Which modules, garage parts and rims a spawn is made of.
public sealed partial class ActorSpawner
{
    /// <summary>The options that the selected modules offer, by part slot.</summary>
    private readonly Dictionary<string, HashSet<string>> m_part_options = [];
    private ModBuild? m_mod_build;
    private bool m_build_all;

    /// <summary>The mesh swaps of the one rim option that is fitted.</summary>
    private Dictionary<string, string>? m_rim_swap;

    /// <summary>The mesh swaps of every rim option, when all of them are built.</summary>
    private OrderedDictionary<string, Dictionary<string, string>>? m_rim_all;

    public ModBuild? GetModBuild() => m_mod_build;

    /// <summary>The part options that the selected modules offer, by slot, and the rim options; what the garage can fit.</summary>
    public (IReadOnlyDictionary<string, HashSet<string>> Parts, HashSet<string> Rims) GetOffers() =>
        (m_part_options, [.. m_selected_modules.SelectMany(module => module.rim_options).Select(rim => rim.option)]);

    /// <summary>Every part and rim is built, those not fitted hidden, so that the garage can swap them in place.</summary>
    public bool IsBuildAll() => m_build_all;

    /// <param name="config">A module name, optionally followed by the reference of a garage build.</param>
    public void ConfigureSections(string config, Document document, string vehicleFile)
    {
        string reference = ModRegistry.RefOf(config);
        m_mod_build = ModRegistry.Resolve(vehicleFile, reference);
        SelectModules(document, ModRegistry.SectionOf(config));
        foreach (
            var mesh in m_selected_modules.SelectMany(module => module.flexbodies.Concat<PlacedMesh>(module.props))
        )
            AddPartOption(mesh.part_slot, mesh.part_option);

        if (m_mod_build is not null)
            ApplyBuild(m_mod_build, reference);
        else if (reference.Length > 0)
            AddWarning($"mod build '{reference}' not found, spawning stock");
    }

    private void SelectModules(Document document, string section)
    {
        m_selected_modules.Add(document.root_module);
        if (section.Length == 0)
            return;

        if (!document.user_modules.TryGetValue(section, out var module))
        {
            AddWarning($"Selected module not found: {section}");
            return;
        }

        m_selected_modules.Add(module);
        Log.Info($"[Qor]  == ActorSpawner: Module added to configuration: {section}");
    }

    private void ApplyBuild(ModBuild build, string reference)
    {
        OrderedDictionary<string, Dictionary<string, string>> rims = [];
        foreach (var rim in m_selected_modules.SelectMany(module => module.rim_options))
            rims[rim.option] = rim.mesh_swap;

        m_build_all = reference == ModRegistry.REF_EDIT_ALL;
        if (m_build_all)
            m_rim_all = rims;
        else
            m_rim_swap = rims.GetValueOrDefault(build.WheelsOption(rims.ContainsKey));
        Log.Info($"[Qor|Mods] spawn with build '{build.name}' ({reference})");
    }

    private void AddPartOption(string slot, string option)
    {
        if (slot.Length == 0)
            return;

        m_part_options.TryAdd(slot, []);
        m_part_options[slot].Add(option);
    }

    /// <summary>A vehicle that offers nothing for the fitted option shows its stock part.</summary>
    private bool IsPartSelected(PlacedMesh mesh)
    {
        if (mesh.part_slot.Length == 0)
            return true;

        string fitted = m_mod_build?.EffectivePart(mesh.part_slot) ?? ModBuild.Stock;
        return mesh.part_option == (m_part_options[mesh.part_slot].Contains(fitted) ? fitted : ModBuild.Stock);
    }

    private string RimMesh(string meshName) => m_rim_swap?.GetValueOrDefault(meshName) ?? meshName;
}
