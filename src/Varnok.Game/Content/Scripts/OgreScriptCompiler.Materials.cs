/*
 * Turns the parsed tree of a material into an OgreMaterial with its techniques and passes. Each
 * Translate method creates its object, then goes through the node's children in order, handing
 * nested objects to the next level and properties to a Read method. Most properties simply
 * overwrite, so a later one wins; that is how an object's own values replace the inherited ones
 * placed in front of them. Pass properties answer with a bool, and TranslatePass turns false into
 * an error at the property's line.
 */
using Varnok.Game.Content.Materials;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Scripts;

// Translates materials, techniques and passes. A word that is not listed is passed over without a message: scripts
// written for other renderers are full of them.
public sealed partial class OgreScriptCompiler
{
    private ScriptValues ValuesOf(PropertyNode property) => new(ExpandValues(property));

    private void ReportInvalid(PropertyNode property) => Error(property.line, property.name + ": invalid value");

    private void TranslateMaterial(ObjectNode node)
    {
        if (node.name.Length == 0)
        {
            Error(node.line, "material must be given a name");
            return;
        }
        // The first material of a name in a group stays; checking before create leaves it
        // untouched.
        if (MaterialManager.resourceExistsInGroup(node.name, m_group))
        {
            Log.Warning(
                $"[Qor|ContentManager] Skipping resource with duplicate name: '{node.name}' (origin: '{m_file}')"
            );
            return;
        }

        var material = MaterialManager.create(node.name, m_group);
        material.origin = m_file;
        // Collected during the loop and applied after it, so an alias also reaches texture units
        // translated later. A repeated alias keeps its last texture.
        var aliases = new Dictionary<string, string>();
        foreach (var child in node.children)
        {
            if (child is ObjectNode { cls: "technique" } technique)
                TranslateTechnique(technique, material);
            else if (child is PropertyNode property)
                ReadMaterialProperty(property.name, ValuesOf(property), material, aliases);
        }
        material.applyTextureAliases(aliases);
    }

    /// <summary>
    /// A set_texture_alias with fewer than two words is ignored without a message, and words after
    /// the second are not used.
    /// </summary>
    private static void ReadMaterialProperty(
        string name,
        ScriptValues values,
        OgreMaterial material,
        Dictionary<string, string> aliases
    )
    {
        if (name == "receive_shadows")
            material.setReceiveShadows(values.GetBoolean(true));
        else if (name == "transparency_casts_shadows")
            material.setTransparencyCastsShadows(values.GetBoolean(false));
        else if (name == "set_texture_alias" && values.Words is [var alias, var texture, ..])
            aliases[alias] = texture;
    }

    private void TranslateTechnique(ObjectNode node, OgreMaterial material)
    {
        var technique = material.createTechnique();
        if (node.name.Length > 0)
            technique.setName(node.name);

        foreach (var child in node.children)
        {
            if (child is ObjectNode { cls: "pass" } pass)
                TranslatePass(pass, technique);
            else if (child is PropertyNode property)
                ReadTechniqueProperty(property.name, ValuesOf(property), technique);
        }
    }

    /// <summary>
    /// A scheme without a value keeps the current name, while a lod_index that cannot be read
    /// becomes 0.
    /// </summary>
    private static void ReadTechniqueProperty(string name, ScriptValues values, OgreTechnique technique)
    {
        if (name == "scheme")
            technique.schemeName = values[0] ?? technique.schemeName;
        else if (name == "lod_index")
            technique.lodIndex = values.GetInt(0) ?? 0;
    }

    private void TranslatePass(ObjectNode node, OgreTechnique technique)
    {
        var pass = technique.createPass();
        if (node.name.Length > 0)
            pass.setName(node.name);

        foreach (var child in node.children)
        {
            // A repeated program reference replaces the earlier name; nested objects of classes
            // not tested here are ignored.
            if (child is ObjectNode { cls: "texture_unit" } unit)
                TranslateTextureUnit(unit, pass);
            else if (child is ObjectNode { cls: "vertex_program_ref" } vertexProgram)
                pass.vertexProgramName = vertexProgram.name;
            else if (child is ObjectNode { cls: "fragment_program_ref" } fragmentProgram)
                pass.fragmentProgramName = fragmentProgram.name;
            else if (child is PropertyNode property && !ReadPassProperty(property.name, ValuesOf(property), pass))
                ReportInvalid(property);
        }
    }

