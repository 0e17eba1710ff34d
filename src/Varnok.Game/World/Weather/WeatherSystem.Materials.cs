/*
 * Changes the map's road, shadow and far-tint materials for rain, and sets the shader globals for
 * wet roads, car paint and glass. A material's state goes into the static list s_saved before its
 * first change, and later values are worked out from that record, so applying the weather
 * repeatedly does not add up. ApplyMaterials loads the scene's material lists and weakens the
 * shadows, then ApplyWet settles the wetness and passes it to WetRoad and TintFar.
 * RestoreMaterials puts back what s_saved holds, and ClearCarRain resets the car side.
 * UpdateWetWarm depends on the wet state that ApplyWet leaves behind.
 */
using System.Numerics;
using Varnok.Game.Damage.Paint;
using Varnok.Game.Fx;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Weather;

// What rain does to the map's materials and the cars: wet roads with puddles, darker far tints, weaker baked shadows,
// and the global values for rain on paint and glass. Each material is saved once and always changed from that state.
public sealed partial class WeatherSystem
{
    public const int KIND_ROAD = 0;
    public const int KIND_STRENGTH = 1;
    public const int KIND_TINT = 2;
    public const string ENV_OFF = "_ENVIRONMENTREFLECTIONS_OFF";
    public const float PUDDLE_TILING = 0.045f;
    public const string WetShaderName = "Qor/RoadWet";

    private const float BeadTiling = 1 / WeatherWet.BEAD_TILE;
    private const float GlassTiling = 1 / WeatherWet.GLASS_TILE;
    private const float SprayLift = 1.12f;
    private const float FarTintDarkening = 0.4f;

    private static readonly PropertyId BaseColorId = new("_BaseColor");
    private static readonly PropertyId EnvReflectionsId = new("_EnvironmentReflections");
    private static readonly PropertyId StrengthId = new("_Strength");
    private static readonly PropertyId WetParamsId = new("_QorWetParams");
    private static readonly PropertyId WetSkyId = new("_QorWetSky");
    private static readonly PropertyId PuddleTexId = new("_QorPuddleTex");
    private static readonly PropertyId RippleTexId = new("_QorRippleTex");
    private static readonly PropertyId CarRainId = new("_QorCarRain");
    private static readonly PropertyId CarRainSkyId = new("_QorCarRainSky");
    private static readonly PropertyId GlassRainId = new("_QorGlassRain");
    private static readonly PropertyId BeadTexId = new("_QorBeadTex");
    /// <summary>
    /// Wetness 0, with the same puddle value of 2 that ApplyWet uses when puddles are off.
    /// </summary>
    private static readonly Vector4 DryWetParams = new(0, 2, 0, PUDDLE_TILING);

    /// <summary>The materials as they were before the weather changed them, in the order they were first changed.</summary>
    public static readonly List<MatSave> s_saved = [];
    public static Shader? s_wet_shader;
    /// <summary>
    /// Remembers a failed lookup, so that neither the search nor its warning is repeated each time
    /// the wetness is applied.
    /// </summary>
    public static bool s_wet_shader_missing;

    private WeatherMapAssets? m_assets;
    private bool m_wet_on;
    private bool m_wet_reflect;
    private bool m_car_rain_on;
    /// <summary>
    /// CarRainState ranges from 0 to 3, so -1 differs from every real state until ApplyCarRain has
    /// run.
    /// </summary>
    private int m_car_state = -1;
    private List<WarmDraw>? m_wet_draws;
    private readonly FxWarm.Countdown m_wet_warm = new();

    /// <summary>How wet the roads are, 0 to 1; wheel spray runs only above 0.</summary>
    public static float RoadWetness { get; private set; }

    /// <summary>The colour of wheel spray on wet roads.</summary>
    public static Color32 SprayColor { get; private set; } = new(200, 205, 212, 255);

    /// <summary>Whether rain drops are drawn on vehicle glass.</summary>
    public static bool GlassDrops { get; private set; }

    public bool WetRoads => m_wet_on;
    public bool WetReflect => m_wet_reflect;

    /// <summary>The car-rain switches as one number, so that a change can be noticed.</summary>
    public static int CarRainState =>
        2 * (EngineFixes.weather_glass_drops ? 1 : 0) + (EngineFixes.weather_car_wet ? 1 : 0);

    /// <summary>The effects tier of the quality setting, 0 LOW to 3 ULTRA.</summary>
    public static int EffectsTier =>
        GameSettings.EffectsQuality(Scalar.Clamp(GameSettings.GetInt(SettingKey.Quality), 0, 3));

