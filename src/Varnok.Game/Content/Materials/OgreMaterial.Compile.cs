/*
 * Turns the scripted material into the one material that the renderer draws. compile() copies the
 * ready-made override if one is set and still alive, and otherwise builds from the first pass; it
 * then runs the hooks and clears the dirty flag. GetRenderMaterial is the lazy way in: it compiles
 * only when the material is dirty or its result is gone, so a setter need only mark it. Both
 * routes keep their result in m_render_material, which DestroyRenderMaterial may destroy, while
 * the override is only read.
 */
using System.Numerics;
using Varnok.Game.Content.Textures;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Game.Content.Materials;

public sealed partial class OgreMaterial
{
    private const string EmissionKeyword = "_EMISSION";
    private const int RealTimeEmissive = 1;
    private const int EmissiveIsBlack = 4;
    private const float MatteSmoothness = 0.1f;
    private const float LeastGlossySmoothness = 0.3f;
    /// <summary>
    /// Added in full at FullShininess, so a glossy pass lies between 0.3 and 0.75.
    /// </summary>
    private const float GlossySmoothnessRange = 0.45f;
    private const float FullShininess = 64;

    private Material? m_render_material;

    // A ready-made material that is copied in place of compiling the passes. It belongs to its pack.
    private Material? m_render_override;
    /// <summary>
    /// Keeps copyDetailsTo from replacing a pack's override with that of the material being copied.
    /// </summary>
    private bool m_override_from_pack;

    private OgrePass? FirstPass => getTechnique(0)?.getPass(0);

    /// <summary>The renderer's material, compiled first if it is missing or out of date.</summary>
    public Material GetRenderMaterial()
    {
        if (m_dirty || PeekRenderMaterial() is null)
            compile();
        // Not null here, because both routes of compile() assign it.
        return m_render_material!;
    }

    /// <summary>The renderer's material as it is; none when it was never compiled or has been destroyed.</summary>
    public Material? PeekRenderMaterial() => m_render_material is { IsDestroyed: false } ? m_render_material : null;

    public Material? GetRenderOverride() => m_render_override;

    public void SetRenderOverride(Material? readyMade, bool fromPack = false)
    {
        m_render_override = readyMade;
        // Clearing the override clears this mark too, so copyDetailsTo may set one again.
        m_override_from_pack = fromPack && readyMade is not null;
        MarkDirty();
    }

    /// <summary>
    /// The override is left alone. The next GetRenderMaterial finds no living material and compiles
    /// a new one.
    /// </summary>
    public void DestroyRenderMaterial()
    {
        m_render_material?.Destroy();
        m_render_material = null;
    }

    public void compile()
    {
        // A destroyed override counts as none, and the passes are compiled instead.
        var material = m_render_override is { IsDestroyed: false } readyMade
            ? CompileOverride(readyMade)
            : CompilePasses();
        // The hooks must follow the compilation, which writes textures, colours and keywords
        // afresh and would undo what they set.
        m_paint_apply?.Invoke(material);
        m_lamp_apply?.Invoke(material);
        m_build_apply?.Invoke(material);
        // Cleared only now, because storing a newly loaded frame through _setTexturePtr marks the
        // material dirty in the middle of its own compilation. Cleared earlier, the flag would
        // make the next GetRenderMaterial compile again.
        m_dirty = false;
        m_compiled_once = true;
    }

    private static Shader FindShader(bool lit) => lit ? Shader.Lit : Shader.Unlit;

    private static bool Tracks(OgrePass pass, int trackingBit) => (pass.tracking & trackingBit) != 0;

    private static void SetBaseTexture(Material material, Texture? texture)
    {
        material.SetTexture(ShaderProps.BaseMap, texture);
        material.SetTexture(ShaderProps.MainTex, texture);
    }

    private static void SwitchEmission(Material material, bool on)
    {
        material.SetKeyword(EmissionKeyword, on);
        material.GlobalIlluminationFlags = on ? RealTimeEmissive : EmissiveIsBlack;
    }

    /// <summary>The renderer draws one pass with one texture, so the first pass's base layer stands for them all.</summary>
    private Material CompilePasses()
    {
        m_compiled_once = true;
        var firstPass = FirstPass;
        // Without a technique or a pass, default settings are used. They ask for the lit shader,
        // but SetLighting is skipped below because firstPass is null.
        var pass = firstPass ?? new OgrePass(null, 0);
        var shader = m_paint_shader ?? FindShader(pass.lightingEnabled);
        // A living material is reused, so whatever already shows it gets the new settings without
        // being handed another object.
        var material = m_render_material = PeekRenderMaterial() ?? new Material(shader);
        material.Shader = shader;
        material.Name = name;
        // Drops what the previous compilation switched on. An unlit pass never reaches
        // SetLighting, so an old _EMISSION would otherwise stay.
        material.SetKeywords([]);

        var layer = BaseLayer.ChooseBaseTextureUnit(pass);
        var texture = LoadCurrentFrame(layer.Unit);
        SetBaseTexture(material, texture);
        SetTiling(material, layer.Unit);
        SetColour(material, pass, layer.Colour);
        if (firstPass is { lightingEnabled: true })
            SetLighting(material, pass, texture);
        Surface.Of(pass, origin).SetupSurface(material, m_receive_shadows, m_transparency_casts_shadows);
        return material;
    }

