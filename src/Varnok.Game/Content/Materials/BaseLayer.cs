/*
 * Reduces the texture layers of a pass to one texture unit and one colour. ChooseBaseTextureUnit
 * walks the units in order and lets later ones override earlier ones by the rules of their blend
 * modes, with helpers that rule out unsuitable units.
 */
using Varnok.Host.Maths;
using static Varnok.Game.Content.Materials.OgreLayerBlendOperationEx;
using static Varnok.Game.Content.Materials.OgreLayerBlendSource;

namespace Varnok.Game.Content.Materials;

/// <summary>The one texture unit, and the colour, that best stand for all the layers of a pass. A plain value.</summary>
public readonly record struct BaseLayer(OgreTextureUnitState? Unit, Color Colour)
{
    public static BaseLayer ChooseBaseTextureUnit(OgrePass pass)
    {
        var layer = new BaseLayer(null, Color.White);
        foreach (var unit in pass.getTextureUnitStates())
        {
            // Tested before CanBeBase, because a manual colour needs no texture. It hides the
            // layers below, so the unit found so far is dropped. A modulating texture after it
            // fills the empty Unit and keeps the colour, which gives a tinted texture.
            if (unit.colourBlendMode.Replaces(LBS_MANUAL))
                layer = new BaseLayer(null, ManualColour(unit));
            else if (!CanBeBase(unit))
                continue;
            else if (unit.colourBlendMode.Replaces(LBS_TEXTURE))
                layer = new BaseLayer(unit, Color.White);
            else if (layer.Unit is null || (!IsLayeredOnTop(unit) && NameContains(unit, "diffuse")))
                layer = layer with { Unit = unit };
        }
        return layer;
    }

    /// <summary>
    /// Alpha is 1 unless the alpha blend is manual too.
    /// </summary>
    private static Color ManualColour(OgreTextureUnitState unit) =>
        unit.colourBlendMode.colourArg1.WithAlpha(
            unit.alphaBlendMode.Replaces(LBS_MANUAL) ? unit.alphaBlendMode.alphaArg1 : 1
        );

    /// <summary>
    /// Environment maps, cube maps, units without a texture and damage layers do not show the plain
    /// surface. The damage test reads the unit's name, not the texture's.
    /// </summary>
    private static bool CanBeBase(OgreTextureUnitState unit) =>
        !unit.envMapEnabled
        && !unit.cubic
        && unit.getTextureName().Length > 0
        && !NameContains(unit, "dmg")
        && !NameContains(unit, "damage");

    /// <summary>
    /// The range relies on the declared order of the enum's members. Such units add to or blend
    /// over what lies below, so a "diffuse" name does not let them displace a unit already chosen.
    /// </summary>
    private static bool IsLayeredOnTop(OgreTextureUnitState unit) =>
        unit.colourBlendMode.operation is (>= LBX_ADD and <= LBX_BLEND_MANUAL) or LBX_BLEND_DIFFUSE_COLOUR;

    private static bool NameContains(OgreTextureUnitState unit, string text) =>
        unit.getName().Contains(text, StringComparison.OrdinalIgnoreCase);
}
