/*
 * Applies the properties of one texture unit block to a new texture unit state of the pass.
 * TranslateTextureUnit takes the properties in script order, so a later one overrides what an
 * earlier one set, and passes each with its words from ValuesOf to ReadUnitProperty. That switch
 * either sets a field directly or hands over to the animation and blend readers, which return
 * false when their words make no sense; the false comes back as a ReportInvalid call and the
 * remaining properties are still read.
 */
using Varnok.Game.Content.Materials;
using Varnok.Host.Maths;
using static Varnok.Game.Content.Materials.OgreLayerBlendOperationEx;
using static Varnok.Game.Content.Materials.OgreLayerBlendSource;

namespace Varnok.Game.Content.Scripts;

public sealed partial class OgreScriptCompiler
{
    /// <summary>The short form of "anim_texture" makes up a name for every frame it is told of.</summary>
    private const int MaxNumberedFrames = 1024;

    private void TranslateTextureUnit(ObjectNode node, OgrePass pass)
    {
        var unit = pass.createTextureUnitState();
        unit.setName(node.name);
        foreach (var property in node.children.OfType<PropertyNode>())
        {
            if (!ReadUnitProperty(property, ValuesOf(property), unit))
                ReportInvalid(property);
        }
    }

    /// <summary>Returns false for a value that deserves a message.</summary>
    private bool ReadUnitProperty(PropertyNode property, ScriptValues values, OgreTextureUnitState unit)
    {
        // A name without a case, or one whose "when" guard fails, falls through to the final true:
        // it changes nothing and gives no message.
        switch (property.name)
        {
            case "anim_texture":
                return ReadAnimation(property, values, unit);
            case "colour_op" when values.Count > 0:
                return ReadColourOperation(values, unit.colourBlendMode);
            case "colour_op_ex":
                return ParseLayerBlendEx(values, isAlpha: false, unit.colourBlendMode);
            case "alpha_op_ex":
                return ParseLayerBlendEx(values, isAlpha: true, unit.alphaBlendMode);
            case "texture" or "cubic_texture" when values[0] is { } texture:
                unit.setTextureName(texture);
                // Once set, the flag stays set, because a later plain "texture" only ORs false
                // into it. The search skips the first word, so a texture that is itself named
                // "cubic" does not count.
                unit.cubic |= property.name == "cubic_texture" || values.Words.Skip(1).Contains("cubic");
                break;
            case "texture_alias" when values[0] is { } alias:
                unit.setTextureNameAlias(alias);
                break;
            case "tex_coord_set":
                unit.texCoordSet = values.GetInt(0) ?? 0;
                break;
            case "tex_address_mode":
                // An unknown or missing word keeps the current mode.
                unit.addressMode = AddressingMode(values[0]) ?? unit.addressMode;
                break;
            case "env_map" when values[0] == "off":
                unit.envMapEnabled = false;
                break;
            case "env_map" when EnvMapType(values[0]) is { } type:
                unit.envMapEnabled = true;
                unit.envMapType = type;
                break;
            case "scale":
                // Missing factors become 1, not 0, so "scale 2" gives (2, 1) and does not flatten
                // the second axis.
                unit.scale = values.GetPair(1);
                break;
            case "scroll":
                unit.scroll = values.GetPair();
                break;
            case "scroll_anim":
                unit.scrollAnim = values.GetPair();
                break;
            case "rotate":
                unit.rotate = values.GetReal(0);
                break;
            case "rotate_anim":
                unit.rotateAnim = values.GetReal(0);
                break;
        }
        return true;
    }

    private static OgreTextureAddressingMode? AddressingMode(string? word) =>
        word switch
        {
            "wrap" => OgreTextureAddressingMode.TAM_WRAP,
            "clamp" => OgreTextureAddressingMode.TAM_CLAMP,
            "mirror" => OgreTextureAddressingMode.TAM_MIRROR,
            "border" => OgreTextureAddressingMode.TAM_BORDER,
            _ => null,
        };

    private static OgreEnvMapType? EnvMapType(string? word) =>
        word switch
        {
            "spherical" => OgreEnvMapType.ENV_CURVED,
            "planar" => OgreEnvMapType.ENV_PLANAR,
            "cubic_reflection" => OgreEnvMapType.ENV_REFLECTION,
            "cubic_normal" => OgreEnvMapType.ENV_NORMAL,
            _ => null,
        };