    /// <summary>
    /// Gives -1 for a material that has no record yet, which callers take as the cue to save it
    /// before changing it.
    /// </summary>
    public static int SavedIndex(Material material) => s_saved.FindIndex(save => save.mat == material);

    public static void RestoreMaterials()
    {
        foreach (var save in s_saved)
        {
            // A destroyed material cannot be written to; its record is simply dropped by the Clear
            // below.
            if (save.mat.IsDestroyed)
                continue;
            switch (save.kind)
            {
                case KIND_TINT:
                    save.mat.SetColor(BaseColorId, save.color);
                    break;
                case KIND_STRENGTH:
                    save.mat.SetFloat(StrengthId, save.strength);
                    break;
                default:
                    RestoreRoad(save);
                    break;
            }
        }
        // With the list empty, the next weather saves each material afresh instead of working from
        // old records.
        s_saved.Clear();
    }

    public static void ClearCarRain()
    {
        GlassDrops = false;
        CarPaintDamage.s_rain_hold = false;
        // The tilings stay in w even when the rain switches are 0, as in ApplyCarRain.
        ShaderGlobals.Values.SetVector(CarRainId, new Vector4(0, 0, 0, BeadTiling));
        ShaderGlobals.Values.SetVector(GlassRainId, new Vector4(0, 0, 0, GlassTiling));
    }

    private static void RestoreRoad(MatSave save)
    {
        // The shader goes back first, so that the property test and the keyword below act on the
        // material with its saved shader.
        if (save.shader is not null && save.shader != save.mat.Shader)
            save.mat.Shader = save.shader;
        if (save.mat.HasProperty(EnvReflectionsId))
            save.mat.SetFloat(EnvReflectionsId, save.env);
        save.mat.SetKeyword(ENV_OFF, save.env_off);
    }

    private void ApplyMaterials()
    {
        m_assets = Packaged.Load<WeatherMapAssets>("Weather/" + Stage.SceneName);
        // A scene without this asset keeps its materials as they are, and ApplyWet is not reached.
        if (m_assets is null)
            return;
        foreach (var material in m_assets.sunShadows)
        {
            if (material is null || material.IsDestroyed || !material.HasProperty(StrengthId))
                continue;
            int saved = SavedIndex(material);
            if (saved < 0)
            {
                s_saved.Add(new MatSave(material, KIND_STRENGTH) { strength = material.GetFloat(StrengthId) });
                saved = s_saved.Count - 1;
            }
            // Multiplies the saved strength, not the current one: 0.8 with a factor of 0.5 gives
            // 0.4 however often this runs.
            material.SetFloat(StrengthId, s_saved[saved].strength * m_p.shadowMul);
        }
        ApplyWet();
    }

    private void ApplyWet()
    {
        if (m_assets?.roads is not { } roads)
            return;

        float wet = EngineFixes.weather_wet ? m_p.wet : 0;
        if (wet > 0 && s_wet_shader is null && !s_wet_shader_missing)
            FindWetShader();
        // A missing wet shader turns the wetness into 0, so everything below treats the roads as
        // dry.
        float e = s_wet_shader is null ? 0 : wet;
        int tier = EffectsTier;
        // Reflections need wet roads, their switch, effects tier 2 or above and a GPU not marked
        // as weak.
        bool reflect = e > 0 && EngineFixes.weather_wet_reflect && tier > 1 && !GameSettings.WeakGpu;
        bool puddles = e > 0 && EngineFixes.weather_puddles;
        // The second test reads as (e > 0) != m_wet_on. Either change gives the roads another
        // shader or keyword state, so the warm-up has to start over. This must come before the two
        // fields are overwritten.
        if (reflect != m_wet_reflect || e > 0 != m_wet_on)
            m_wet_warm.Forget();
        m_wet_reflect = reflect;
        m_wet_on = e > 0;
        RoadWetness = e;

        var spray = WeatherPresets.Scale(m_fog_color, SprayLift);
        SprayColor = new(SprayByte(spray.R), SprayByte(spray.G), SprayByte(spray.B), 255);
        if (m_wet_on)
        {
            ShaderGlobals.Values.SetTexture(PuddleTexId, WeatherWet.PuddleTexture);
            ShaderGlobals.Values.SetTexture(RippleTexId, WeatherWet.RippleTexture);
            ShaderGlobals.Values.SetColor(WetSkyId, m_sky_color);
        }
        // Without puddles the value is 2 instead of the preset's. The same number goes to the
        // shader and to WeatherWet below, so that both work with the same puddles.
        float puddle = puddles ? m_p.puddle : 2;
        float ripple = puddles && tier > 1 ? m_p.ripple : 0;
        ShaderGlobals.Values.SetVector(WetParamsId, new Vector4(e, puddle, ripple, PUDDLE_TILING));
        WeatherWet.PuddleTiling = PUDDLE_TILING;
        WeatherWet.PuddleThreshold = puddle;

        // This runs for dry roads too, because that is how roads wetted earlier get their saved
        // shader back.
        foreach (var road in roads)
            WetRoad(road, reflect);
        TintFar(e);
    }

