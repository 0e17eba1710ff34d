/*
 * Keeps the world's ground models in a dictionary by name and fills it from INI-style text. The
 * constructor parses the built-in text first, and a resource loaded later goes through the same
 * parser, so its settings are laid over the models already there. The parser remembers the current
 * section and hands each key and value to ReadSetting, which finds or creates the model and lets
 * SetField store the value. Models are changed in place, so references held elsewhere see later
 * settings.
 */
using System.Globalization;
using Varnok.Game.Content;
using Varnok.Host.Platform;

namespace Varnok.Game.Collision;

// The world's ground models, and the configuration text that they are read from.
public sealed partial class Collisions
{
    /// <summary>
    /// The first of these in a line ends the key, and any run of them before the value is dropped:
    /// "alpha:=2" gives "alpha" and "2".
    /// </summary>
    private static readonly char[] KeySeparators = ['\t', ':', '='];

    public int collision_version;

    /// <summary>
    /// Keys are section names, matched by exact case.
    /// </summary>
    private readonly Dictionary<string, ground_model_t> ground_models = [];

    public IReadOnlyDictionary<string, ground_model_t> getGroundModels() => ground_models;

    /// <summary>
    /// Null both for a null name and for one that no section has defined.
    /// </summary>
    public ground_model_t? getGroundModelByString(string? name) =>
        name is null ? null : ground_models.GetValueOrDefault(name);

    /// <summary>
    /// Gives up the ids of this world's models, once no simulation of it runs again, for the next world's models of the
    /// same surfaces.
    /// </summary>
    public void RetireGroundModels() => ground_model_t.Retire(ground_models.Values);

    /// <summary>Reads more models from a resource; false, with an error in the log, when it cannot be read.</summary>
    public bool loadGroundModelsConfigFile(string filename)
    {
        if (
            ResourceGroupManager.openResourceText(filename, ResourceGroupManager.AUTODETECT_RESOURCE_GROUP_NAME)
            is not { } text
        )
        {
            Log.Error($"[Qor|Collisions] Error while loading ground model config file: {filename}");
            return false;
        }

        // Nothing is cleared first: models and fields that the text does not mention keep their
        // values.
        parseGroundConfig(text);
        return true;
    }

    /// <summary>Adds or updates the models that the text names. Lines that make no sense are skipped.</summary>
    public void parseGroundConfig(string text)
    {
        string section = "";
        // Trimming also takes the '\r' off Windows line ends, and with empty lines removed line[0]
        // always exists.
        foreach (
            string line in text.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries)
        )
        {
            if (line[0] is '#' or '@')
                continue;

            // A header only changes the section. Its model appears with the first setting below
            // it, so a header without settings adds none.
            if (line is ['[', .. string name, ']'])
                section = name;
            else if (line.IndexOfAny(KeySeparators) is >= 0 and int separator)
                ReadSetting(section, line[..separator].Trim(), line[separator..].TrimStart(KeySeparators).Trim());
        }
    }

    /// <summary>
    /// The invariant culture makes "0.5" read the same under any system locale. Text that is no
    /// number, NaN and infinity all become 0.
    /// </summary>
    private static float ParseReal(string text) =>
        float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && float.IsFinite(value)
            ? value
            : 0f;

    private static void SetField(ground_model_t model, string key, string value)
    {
        // Parsed for text settings too, where the result goes unused.
        float number = ParseReal(value);
        switch (key)
        {
            case "adhesion velocity":
                model.va = number;
                break;
            case "static friction coefficient":
                model.ms = number;
                break;
            case "sliding friction coefficient":
                model.mc = number;
                break;
            case "hydrodynamic friction":
                model.t2 = number;
                break;
            case "stribeck velocity":
                model.vs = number;
                break;
            case "alpha":
                model.alpha = number;
                break;
            case "strength":
                model.strength = number;
                break;
            case "base":
                model.basename = value;
                break;
            case "fx_type":
                // An unknown effect name leaves the type as it was.
                model.fx_type = ParseEffectType(value) ?? model.fx_type;
                break;
            case "fx_particle_name":
                model.particle_name = value;
                break;
            case "fx_particle_amount":
                // The cast cuts off the fraction, so "20.7" gives 20.
                model.fx_particle_amount = (int)number;
                break;
            case "fx_particle_min_velo":
                model.fx_particle_min_velo = number;
                break;
            case "fx_particle_max_velo":
                model.fx_particle_max_velo = number;
                break;
            case "fx_particle_fade":
                model.fx_particle_fade = number;
                break;
            case "fx_particle_timedelta":
                model.fx_particle_timedelta = number;
                break;
            case "fx_particle_velo_factor":
                model.fx_particle_velo_factor = number;
                break;
            case "fx_particle_ttl":
                model.fx_particle_ttl = number;
                break;
            case "fluid density":
                model.fluid_density = number;
                break;
            case "flow consistency index":
                model.flow_consistency_index = number;
                break;
            case "flow behavior index":
                model.flow_behavior_index = number;
                break;
            case "solid ground level":
                model.solid_ground_level = number;
                break;
            case "drag anisotropy":
                model.drag_anisotropy = number;
                break;
        }
    }

    private static int? ParseEffectType(string name) =>
        name switch
        {
            "HARD" => ground_model_t.FX_HARD,
            "DUSTY" => ground_model_t.FX_DUSTY,
            "CLUMPY" => ground_model_t.FX_CLUMPY,
            "PARTICLE" => ground_model_t.FX_PARTICLE,
            _ => null,
        };

    /// <summary>
    /// Must run before the constructor looks up "concrete" and "gravel", which throws if the text
    /// has not created them.
    /// </summary>
    private void loadDefaultModels() => parseGroundConfig(DefaultGroundModels.Text);

    private void ReadSetting(string section, string key, string value)
    {
        // These two names are reserved: their settings never create a model, and keys other than
        // "version" are ignored.
        if (section is "general" or "config")
        {
            if (key == "version")
                collision_version = (int)ParseReal(value);
            return;
        }

        // A repeated section updates the existing object, so a later value for the same key wins.
        if (!ground_models.TryGetValue(section, out ground_model_t? model))
            ground_models[section] = model = new ground_model_t(section);
        SetField(model, key, value);
    }
}