    /// <summary>Either "name.ext count duration", or every frame's name followed by the duration.</summary>
    private bool ReadAnimation(PropertyNode property, ScriptValues values, OgreTextureUnitState unit)
    {
        if (values.Count < 2)
            return true;

        // Without a frame count, every word but the last names a frame: "a.png b.png 0.5" has
        // three words too, but "b.png" is no integer, so both names are kept.
        var frames = values.Words.SkipLast(1);
        if (values.Count == 3 && values.GetInt(1) is { } count)
        {
            // Refused before any name is built; the false makes the caller report the property.
            if (count > MaxNumberedFrames)
                return false;
            // A negative count gives no frames, since Enumerable.Range throws on one.
            frames = NumberedFrames(property, values.Words[0], Math.Max(count, 0));
        }
        unit.setAnimatedTextureName(frames, values.GetReal(values.Count - 1));
        return true;
    }

    /// <summary>
    /// "flame.png" with a count of 3 gives flame_0.png, flame_1.png and flame_2.png. The names are
    /// made lazily, while the result is enumerated.
    /// </summary>
    private IEnumerable<string> NumberedFrames(PropertyNode property, string name, int count)
    {
        // Paid for before the names exist, so an exhausted budget throws first. Four frames of
        // "flame.png" cost 4 * (32 + 9 * 2) = 200 steps; the cast keeps the product from
        // overflowing an int for a very long name.
        Spend((long)count * (StepsPerValue + name.Length * sizeof(char)), property);
        // The number goes before the last dot, or at the end of a name that has none.
        int dot = name.LastIndexOf('.') is >= 0 and var found ? found : name.Length;
        return Enumerable.Range(0, count).Select(frame => name.Insert(dot, $"_{frame}"));
    }

    /// <summary>
    /// Sets the colour blend from a one-word short form. An unknown word returns false and keeps
    /// the old operation, though both sources are set by then.
    /// </summary>
    private static bool ReadColourOperation(ScriptValues values, OgreLayerBlendModeEx mode)
    {
        OgreLayerBlendOperationEx? operation = values[0] switch
        {
            "replace" => LBX_SOURCE1,
            "add" => LBX_ADD,
            "modulate" => LBX_MODULATE,
            "alpha_blend" => LBX_BLEND_TEXTURE_ALPHA,
            _ => null,
        };
        mode.source1 = LBS_TEXTURE;
        mode.source2 = LBS_CURRENT;
        mode.operation = operation ?? mode.operation;
        return operation is not null;
    }

    /// <summary>"operation source1 source2", then the manual factor and the manual arguments that those call for.</summary>
    private static bool ParseLayerBlendEx(ScriptValues values, bool isAlpha, OgreLayerBlendModeEx mode)
    {
        // All three words are checked before the first assignment, so a refused property leaves
        // the mode as it was.
        if (
            values.GetBlendOperation(0) is not { } operation
            || values.GetBlendSource(1) is not { } source1
            || values.GetBlendSource(2) is not { } source2
        )
            return false;

        // Index of the next optional word. It moves only when a word is called for, so the order
        // of the reads below is the order in the script: "blend_manual src_texture src_manual 0.3
        // 1 0 0" takes the factor from index 3 and the second colour from 4 to 6.
        int next = 3;
        mode.operation = operation;
        mode.source1 = source1;
        mode.source2 = source2;
        mode.factor = operation == LBX_BLEND_MANUAL ? values.GetReal(next++) : 0;
        if (source1 == LBS_MANUAL)
            ReadArgument(ref mode.colourArg1, ref mode.alphaArg1);
        if (source2 == LBS_MANUAL)
            ReadArgument(ref mode.colourArg2, ref mode.alphaArg2);
        return true;

        // Takes one word for alpha or three for a colour, advancing the shared index. C# evaluates
        // the arguments left to right, which keeps red, green and blue in order. A missing alpha
        // becomes 1, a missing colour part 0.
        void ReadArgument(ref Color colour, ref float alpha)
        {
            if (isAlpha)
                alpha = values.GetReal(next++, 1);
            else
                colour = new Color(values.GetReal(next++), values.GetReal(next++), values.GetReal(next++), 1);
        }
    }
}
