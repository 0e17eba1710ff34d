using System.Globalization;
using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Varnok.Game.Fx;
using Varnok.Game.Sim.Tuning;
using Varnok.Game.World.Weather;
using Varnok.Host.Graphics;

namespace Varnok.Game.Damage.Glass;

// What the weather needs to put rain on the glass, the shader warm-up, and a summary of the glass for diagnostics.
public sealed partial class GlassDamage
{
    private const int WARM_WAIT_MAX = 60;
    private const float DoubleSidedShare = 0.9f;
    private const int CullNone = 0;
    private const int CullBack = 2;
    private const int RainUnknown = 0;
    private const int RainCarried = 1;
    private const int RainRefused = 2;

    private static readonly Regex s_rain_inside_re = new("gauge|dash|speedo|tacho|mirror", Names);
    private static readonly Regex s_rain_cabin_re = new("interior|salon|cabin", Names);

    private int m_warm_wait;
    private int m_warm_frames;
    private bool m_warm_done;

    /// <summary>Whether a submesh is drawn double-sided with duplicate triangles, whose drops then show once.</summary>
    public static int RainCull(Sub sub)
    {
        if (sub.rain_cull >= 0)
            return sub.rain_cull;
        int faces = 0;
        int all = 0;
        foreach (Part sheet in sub.parts)
        {
            faces += sheet.faces;
            all += sheet.tris.Length;
        }
        return sub.rain_cull = faces > 0 && all - faces > DoubleSidedShare * faces ? CullBack : CullNone;
    }

    /// <summary>Whether a submesh is glass that rain falls on: no lens, gauge or mirror, and only a cabin's windows.</summary>
    public static bool RainWindow(Sub sub)
    {
        if (sub.lens)
            return false;
        string name = sub.flex.name;
        if (name.Length == 0)
            return true;
        if (s_rain_inside_re.IsMatch(name))
            return false;
        if (!s_rain_cabin_re.IsMatch(name))
            return true;
        if (sub.flex.fb.getEntity() is not { } entity || sub.index >= entity.getNumSubEntities())
            return false;
        string material = entity.getSubEntity(sub.index).getMaterialName();
        return material.Length > 0 && s_window_re.IsMatch(StripInstance(material));
    }

    /// <summary>Whether a submesh carries rain, whether or not it is drawn now.</summary>
    private static bool CarriesRain(Sub sub)
    {
        if (sub.rain_ok == RainUnknown)
            sub.rain_ok = RainWindow(sub) ? RainCarried : RainRefused;
        return sub.rain_ok == RainCarried;
    }

    /// <summary>Whether a submesh carries rain and is drawn now.</summary>
    public static bool RainSub(Sub sub) =>
        CarriesRain(sub)
        && sub.flex.renderer is { IsDestroyed: false, Enabled: true } renderer
        && renderer.Owner.ActiveInHierarchy
        && !sub.flex.mesh.IsDestroyed;

    /// <summary>Whether any rain-carrying glass is within a squared distance of the camera.</summary>
    public bool RainInReach(Vector3 camera, float distanceSq)
    {
        Flex? tested = null;
        foreach (Sub sub in m_subs)
        {
            if (sub.flex == tested || !RainSub(sub))
                continue;
            tested = sub.flex;
            if (DistanceSquared(sub.flex.renderer.WorldBounds, camera) < distanceSq)
                return true;
        }
        return false;
    }

    /// <summary>Where the glass is: the first glass renderer's position.</summary>
    public Vector3 RainAnchor()
    {
        foreach (Sub sub in m_subs)
        {
            if (!sub.flex.renderer.IsDestroyed)
                return sub.flex.renderer.Owner.Position;
        }
        return Vector3.Zero;
    }

    /// <summary>
    /// Draws the rain pass over every rain-carrying submesh in reach, for one camera, without shadows; stops where the
    /// rain material is missing. Gives the number drawn.
    /// </summary>
    public int DrawRain(Camera camera, Vector3 eye, float distanceSq, PropertyBag properties)
    {
        int drawn = 0;
        foreach (Sub sub in m_subs)
        {
            if (!RainSub(sub) || sub.index >= sub.flex.mesh.SubmeshCount)
                continue;
            if (DistanceSquared(sub.flex.renderer.WorldBounds, eye) >= distanceSq)
                continue;
            if (WeatherGlass.Mat(RainCull(sub)) is not { } material)
                break;
            var renderer = sub.flex.renderer;
            var options = new DrawOptions(renderer.Owner.Layer, ShadowCasting.Off, false, properties, camera);
            Draw.Mesh(sub.flex.mesh, sub.index, material, renderer.Owner.LocalToWorld, options);
            drawn++;
        }
        return drawn;
    }

