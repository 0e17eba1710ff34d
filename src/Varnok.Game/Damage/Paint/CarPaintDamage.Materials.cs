/*
 * Chooses which of a vehicle's materials count as body paint and moves them between their own
 * shader and the paint shader. CollectMaterials fills m_mats while the materials still carry their
 * own shaders, and Activate, WarmOn and SwapBack then walk that list. Activate shows the
 * scratches, WarmOn puts the same shader on with scratches off, and SwapBack restores the recorded
 * shader. UpdateWarm decides, while the vehicle is undamaged, whether a hold or a short warm-up
 * keeps the paint shader on. ApplyInputs writes the shader's values from the current flags, so
 * m_active has to be set before it runs.
 */
using Varnok.Game.Content.Materials;
using Varnok.Game.Def.Spawning;
using Varnok.Game.Fx;
using Varnok.Game.Gfx.Flex;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Damage.Paint;

// Which materials show paint damage, and their swaps between their own shaders and the paint shader.
public sealed partial class CarPaintDamage
{
    public const string PAINT_SHADER = "Qor/CarPaint";
    public const string LAMP_SHADER = "Qor/CarLamp";
    public const string PAINT_TAG = "QorPaint";
    /// <summary>
    /// An exclusive bound: queue 2449 can still be paint, 2450 cannot.
    /// </summary>
    private const int LastOpaqueQueue = 2450;
    private const string MetallicGlossKeyword = "_METALLICSPECGLOSSMAP";
    private const string ExteriorSuffix = "_exterior";
    private const string SurfaceProperty = "_Surface";

    /// <summary>
    /// Matched as substrings of the lower-cased base name, so entries must be lower case and a
    /// short one reaches far: "rim" also rejects "trim".
    /// </summary>
    public static readonly string[] NOT_PAINT =
    [
        "interior",
        "seat",
        "salon",
        "glass",
        "lamp",
        "light",
        "fara",
        "optika",
        "tyre",
        "tire",
        "wheel",
        "rim",
        "brake",
        "engine",
        "dvig",
        "speedo",
        "tacho",
        "steer",
        "dash",
        "gauge",
        "exhaust",
        "susp",
        "radiator",
        "belt",
        "chrome",
    ];

    /// <summary>
    /// A material with a keyword outside this list is not treated as paint.
    /// </summary>
    private static readonly string[] PaintKeywords = ["_NORMALMAP", MetallicGlossKeyword, "_OCCLUSIONMAP", "_EMISSION"];

    private static Shader? s_paint_shader;
    /// <summary>
    /// Tells "not looked up yet" from "looked up and found missing", since s_paint_shader is null
    /// in both cases.
    /// </summary>
    private static bool s_paint_shader_tried;

    /// <summary>One of the vehicle's paint materials, with the shader it had before any swap.</summary>
    public sealed class PaintMat
    {
        public OgreMaterial om = null!;
        /// <summary>
        /// Restored by SwapBack; CollectMaterials admits only the lit and lamp shaders, so it is
        /// one of those two.
        /// </summary>
        public Shader? orig;
        public bool tag_mask;
        /// <summary>
        /// Bound to this entry's index in m_mats, so the list must not be reordered or shortened
        /// while materials hold it.
        /// </summary>
        public Action<Material> apply = null!;
    }

    /// <summary>The paint shader, looked up once per process; none when it is missing or unsupported.</summary>
    public static Shader? PaintShader()
    {
        if (s_paint_shader_tried)
            return s_paint_shader;
        // Set before the lookup, so a missing shader is searched for and warned about once, until
        // ResetStatics clears the flag.
        s_paint_shader_tried = true;
        long started = SpawnProbe.Now;
        s_paint_shader = Shader.Find(PAINT_SHADER);
        if (s_paint_shader is { IsSupported: false })
            s_paint_shader = null;
        SpawnProbe.Add("shader.CarPaint", started);
        if (s_paint_shader == null)
            Log.Warning("[Qor] CarPaintDamage: shader Qor/CarPaint missing or not supported, no paint scratches");
        return s_paint_shader;
    }

    public static bool IsPaintMaterial(Material? material) => IsPaintMaterial(material, material?.Shader);