    private static void FindWetShader()
    {
        s_wet_shader = Shader.Find(WetShaderName);
        if (s_wet_shader is not null)
            return;
        s_wet_shader_missing = true;
        Log.Warning("[Qor|Weather] shader Qor/RoadWet missing: dry roads");
    }

    /// <summary>
    /// The cap at 1 is needed because the lift of 1.12 can push a bright fog past it: 0.95 becomes
    /// 1.064, which would not fit in a byte.
    /// </summary>
    private static byte SprayByte(float channel) => (byte)(MathF.Min(channel, 1) * 255);

    private void WetRoad(Material? road, bool reflect)
    {
        if (road is null || road.IsDestroyed)
            return;
        int saved = SavedIndex(road);
        if (saved < 0)
        {
            // A dry road without a record was never changed, so there is nothing to undo.
            if (!m_wet_on)
                return;
            s_saved.Add(
                new MatSave(road, KIND_ROAD)
                {
                    shader = road.Shader,
                    env = road.HasProperty(EnvReflectionsId) ? road.GetFloat(EnvReflectionsId) : 1,
                    env_off = road.HasKeyword(ENV_OFF),
                }
            );
            saved = s_saved.Count - 1;
        }
        var save = s_saved[saved];
        // m_wet_on is true only when the wet shader was found, so the first null override holds. A
        // road's record stores its shader when it is made.
        var shader = m_wet_on ? s_wet_shader! : save.shader!;
        if (road.Shader != shader)
            road.Shader = shader;
        // The reflections keyword stays off only for a road that was saved that way and gets no
        // wet reflections. Saved off with reflect true turns them on with a value of 1; saved off
        // with reflect false keeps the saved value; a road that already had reflections keeps them
        // in both cases.
        bool off = save.env_off && !reflect;
        road.SetKeyword(ENV_OFF, off);
        if (road.HasProperty(EnvReflectionsId))
            road.SetFloat(EnvReflectionsId, off ? save.env : 1);
    }

    private void TintFar(float e)
    {
        // Full wetness leaves 0.6 of the colour and half wetness 0.8. A wetness of 0 gives a
        // factor of 1, which brings saved colours back when the roads dry.
        float factor = e < 0 ? 1 : 1 - FarTintDarkening * Scalar.Clamp01(e);
        foreach (var material in m_assets!.farTint)
        {
            if (material is null || material.IsDestroyed || !material.HasProperty(BaseColorId))
                continue;
            int saved = SavedIndex(material);
            if (saved < 0)
            {
                if (!m_wet_on)
                    continue;
                s_saved.Add(new MatSave(material, KIND_TINT) { color = material.GetColor(BaseColorId) });
                saved = s_saved.Count - 1;
            }
            var color = s_saved[saved].color;
            material.SetColor(BaseColorId, WeatherPresets.Scale(color, factor));
        }
    }