    public bool IsWarmDone() => m_warm_done || !EngineFixes.fx_pipeline_warm;

    /// <summary>"panes/cracked/shattered", and with peaks each pane's highest strain and impact.</summary>
    public string GetStats(bool peaks)
    {
        var text = new StringBuilder();
        text.Append(m_panes.Count)
            .Append('/')
            .Append(m_panes.Count(pane => pane.state == Pane.Cracked))
            .Append('/')
            .Append(m_panes.Count(pane => pane.state == Pane.Shattered));
        if (!m_has_reference)
            text.Append(" (settling)");
        foreach (Pane pane in peaks ? m_panes : [])
        {
            text.Append(' ')
                .Append(
                    pane.lens ? "L"
                    : pane.laminated ? "W"
                    : ""
                );
            text.Append(pane.peak.ToString("F3", CultureInfo.CurrentCulture))
                .Append('/')
                .Append(pane.peak_dv.ToString("F0", CultureInfo.CurrentCulture));
        }
        return text.ToString();
    }

    /// <summary>One line per pane: its kind, size, state, webs and sheets.</summary>
    public string GetPaneReport()
    {
        var text = new StringBuilder();
        for (int i = 0; i < m_panes.Count; i++)
        {
            Pane pane = m_panes[i];
            string kind =
                pane.lens ? "lens"
                : pane.laminated ? "laminated"
                : "tempered";
            text.Append('#').Append(i).Append(' ').Append(kind);
            text.Append(" area=").Append(pane.area.ToString("F3", CultureInfo.CurrentCulture));
            text.Append(" state=").Append(pane.state).Append(" webs=").Append(pane.webs).Append(" sheets:");
            foreach (Part sheet in pane.parts)
            {
                text.Append(' ').Append(sheet.sub.flex.name).Append('/').Append(sheet.sub.index).Append('=');
                text.Append(sheet.area.ToString("F3", CultureInfo.CurrentCulture));
            }
            text.Append('\n');
        }
        return text.ToString();
    }

    /// <summary>Waits for the meshes' upload layout (at most 60 updates), then draws the glass shaders once unseen.</summary>
    private void UpdateWarm()
    {
        if (!EngineFixes.fx_pipeline_warm)
            return;
        if (m_warm_done)
            return;
        if (m_warm_frames == 0)
        {
            m_warm_wait++;
            if (m_warm_wait <= WARM_WAIT_MAX && m_flexes.Exists(flex => !flex.fb.UploadLayoutSettled()))
                return;
        }
        if (FxWarm.Target() is not { } point)
            return;
        if (m_warm_frames == 0)
            FxWarm.Log($"glass: {m_subs.Count} submeshes of {m_flexes.Count} meshes after {m_warm_wait} updates");

        Mesh piece = GlassDebris.WarmMesh();
        foreach (Sub sub in m_subs)
        {
            if (sub.flex.renderer.IsDestroyed || sub.flex.mesh.IsDestroyed)
                continue;
            int layer = sub.flex.renderer.Owner.Layer;
            if (WeatherSystem.GlassDrops && CarriesRain(sub))
                FxWarm.Draw(sub.flex.mesh, sub.index, WeatherGlass.Mat(RainCull(sub)), point, layer);
            if (
                sub.index >= sub.flex.renderer.Materials.Length
                || sub.flex.renderer.Materials[sub.index] is not { } material
            )
                continue;
            Material? crack = FxWarm.CrackMaterial(FxWarm.CullOf(material));
            FxWarm.Draw(sub.flex.mesh, sub.index, crack, point, layer);
            FxWarm.Draw(piece, 0, crack, point, layer);
            if (sub.lens)
                FxWarm.Draw(piece, 0, material, point, layer);
        }
        if (++m_warm_frames >= FxWarm.FRAMES)
            m_warm_done = true;
    }

    private static float DistanceSquared(Host.Maths.Bounds bounds, Vector3 point)
    {
        Vector3 gap = Vector3.Max(Vector3.Zero, Vector3.Max(bounds.Min - point, point - bounds.Max));
        return gap.LengthSquared();
    }
}