    /// <summary>The paint-material test of a material as if it were on the given shader.</summary>
    private static bool IsPaintMaterial(Material? material, Shader? shader)
    {
        if (material == null || shader == null)
            return false;
        // A material already on the paint shader fails here, so collecting has to happen before
        // any swap.
        if (shader.Name != Shader.LitName && shader.Name != LAMP_SHADER)
            return false;
        if (material.Queue >= LastOpaqueQueue)
            return false;
        // A material without the property passes; one that has it must hold exactly 0.
        if (material.HasProperty(SurfaceProperty) && material.GetFloat(SurfaceProperty) != 0)
            return false;
        if (material.Keywords.Any(keyword => !PaintKeywords.Contains(keyword)))
            return false;
        string name = MaterialBaseName(material);
        return !NOT_PAINT.Any(name.Contains);
    }

    /// <summary>The lower-cased name without the " (… ])" suffix of a vehicle's own copy.</summary>
    public static string MaterialBaseName(Material material) => BaseName(material.Name).ToLowerInvariant();

    public static string BaseName(string name)
    {
        // Only a suffix that starts with " (" and ends with "])" is cut: "door (car [3])" gives
        // "door", while "door (left)" stays whole. A name that begins with " (" is also kept, so
        // the result does not become empty.
        int open = name.IndexOf(" (", StringComparison.Ordinal);
        return open > 0 && name.EndsWith("])", StringComparison.Ordinal) ? name[..open] : name;
    }

    public static bool IsVqExterior(Material material) =>
        MaterialBaseName(material).EndsWith(ExteriorSuffix, StringComparison.Ordinal);

    public static string PaintTag(Material material)
    {
        // A "mask" tag counts only when the metallic gloss map keyword is on. Otherwise it becomes
        // "nomask", which CollectMaterials leaves out when it selects by tags.
        string tag = material.GetTag(PAINT_TAG);
        return tag == "mask" && !material.HasKeyword(MetallicGlossKeyword) ? "nomask" : tag;
    }

    /// <summary>Swaps the shader keeping the keywords and the queue.</summary>
    public static void SetShaderKeepKeywords(Material? material, Shader? shader)
    {
        if (material == null || shader == null || material.Shader == shader)
            return;
        // Keywords and queue are read before the shader changes and written back after it, so the
        // assignment cannot alter them for good.
        string[] keywords = [.. material.Keywords];
        int queue = material.Queue;
        material.Shader = shader;
        material.SetKeywords(keywords);
        material.Queue = queue;
    }

    /// <summary>
    /// Runs the material's lamp inputs again, if it has any; each shader swap here is followed by
    /// this call.
    /// </summary>
    public static void LampInputsAgain(OgreMaterial om, Material? material)
    {
        if (material != null)
            om.m_lamp_apply?.Invoke(material);
    }

    /// <summary>
    /// Walks the flex bodies that carry the paint attribute and have a scene entity. A material
    /// shared by several sub-entities comes out once for each, so callers that need it once must
    /// filter.
    /// </summary>
    private IEnumerable<(OgreMaterial Om, Material Render)> DeformableMeshMaterials()
    {
        foreach (FlexBody body in m_gfx.m_flexbodies)
        {
            if (!body.m_paint_attr || body.m_scene_entity is not { } entity)
                continue;
            foreach (var sub in entity.getSubEntities())
            {
                if (sub.getMaterial() is { } om)
                    yield return (om, om.GetRenderMaterial());
            }
        }
    }

    /// <summary>
    /// True as soon as one paint material has a non-empty tag, "nomask" included; CollectMaterials
    /// then selects by tag for the whole vehicle.
    /// </summary>
    public bool AnyPaintTag() =>
        DeformableMeshMaterials().Any(pair => IsPaintMaterial(pair.Render) && PaintTag(pair.Render).Length > 0);

    public void CollectMaterials()
    {
        // The exterior rule wins over tags. With neither in force, each material that passes
        // IsPaintMaterial is taken.
        bool exteriorOnly = m_vq && EngineFixes.paint_vq_mask;
        bool tags = !exteriorOnly && EngineFixes.paint_mat_tags && AnyPaintTag();
        foreach (var (om, render) in DeformableMeshMaterials())
        {
            if (!IsPaintMaterial(render) || (exteriorOnly && !IsVqExterior(render)))
                continue;
            string tag = PaintTag(render);
            if (tags && tag is not ("body" or "mask"))
                continue;
            // Sub-entities can share a material, and a second entry would apply the inputs twice.
            if (m_mats.Exists(mat => mat.om == om))
                continue;
            // Taken before the add, so it equals the new entry's position; the closure below keeps
            // it for ApplyInputs.
            int index = m_mats.Count;
            m_mats.Add(
                new PaintMat
                {
                    om = om,
                    orig = render.Shader,
                    tag_mask = tag == "mask",
                    apply = material => ApplyInputs(material, index),
                }
            );
        }
    }