    /// <summary>Returns false for a value that deserves a message.</summary>
    private static bool ReadPassProperty(string name, ScriptValues values, OgrePass pass)
    {
        // Only the cases that return a helper's result can fail. The others end in true, so a
        // depth_func that is not recognised keeps the current function without a message.
        switch (name)
        {
            case "ambient":
                return ReadColour(values, pass, ref pass.ambient, OgrePass.TVC_AMBIENT);
            case "diffuse":
                return ReadColour(values, pass, ref pass.diffuse, OgrePass.TVC_DIFFUSE);
            case "emissive" or "self_illumination":
                return ReadColour(values, pass, ref pass.selfIllumination, OgrePass.TVC_EMISSIVE);
            case "specular":
                return ReadSpecular(values, pass);
            case "scene_blend":
                return ReadSceneBlend(values, pass, shortNames: 1);
            case "separate_scene_blend":
                return ReadSceneBlend(values, pass, shortNames: 2);
            case "alpha_rejection":
                return ReadAlphaRejection(values, pass);
            case "cull_hardware":
                return ReadCulling(values, pass);
            case "depth_check":
                pass.depthCheck = values.GetBoolean(true);
                break;
            case "depth_write":
                pass.depthWrite = values.GetBoolean(true);
                break;
            case "lighting":
                pass.lightingEnabled = values.GetBoolean(true);
                break;
            case "colour_write":
                pass.colourWrite = values.GetBoolean(true);
                break;
            case "alpha_to_coverage":
                pass.alphaToCoverage = values.GetBoolean(false);
                break;
            case "depth_func":
                pass.depthFunc = values.GetCompareFunction(0) ?? pass.depthFunc;
                break;
        }
        return true;
    }

    /// <summary>
    /// The target is a field of the pass, taken by reference so that one method serves three
    /// colours. The single word vertexcolour sets the tracking bit and leaves the colour alone; on
    /// failure neither changes.
    /// </summary>
    private static bool ReadColour(ScriptValues values, OgrePass pass, ref Color target, int trackingBit)
    {
        if (values.Words is ["vertexcolour"])
            pass.tracking |= trackingBit;
        else if (values.GetColour() is { } colour)
            target = colour;
        else
            return false;
        return true;
    }

    /// <summary>The shininess follows the colour, whose alpha is optional.</summary>
    private static bool ReadSpecular(ScriptValues values, OgrePass pass)
    {
        // This form carries no colour, so the shininess is the second value.
        if (values[0] == "vertexcolour")
        {
            pass.tracking |= OgrePass.TVC_SPECULAR;
            pass.shininess = values.GetReal(1);
            return true;
        }
        if (values.Count < 4 || values.GetColour() is not { } colour)
            return false;

        // With four values the last is the shininess, so alpha is set to 1: "1 1 1 20" gives alpha
        // 1 and shininess 20. With five, "1 1 1 0.5 20" gives alpha 0.5 and shininess 20.
        bool hasAlpha = values.Count > 4;
        pass.specular = hasAlpha ? colour : colour with { A = 1 };
        pass.shininess = values.GetReal(hasAlpha ? 4 : 3);
        return true;
    }

    /// <summary>Only the colour blend is kept; a separate alpha blend is not used.</summary>
    private static bool ReadSceneBlend(ScriptValues values, OgrePass pass, int shortNames)
    {
        // An empty property keeps the current blend and is not reported.
        if (values.Count == 0)
            return true;

        // The highest word count still read as ready-made blend names is shortNames; anything
        // longer is read as factors. For scene_blend it is 1, so two words are a source and a
        // destination factor. For separate_scene_blend it is 2, so four words are factors, of
        // which the first two are used. An unknown short name fails and is not tried as a factor.
        if (values.Count <= shortNames && values.GetSimpleBlend() is { } blend)
            pass.setSceneBlending(blend.Source, blend.Destination);
        else if (
            values.Count > shortNames
            && values.GetBlendFactor(0) is { } source
            && values.GetBlendFactor(1) is { } destination
        )
            pass.setSceneBlending(source, destination);
        else
            return false;
        return true;
    }

    private static bool ReadAlphaRejection(ScriptValues values, OgrePass pass)
    {
        if (values.GetCompareFunction(0) is not { } function)
            return false;
        // A missing or unreadable threshold counts as 0. The pass's current coverage flag is
        // handed back in, since this property does not carry one.
        pass.setAlphaRejectSettings(function, values.GetInt(1) ?? 0, pass.alphaToCoverage);
        return true;
    }

    private static bool ReadCulling(ScriptValues values, OgrePass pass)
    {
        // No value yields the current mode and counts as success. An unknown word yields null,
        // which keeps the current mode too but returns false, so that the caller reports it.
        OgreCullingMode? mode = values[0] switch
        {
            "clockwise" => OgreCullingMode.CULL_CLOCKWISE,
            "anticlockwise" => OgreCullingMode.CULL_ANTICLOCKWISE,
            "none" => OgreCullingMode.CULL_NONE,
            null => pass.cullMode,
            _ => null,
        };
        pass.cullMode = mode ?? pass.cullMode;
        return mode is not null;
    }
}