    private void ApplyCarRain()
    {
        // Records the switches that this setup was made for, so that a later CarRainState can be
        // compared with it.
        m_car_state = CarRainState;
        bool raining = m_p.rain > 0 && !m_sky_only;
        int tier = EffectsTier;
        // Wet paint is left out at tier 0, while drops on glass depend only on rain and their
        // switch.
        bool carWet = raining && EngineFixes.weather_car_wet && tier > 0;
        bool glassDrops = raining && EngineFixes.weather_glass_drops;
        m_car_rain_on = carWet || glassDrops;
        if (!m_car_rain_on)
        {
            // Needed even if rain was never on here, since the globals are shared and may still
            // hold earlier values.
            ClearCarRain();
            return;
        }

        ShaderGlobals.Values.SetTexture(BeadTexId, WeatherWet.BeadTexture);
        ShaderGlobals.Values.SetColor(CarRainSkyId, m_sky_color);
        // The slots differ between the two vectors: the switch for tier 2 and above is in z for
        // paint, but in y for glass.
        var carRain = carWet
            ? new Vector4(Scalar.Clamp01(m_p.wet), 1, tier > 1 ? 1 : 0, BeadTiling)
            : new Vector4(0, 0, 0, BeadTiling);
        ShaderGlobals.Values.SetVector(CarRainId, carRain);
        var glassRain = glassDrops
            ? new Vector4(1, tier > 1 ? 1 : 0, 0, GlassTiling)
            : new Vector4(0, 0, 0, GlassTiling);
        ShaderGlobals.Values.SetVector(GlassRainId, glassRain);
        // Both flags are written whatever their value, so turning off one effect while the other
        // stays on also clears its flag.
        CarPaintDamage.s_rain_hold = carWet;
        GlassDrops = glassDrops;
    }

    /// <summary>
    /// Draws every wet road material once, as a speck in front of the camera, for a few frames after the render path
    /// or the wet state changes, so that the wet road shader is ready before the roads come into view.
    /// </summary>
    private void UpdateWetWarm()
    {
        if (!m_wet_on || !EngineFixes.fx_pipeline_warm || m_assets is null)
            return;
        if (!m_wet_warm.Due)
            return;
        if (m_wet_warm.Restart(FxWarm.PathKey()))
        {
            // The scene search is done once and its result kept. It stays usable because WetRoad
            // swaps the shader within a material and does not replace the material.
            m_wet_draws ??= FindWetDraws();
            FxWarm.Log("weather: wet roads x" + m_wet_draws.Count);
        }
        if (!m_wet_warm.Pending || m_wet_draws is null || FxWarm.Target() is not { } point)
            return;
        // The count is taken only after the checks above, so a frame without a target point does
        // not use up one of the warm-up frames.
        m_wet_warm.Take();
        foreach (var draw in m_wet_draws)
        {
            // Uses the layer and shadow settings of the real mesh view, so that the speck is drawn
            // the way the road itself will be.
            var options = new DrawOptions(draw.layer, draw.cast, draw.receive);
            Host.Graphics.Draw.Mesh(
                draw.mesh,
                draw.submesh,
                draw.mat,
                FxWarm.Speck(point, draw.mesh.Bounds.Center),
                options
            );
        }
    }

    /// <summary>Each road material once, with the first mesh in the loaded scenes that draws with it.</summary>
    private List<WarmDraw> FindWetDraws()
    {
        var draws = new List<WarmDraw>();
        // The set drops duplicates in the road list, so a material listed twice is drawn once.
        var wanted = new HashSet<Material>();
        foreach (var road in m_assets!.roads)
        {
            if (road is { IsDestroyed: false })
                wanted.Add(road);
        }
        foreach (var view in Stage.FindAll<MeshView>())
        {
            if (wanted.Count == 0)
                break;
            if (view.Mesh is not { } mesh)
                continue;
            for (int slot = 0; slot < view.Materials.Length; slot++)
            {
                // Remove both tests and claims the material: it succeeds only for the first mesh
                // found, and later users of the same road are passed over.
                if (view.Materials[slot] is not { } material || !wanted.Remove(material))
                    continue;
                // A view may have more materials than its mesh has submeshes; the extra ones fall
                // on the last submesh, so slot 3 of a mesh with two submeshes gives 1.
                int submesh = Math.Min(slot, mesh.SubmeshCount - 1);
                draws.Add(
                    new WarmDraw(mesh, submesh, material, view.Owner.Layer, view.CastShadows, view.ReceiveShadows)
                );
            }
        }
        return draws;
    }

    /// <summary>One wet road draw of the warm-up.</summary>
    private readonly record struct WarmDraw(
        Mesh mesh,
        int submesh,
        Material mat,
        int layer,
        ShadowCasting cast,
        bool receive
    );

    /// <summary>One material as it was before the weather changed it.</summary>
    public struct MatSave(Material mat, int kind)
    {
        public Material mat = mat;
        public int kind = kind;
        /// <summary>
        /// Which of these fields count depends on kind: shader, env and env_off for KIND_ROAD,
        /// color for KIND_TINT, strength for KIND_STRENGTH. The rest keep their defaults and must
        /// not be restored.
        /// </summary>
        public Shader? shader;
        public Color color;
        public float env;
        public float strength;
        public bool env_off;
    }
}