    /// <summary>
    /// Ignores a null material, a destroyed vehicle and an index outside m_mats; the unsigned cast
    /// turns a negative index into a huge one. The destroyed check matters because a material may
    /// still hold the apply delegate.
    /// </summary>
    public void ApplyInputs(Material? material, int index)
    {
        if (material == null || m_destroyed || (uint)index >= m_mats.Count)
            return;
        // This is 0 during warm-up and holds: the paint shader is on the material but shows no
        // scratches.
        material.SetFloat("_ScratchOn", m_active ? 1 : 0);
        material.SetFloat("_ScratchRestScale", m_frame.scale);
        material.SetFloat("_ScratchTile", SCRATCH_TILE);
        // Node i sits in texel i + 1, so the highest id equals the node count.
        material.SetFloat("_ScratchMaxId", m_n);
        material.SetTexture("_ScratchNodes", m_tex);
        // The mask is on for the whole vehicle or for this material alone through its tag.
        material.SetFloat("_ScratchMaskOn", m_mask_on || m_mats[index].tag_mask ? 1 : 0);
        material.SetFloat("_ScratchStyle", m_v2_on ? 1 : 0);
        material.SetFloat("_ScratchTileAlong", SCRATCH_TILE_ALONG);
        material.SetFloat("_ScratchTileAcross", SCRATCH_TILE_ACROSS);
        if (m_active)
            material.SetTexture("_ScratchTex", m_v2_on ? PaintScratchTexture.Get() : CrashFx.ScratchTexture());
        WriteBuildInputs(material);
        if (m_v2_on)
        {
            material.SetColor("_ScratchMetal", FromLinear(0.56f, 0.57f, 0.58f, 0.62f));
            material.SetColor("_ScratchPrimer", FromLinear(0.4f, 0.4f, 0.38f, 1));
        }
        else
        {
            material.SetColor("_ScratchMetal", new Color(0.56f, 0.57f, 0.58f, 0.55f));
            material.SetColor("_ScratchPrimer", new Color(0.42f, 0.42f, 0.40f, 0.8f));
        }
    }

    /// <summary>The sRGB colour whose linear value is given; alpha stays as it is.</summary>
    private static Color FromLinear(float r, float g, float b, float a) =>
        new(Color.ToSrgb(r), Color.ToSrgb(g), Color.ToSrgb(b), a);

    /// <summary>
    /// Joins the design name with each material's sorted keywords, such as
    /// "name|_EMISSION,_NORMALMAP". Sorting makes equal keyword sets give equal keys, so a second
    /// vehicle with the same key can skip its warm-up.
    /// </summary>
    public void BuildWarmKey()
    {
        var key = new System.Text.StringBuilder(m_actor.ar_design_name);
        foreach (PaintMat mat in m_mats)
        {
            if (mat.om.PeekRenderMaterial() is not { } render)
                continue;
            string[] keywords = [.. render.Keywords];
            Array.Sort(keywords, StringComparer.Ordinal);
            key.Append('|').Append(string.Join(",", keywords));
        }
        m_warm_key = key.ToString();
    }

    /// <summary>Damage appeared: the materials go on the paint shader with the scratches on.</summary>
    public void Activate()
    {
        if (PaintShader() is not { } shader)
            return;
        // Set before the loop because ApplyInputs reads it for _ScratchOn and for the scratch
        // texture.
        m_active = true;
        m_warm_on = false;
        // Marks the warm-up as finished, so none starts after a later SwapBack.
        m_warm_frames = WARM_FRAMES + 1;
        foreach (PaintMat mat in m_mats)
        {
            // The hooks are set even when there is no render material at present; WarmOn sets them
            // only where one exists.
            mat.om.m_paint_shader = shader;
            mat.om.m_paint_apply = mat.apply;
            if (mat.om.PeekRenderMaterial() is not { } render)
                continue;
            SetShaderKeepKeywords(render, shader);
            mat.apply(render);
            LampInputsAgain(mat.om, render);
        }
    }