    private Texture? LoadCurrentFrame(OgreTextureUnitState? unit)
    {
        // The current frame can lie past the end, since setAnimatedTextureName keeps it when the
        // new list is shorter. Such a unit, like a missing one, gives no texture.
        if (unit is null || unit.getCurrentFrame() >= unit.getNumFrames())
            return null;

        int frame = unit.getCurrentFrame();
        // Only the frame being shown is loaded, on first use or after its texture was destroyed.
        // The unit keeps it for later compilations.
        if (unit._getTexturePtr(frame) is not { IsDestroyed: false })
            unit._setTexturePtr(TextureManager.load(unit.getFrameTextureName(frame), group), frame);
        return unit._getTexturePtr(frame);
    }

    /// <summary>A script scales the picture, the renderer the coordinates.</summary>
    private static void SetTiling(Material material, OgreTextureUnitState? unit)
    {
        // The scale is inverted: 2 gives a tiling of 0.5, which shows the picture twice as large.
        // A scale of 0 becomes a tiling of 1 instead of a division by zero.
        var scale = unit?.scale ?? Vector2.One;
        material.SetTextureScale(
            ShaderProps.BaseMap,
            new(scale.X == 0 ? 1 : 1 / scale.X, scale.Y == 0 ? 1 : 1 / scale.Y)
        );
        material.SetTextureOffset(ShaderProps.BaseMap, unit?.scroll ?? Vector2.Zero);
    }

    private static void SetColour(Material material, OgrePass pass, Color colour)
    {
        // The pass's diffuse colour counts only under lighting, and not when the vertex colour
        // stands for it.
        if (pass.lightingEnabled && !Tracks(pass, OgrePass.TVC_DIFFUSE))
            colour *= pass.diffuse;
        if (!pass.colourWrite)
            colour.A = 0;
        material.SetColor(ShaderProps.BaseColor, colour);
        material.SetColor(ShaderProps.Color, colour);
    }

    private static void SetLighting(Material material, OgrePass pass, Texture? texture)
    {
        // An emissive colour taken from the vertices counts as no glow. A glowing pass uses its
        // base texture as the emission map, so the light follows the picture.
        bool glows = !Tracks(pass, OgrePass.TVC_EMISSIVE) && pass.selfIllumination.MaxComponent > 0;
        material.SetColor(ShaderProps.EmissionColor, glows ? pass.selfIllumination : Color.Black);
        material.SetTexture(ShaderProps.EmissionMap, glows ? texture : null);
        SwitchEmission(material, glows);

        bool glossy = Tracks(pass, OgrePass.TVC_SPECULAR) || pass.specular.MaxComponent > 0;
        // A shininess of 32 gives 0.3 + 0.45 × 0.5 = 0.525, and 64 or more gives 0.75. Without a
        // specular colour the result is 0.1, whatever the shininess.
        float gloss = LeastGlossySmoothness + GlossySmoothnessRange * Scalar.Clamp01(pass.shininess / FullShininess);
        material.SetFloat(ShaderProps.Smoothness, glossy ? gloss : MatteSmoothness);
        material.SetFloat(ShaderProps.Metallic, 0);
    }

    /// <summary>A ready-made material is used as it comes, until the game changes the first pass at run time.</summary>
    private Material CompileOverride(Material readyMade)
    {
        var shader = m_paint_shader ?? readyMade.Shader;
        // Unlike CompilePasses, a change of shader here destroys the old material and makes a new
        // one, so a reference taken earlier goes dead and must be fetched again.
        if (PeekRenderMaterial() is not { } material || material.Shader != shader)
        {
            DestroyRenderMaterial();
            material = m_render_material = new Material(shader);
        }
        material.CopyFrom(readyMade);
        material.Queue = readyMade.Queue;
        material.Name = name;

        // The copy has just overwritten earlier run-time changes, so they are laid on again at
        // each compilation.
        if (m_runtime_modified && FirstPass is { } pass)
        {
            OverlayAnimatedTexture(material, pass);
            OverlayEmission(material, pass, readyMade);
        }
        return material;
    }

    private void OverlayAnimatedTexture(Material material, OgrePass pass)
    {
        var unit = BaseLayer.ChooseBaseTextureUnit(pass).Unit;
        // A missing unit fails this comparison too. With a single frame the ready-made material
        // keeps its own texture.
        if (unit?.getNumFrames() >= 2 && LoadCurrentFrame(unit) is { } texture)
            SetBaseTexture(material, texture);
    }

    private void OverlayEmission(Material material, OgrePass pass, Material readyMade)
    {
        // In these cases the emission stays as it was copied from the ready-made material.
        if (
            !pass.lightingEnabled
            || Tracks(pass, OgrePass.TVC_EMISSIVE)
            || !material.HasProperty(ShaderProps.EmissionColor)
        )
            return;

        if (pass.selfIllumination.MaxComponent > 0)
        {
            material.SetColor(ShaderProps.EmissionColor, pass.selfIllumination);
            // OverlayAnimatedTexture has run before this, so a material without an emission map of
            // its own glows with the current frame.
            material.SetTexture(
                ShaderProps.EmissionMap,
                material.GetTexture(ShaderProps.EmissionMap) ?? material.GetTexture(ShaderProps.BaseMap)
            );
            SwitchEmission(material, true);
        }
        else if (m_flare_bound && EngineFixes.flare_fix)
        {
            // A lamp that its flare has switched off goes dark, even though it was made glowing.
            material.SetColor(ShaderProps.EmissionColor, Color.Black);
            SwitchEmission(material, false);
        }
        else
        {
            // No glow is asked for and no flare decides, so emission is on exactly when the
            // ready-made material has it on.
            SwitchEmission(material, readyMade.HasKeyword(EmissionKeyword));
        }
    }
}
