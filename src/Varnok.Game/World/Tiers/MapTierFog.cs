using Varnok.Game.Sessions;
using Varnok.Game.World.Maps;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Tiers;

/// <summary>
/// Keeps a map's far clip and fog density in line with the view-distance setting, the map and the weather, publishes
/// the shadow distance and a floor on the level-of-detail bias to the map's shaders, and puts them back whenever
/// something else overwrote them. Sits beside the map description. Main thread, late, before the weather.
/// </summary>
public sealed partial class MapTierFog : Component
{
    public const float MIN_MAP_LOD_BIAS = 1.2f;

    private const float DefaultMapFarClip = 2000;
    private const int AgainFrames = 2;
    private const float FarTolerance = 0.5f;

    private static readonly PropertyId UnderwaterId = new("_QorUnderwater");
    private static readonly PropertyId ShadowDistId = new("_MapShadowDist");
    private static readonly PropertyId LodBiasId = new("_MapLodBias");

    /// <summary>The exponential fog density that suits the map.</summary>
    public float fogDensityFit = 0.0016f;

    /// <summary>Fog density times far distance at least this, so that a short view gets thicker fog.</summary>
    public float fogFarFloor = 2.3f;

    private SceneMap? m_map;
    private Camera? m_camera;
    private float m_far;
    private float m_density;
    private float m_shadow;
    private int m_again;
    private List<DetailGroup>? m_lods;
    private List<DetailLevel[]>? m_lodHeights;
    private float m_lodBiasApplied = -1;

    public override int ExecutionOrder => 1000;

    public float AppliedFarClip => m_far;
    public float AppliedDensity => m_density;

    /// <summary>The sun's shadow reach to publish: 0 with shadows off.</summary>
    public static float ShadowDistance =>
        GameSettings.GetInt(SettingKey.Shadows) == 0 ? 0 : RenderQuality.Current.ShadowDistance;

    public static float MapLodBias(float bias) => MathF.Max(bias, MIN_MAP_LOD_BIAS);

    /// <summary>Applies far clip, fog, shadow distance and detail bias; re-arming repeats it on the next two frames.</summary>
    public void Apply(bool rearm)
    {
        m_map ??= Owner.Get<SceneMap>();
        float mapFar = m_map?.cameraFarClip ?? DefaultMapFarClip;
        m_far = MathF.Min(MathF.Min(GameSettings.ViewDistance, mapFar), WeatherSystem.FarClipCap);
        m_density = MathF.Max(
            MathF.Max(fogDensityFit, fogFarFloor / MathF.Max(m_far, 1)),
            WeatherSystem.FogDensityFloor
        );
        m_shadow = ShadowDistance;
        m_camera = Camera.Main;
        m_camera?.FarClip = m_far;
        if (!Underwater)
            SceneLighting.Current.FogDensity = m_density;
        ShaderGlobals.Values.SetFloat(ShadowDistId, m_shadow);
        ApplyMapLodBias();
        if (rearm)
            m_again = AgainFrames;
    }

    /// <summary>Keeps the map's detail groups switching as at a bias of at least 1.2.</summary>
    public void ApplyMapLodBias()
    {
        float bias = RenderQuality.Current.LodBias;
        float floor = MapLodBias(bias);
        if (ShaderGlobals.Values.GetFloat(LodBiasId) != floor)
            ShaderGlobals.Values.SetFloat(LodBiasId, floor);
        if (bias == m_lodBiasApplied)
            return;
        m_lodBiasApplied = bias;
        if (m_lods is null)
        {
            m_lods = Owner.GetAllInChildren<DetailGroup>(includeInactive: true);
            m_lodHeights = m_lods.ConvertAll(group => group.Levels.ToArray());
        }
        for (int i = 0; i < m_lods.Count; i++)
        {
            var group = m_lods[i];
            var authored = m_lodHeights![i];
            if (group.IsDestroyed || group.Levels.Count != authored.Length)
                continue;
            var levels = new DetailLevel[authored.Length];
            for (int level = 0; level < levels.Length; level++)
                levels[level] = authored[level] with { ScreenHeight = authored[level].ScreenHeight * bias / floor };
            group.SetLevels(levels);
        }
    }

    protected override void OnEnabled() => GameSettings.Changed += OnSettingsChanged;

    protected override void OnDisabled() => GameSettings.Changed -= OnSettingsChanged;

    protected override void OnStarted()
    {
        m_map = Owner.Get<SceneMap>();
        Apply(rearm: true);
    }

    protected override void OnLateUpdate()
    {
        ApplyMapLodBias();
        if (m_again > 0)
        {
            m_again--;
            Apply(rearm: false);
            return;
        }
        var main = Camera.Main;
        if (main != m_camera || (main is not null && MathF.Abs(main.FarClip - m_far) > FarTolerance))
        {
            Apply(rearm: false);
            return;
        }
        if (MathF.Abs(ShaderGlobals.Values.GetFloat(ShadowDistId) - m_shadow) > 0.01f)
            ShaderGlobals.Values.SetFloat(ShadowDistId, m_shadow);
        if (!Underwater && MathF.Abs(SceneLighting.Current.FogDensity - m_density) > 0.000001f)
            SceneLighting.Current.FogDensity = m_density;
    }

    private static bool Underwater => ShaderGlobals.Values.GetFloat(UnderwaterId) >= 0.5f;

    private void OnSettingsChanged(SettingKey key) => Apply(rearm: true);
}