    /// <summary>
    /// Puts the paint shader on with scratches off, which holds only while m_active is false.
    /// Without a paint shader m_warm_on stays false, and callers check that.
    /// </summary>
    public void WarmOn()
    {
        if (PaintShader() is not { } shader)
            return;
        m_warm_on = true;
        foreach (PaintMat mat in m_mats)
        {
            if (mat.om.PeekRenderMaterial() is not { } render)
                continue;
            mat.om.m_paint_shader = shader;
            mat.om.m_paint_apply = mat.apply;
            SetShaderKeepKeywords(render, shader);
            mat.apply(render);
            LampInputsAgain(mat.om, render);
        }
    }

    public void SwapBack()
    {
        m_active = false;
        m_warm_on = false;
        foreach (PaintMat mat in m_mats)
        {
            // The hooks are cleared before the render material is checked, so entries without one
            // are released too.
            mat.om.m_paint_shader = null;
            mat.om.m_paint_apply = null;
            if (mat.om.PeekRenderMaterial() is not { } render || mat.orig == null)
                continue;
            SetShaderKeepKeywords(render, mat.orig);
            LampInputsAgain(mat.om, render);
        }
    }

    /// <summary>Warm-up and holds, while there is no damage.</summary>
    public void UpdateWarm()
    {
        // The holds are tested in order of priority: test, build, rain. The vehicle's own warm-up
        // comes last.
        if (m_test_warm_hold)
            return;
        if (m_build_hold)
        {
            if (!m_warm_on)
                WarmOn();
            // The build hold takes over from the rain hold, so the end of rain no longer swaps the
            // shader back.
            m_rain_hold = false;
            m_warm_frames = WARM_FRAMES + 1;
            return;
        }
        if (s_rain_hold)
        {
            if (!m_warm_on)
            {
                // Waits for the paint layouts to settle, but for no more than 60 updates.
                if (m_frames <= WARM_WAIT_MAX && !PaintLayoutsSettled())
                    return;
                // Out of view the key is not recorded, so another vehicle with that key can still
                // do its own warm-up.
                if (m_gfx.IsInCameraView())
                    s_warmed.Add(m_warm_key);
                WarmOn();
                if (!m_warm_on)
                    return;
            }
            m_rain_hold = true;
            m_warm_frames = WARM_FRAMES + 1;
            return;
        }
        if (m_rain_hold)
        {
            m_rain_hold = false;
            if (m_warm_on)
                SwapBack();
            return;
        }
        // The count is -1 before the warm-up, 0 to 2 during it and 3 when done. Started at 0, the
        // next updates take it to 1, 2 and 3, and the third swaps the shader back.
        if (m_warm_frames >= 0)
        {
            if (m_warm_frames > WARM_FRAMES)
                return;
            bool last = m_warm_frames == WARM_FRAMES;
            m_warm_frames++;
            if (last && m_warm_on)
                SwapBack();
            return;
        }
        if (EngineFixes.paint_scratch_warm && !s_warmed.Contains(m_warm_key))
        {
            if (!m_gfx.IsInCameraView())
                return;
            if (m_frames <= WARM_WAIT_MAX && !PaintLayoutsSettled())
                return;
            // Recorded at the start, so a vehicle with the same key does not warm up alongside
            // this one.
            s_warmed.Add(m_warm_key);
            WarmOn();
            m_warm_frames = 0;
            return;
        }
        m_warm_frames = WARM_FRAMES + 1;
    }

    private bool PaintLayoutsSettled() => m_gfx.m_flexbodies.TrueForAll(body => body.PaintLayoutSettled());

    /// <summary>Test hook: holds undamaged paint materials on the paint shader, or lets them go.</summary>
    public void DebugHoldWarmState(bool hold)
    {
        // Damaged paint is left alone, since WarmOn and SwapBack would interfere with the visible
        // scratches.
        if (m_mats.Count == 0 || m_active)
            return;
        m_test_warm_hold = hold;
        if (hold)
            WarmOn();
        else if (m_warm_on)
            SwapBack();
    }
}
