using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.Scenes.Maps;

/// <summary>
/// Lights a map's scene once it opens: the sun, the sky, the ambient light and the fog. A scene starts with fresh
/// lighting when it is switched to, so this waits for that. While it is enabled, the skies draw the map's far hills,
/// if it has any. Main thread.
/// </summary>
public sealed class MapAtmosphere : Component
{
    private MapLightingRecord m_record = new();
    private Material? m_sky;
    private Light? m_sun;

    /// <summary>Before the map component, so that the map reads the ambient light that this sets.</summary>
    public override int ExecutionOrder => -300;

    public static MapAtmosphere AddTo(SceneObject root, MapLightingRecord record)
    {
        var sun = new SceneObject("Sun", root).Add(
            new Light
            {
                Kind = LightKind.Directional,
                Color = record.sunColor,
                Intensity = record.sunIntensity,
                Shadows = ShadowStyle.Soft,
            }
        );
        sun.Owner.Rotation = Geometry.LookRotation(record.sunDirection, Vector3.UnitY);
        var sky =
            record.sky == ""
                ? null
                : Packaged.Load<Material>(record.sky)
                    ?? throw new FileNotFoundException($"The map needs '{record.sky}', which is not packaged.");
        return sun.Owner.Add(
            new MapAtmosphere
            {
                m_record = record,
                m_sky = sky,
                m_sun = sun,
            }
        );
    }

    protected override void OnCreated()
    {
        var lighting = SceneLighting.Current;
        lighting.Sun = m_sun;
        lighting.Sky = m_sky;
        lighting.AmbientSky = m_record.ambientSky;
        lighting.AmbientEquator = m_record.ambientEquator;
        lighting.AmbientGround = m_record.ambientGround;
        lighting.Fog = m_record.fog;
        lighting.FogMode = FogMode.Exponential;
        lighting.FogColor = m_record.fogColor;
        lighting.FogDensity = m_record.fogDensity;
        lighting.Exposure = m_record.exposure;
        lighting.Bloom = m_record.bloom;
    }

    protected override void OnEnabled()
    {
        var hills = m_record.farHills;
        ShaderGlobals.SetKeyword(SkylineKeyword, hills is not null);
        if (hills is null)
            return;
        float rise = MathF.Sin(hills.riseDegrees * Scalar.DegToRad);
        ShaderGlobals.Values.SetVector(SkylineId, new Vector4(rise, hills.metres, 0, 0));
        ShaderGlobals.Values.SetColor(SkylineColorId, hills.color);
    }

    protected override void OnDisabled() => ShaderGlobals.SetKeyword(SkylineKeyword, false);

    /// <summary>Turns on the far hills in the skies.</summary>
    private const string SkylineKeyword = "_SKYLINE";
    private static readonly PropertyId SkylineId = new("_Skyline");
    private static readonly PropertyId SkylineColorId = new("_SkylineColor");
}
