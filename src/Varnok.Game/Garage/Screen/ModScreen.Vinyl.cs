using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Vinyl;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Garage.Screen;

// The vinyl editor: in STICKERS a tap on the car selects the layer under the finger, a drag inside it moves it over
// the body and round onto another plane, and the gizmo's handles resize, turn and scale it. Screen points are window
// pixels from the bottom left; plane coordinates and depths are metres of kit space.
public sealed partial class ModScreen
{
    public const int k_NoLayer = -1;
    private const int MaxLayers = 100;
    private const float LiveInterval = 0.05f;
    private const float DepthInside = 0.2f;
    private const float InFront = 0.05f;
    private const float JacobianStep = 0.05f;
    private const float EdgeOn = 0.001f;
    private const float CornerPush = 26;
    private const float EdgePush = 24;
    private const float Reach = 34;
    private const float InsideReach = 0.55f;
    private const float EdgeReach = 0.85f;
    private const float MinSize = 0.005f;
    private const float MinEdge = 0.03f;
    private const float MostWidth = 4.2f;
    private const float MostHeight = 2.4f;
    private const float SnapStep = 45;
    private const float SnapWithin = 3;
    private const float LeastCover = 0.04f;
    private const float GreySaturation = 0.02f;
    private const string LayerLimit = "100 LAYERS IS THE LIMIT - DELETE ONE FIRST";

    /// <summary>The vinyl editor's drag modes.</summary>
    public enum Grab
    {
        None = 0,
        Move = 1,
        Corner = 2,
        Right = 3,
        Top = 4,
    }

    private int m_layer_sel = k_NoLayer;
    private bool m_vpicking;
    private int m_vpick_cat;
    private ModVinylPick? m_vpick;
    private bool m_vfit_dirty = true;
    private float m_vsel_depth;
    private bool m_vsel_depth_ok;
    private float m_vhue;
    private float m_live_next;
    private bool m_live_dirty;
    private bool m_vhint;
    private UiRect? m_gizmo_rt;
    private ModGizmoGraphic? m_gizmo;
    private readonly Vector2[] m_gq = new Vector2[4];
    private Vector2 m_gc;
    private Vector2 m_gh_corner;
    private Vector2 m_gh_right;
    private Vector2 m_gh_top;
    private bool m_gvalid;
    private Vector2 m_jac_a;
    private Vector2 m_jac_b;
    private Grab m_grab_mode;
    private Vector2 m_grab_off;

    /// <summary>The selected layer's index, for tests and tools.</summary>
    public int SelectedLayer => m_layer_sel;

    public bool GizmoShown => m_gvalid;

    public Grab GrabMode => m_grab_mode;

    /// <summary>The gizmo's corners, centre and handles in window pixels, for tests and tools.</summary>
    public (Vector2[] Corners, Vector2 Centre, Vector2 Corner, Vector2 Right, Vector2 Top) Gizmo =>
        ((Vector2[])m_gq.Clone(), m_gc, m_gh_corner, m_gh_right, m_gh_top);

    public ModVinylPick? Picker => m_vpick;

    private void VinylOpen()
    {
        (m_vpicking, m_layer_sel, m_vfit_dirty, m_vhint) = (false, k_NoLayer, true, false);
        if (m_build is not null)
            ModVinyl.MigrateDecals(m_build, VCar());
    }

    private void VinylClose()
    {
        m_vpick?.Dispose();
        m_vpick = null;
        m_gizmo_rt?.Owner.SetActive(false);
        m_gvalid = false;
        m_sv_tex?.Destroy();
        m_hue_tex?.Destroy();
        (m_sv_tex, m_hue_tex) = (null, null);
    }

    /// <summary>The gizmo's rectangle over the whole screen; it takes no touches and starts hidden.</summary>
    private void BuildVinylGizmo(SceneObject canvas)
    {
        m_gizmo_rt = ModUiKit.Stretch(canvas, "VinylGizmo", 0, 0, 0, 0);
        m_gizmo = m_gizmo_rt.Owner.Add(new ModGizmoGraphic { PointerTarget = false });
        m_gizmo_rt.Owner.SetActive(false);
    }

    private bool VinylActive() =>
        m_open && m_cat == Cat.Stickers && !m_car_pick && !m_list_open && !m_busy && !m_closing;

    /// <summary>The car's paint description.</summary>
    private ModPaintData.CarPaint? VCar() => ModPaintData.ForCar(m_file_lc);

    public ModLayer? SelLayer() =>
        m_build is not null && m_layer_sel >= 0 && m_layer_sel < m_build.layers.Count
            ? m_build.layers[m_layer_sel]
            : null;

    /// <summary>Marks the fit as old: after the garage opens, parts are swapped and the car is respawned.</summary>
    public void VinylFitDirty() => m_vfit_dirty = true;

    /// <summary>While a finger moves: a bake at most every twentieth of a second.</summary>
    public void LiveSoon() => (m_touched, m_live_dirty) = (true, true);

    /// <summary>When an edit is finished: a bake now.</summary>
    public void LiveNow()
    {
        (m_live_dirty, m_touched, m_live_next) = (false, true, Clock.UnscaledTime + LiveInterval);
        ApplyLive();
        RefreshHeader();
    }

    /// <summary>True once the picker has a fit of the car on the floor from the current camera.</summary>
    public bool EnsurePick()
    {
        if (!m_vfit_dirty && m_vpick is { HasFit: true })
            return true;
        if (m_cam is null || !m_cam_ready)
            return false;
        m_vpick ??= new ModVinylPick();
        if (Player() is not { } car || !ShowsThisCar(car) || !m_vpick.Setup(car))
            return false;
        m_vfit_dirty = false;
        if (m_vpick.Fit(m_cam))
        {
            m_vsel_depth_ok = false;
            return true;
        }
        m_vfit_dirty = true;
        return false;
    }

    /// <summary>The late step: the throttled preview, then the gizmo over the selected layer.</summary>
    private void VinylLateUpdate()
    {
        if (m_live_dirty && Clock.UnscaledTime >= m_live_next)
        {
            (m_live_dirty, m_live_next) = (false, Clock.UnscaledTime + LiveInterval);
            ApplyLive();
        }
        bool valid = VinylActive() && SelLayer() is { } layer && !m_vpicking && EnsurePick() && GizmoFrame(layer);
        if (valid != m_gvalid || (m_gizmo_rt is not null && m_gizmo_rt.Owner.ActiveSelf != valid))
            m_gizmo_rt?.Owner.SetActive(valid);
        m_gvalid = valid;
        if (!valid || m_gizmo is null)
            return;
        Span<Vector2> corners = stackalloc Vector2[4];
        for (int k = 0; k < 4; k++)
            corners[k] = ToCanvas(m_gq[k]);
        m_gizmo.Set(corners, ToCanvas(m_gh_corner), ToCanvas(m_gh_right), ToCanvas(m_gh_top), SelLayer()!.locked);
    }

    /// <summary>A window point in the gizmo rectangle's own space.</summary>
    private Vector2 ToCanvas(Vector2 screen)
    {
        if (m_gizmo_rt is null || !Matrix4x4.Invert(m_gizmo_rt.Owner.LocalToWorld, out var toLocal))
            return screen;
        return Vector3.Transform(new Vector3(screen, 0), toLocal).AsVector2();
    }

    /// <summary>A surface 0.2 m inside the face of the car's margin box.</summary>
    private float FaceDepth(int plane)
    {
        var box = ModVinyl.BoxOf(VCar());
        return plane switch
        {
            ModVinyl.PLANE_REAR => -box.x0 - DepthInside,
            ModVinyl.PLANE_FRONT => box.x1 - DepthInside,
            ModVinyl.PLANE_TOP => box.zt - DepthInside,
            _ => box.ym - DepthInside,
        };
    }

    /// <summary>A kit point's depth along a plane's normal, as <see cref="ModVinyl.KitPoint"/> takes it.</summary>
    public static float Depth(int plane, Vector3 kit) =>
        plane switch
        {
            ModVinyl.PLANE_LEFT => kit.Y,
            ModVinyl.PLANE_RIGHT => -kit.Y,
            ModVinyl.PLANE_TOP => kit.Z,
            ModVinyl.PLANE_FRONT => kit.X,
            _ => -kit.X,
        };

    private bool ScreenOf(int plane, Vector2 at, out Vector2 screen)
    {
        Vector3 world = m_vpick!.KitToWorld(ModVinyl.KitPoint(plane, at.X, at.Y, m_vsel_depth));
        Vector3 point = m_cam!.WorldToScreen(world);
        screen = point.AsVector2();
        return point.Z > InFront;
    }

    private Vector2 Out(Vector2 point, float distance)
    {
        Vector2 away = point - m_gc;
        return away.LengthSquared() > 0.0001f
            ? point + distance * away / away.Length()
            : point + new Vector2(distance, distance);
    }

    /// <summary>A screen offset as an offset of plane coordinates at the layer's centre; false seen edge-on.</summary>
    private bool ScreenToPlane(Vector2 d, out Vector2 offset)
    {
        float det = m_jac_a.X * m_jac_b.Y - m_jac_b.X * m_jac_a.Y;
        offset = Vector2.Zero;
        if (MathF.Abs(det) < EdgeOn)
            return false;
        offset = new Vector2((d.X * m_jac_b.Y - d.Y * m_jac_b.X) / det, (d.Y * m_jac_a.X - d.X * m_jac_a.Y) / det);
        return true;
    }

    private static float PixelScale() => MathF.Max(Display.Height / 1080f, 1);

    /// <summary>Places the gizmo for a layer from the fitted map; false when it is not all in front of the camera.</summary>
    private bool GizmoFrame(ModLayer layer)
    {
        if (!m_vsel_depth_ok)
        {
            var probe = m_vpick!.Probe(layer.plane, layer.a, layer.b);
            m_vsel_depth = probe.ok ? Depth(layer.plane, probe.kit) : FaceDepth(layer.plane);
            m_vsel_depth_ok = true;
        }
        var (across, up) = ModVinyl.LayerAxes(layer);
        Vector2 halfW = across * MathF.Max(layer.w, MinSize) / 2;
        Vector2 halfH = up * MathF.Max(layer.h, MinSize) / 2;
        var c = new Vector2(layer.a, layer.b);
        if (
            !ScreenOf(layer.plane, c, out m_gc)
            || !ScreenOf(layer.plane, c - halfW - halfH, out m_gq[0])
            || !ScreenOf(layer.plane, c + halfW - halfH, out m_gq[1])
            || !ScreenOf(layer.plane, c + halfW + halfH, out m_gq[2])
            || !ScreenOf(layer.plane, c - halfW + halfH, out m_gq[3])
        )
            return false;
        float s = PixelScale();
        m_gh_corner = Out(m_gq[2], CornerPush * s);
        m_gh_right = Out((m_gq[1] + m_gq[2]) / 2, EdgePush * s);
        m_gh_top = Out((m_gq[2] + m_gq[3]) / 2, EdgePush * s);
        if (
            !ScreenOf(layer.plane, c + new Vector2(JacobianStep, 0), out var alongA)
            || !ScreenOf(layer.plane, c + new Vector2(0, JacobianStep), out var alongB)
        )
            return false;
        m_jac_a = (alongA - m_gc) / JacobianStep;
        m_jac_b = (alongB - m_gc) / JacobianStep;
        return true;
    }

    /// <summary>A finger down alone: true when it grabs the selected layer, or one of its handles.</summary>
    public bool VinylGrab(Vector2 point)
    {
        m_grab_mode = Grab.None;
        if (!VinylActive() || SelLayer() is not { locked: false } layer || !m_gvalid)
            return false;
        float s = PixelScale();
        bool inside = Inside(m_gq, point);
        float dC = Vector2.Distance(point, m_gh_corner);
        float dR = Vector2.Distance(point, m_gh_right);
        float dT = Vector2.Distance(point, m_gh_top);
        float reach = Reach * s * (inside ? InsideReach : 1);
        float edgeReach = EdgeReach * reach;
        if (dC < reach && dC <= dR && dC <= dT)
            m_grab_mode = Grab.Corner;
        else if (dR < edgeReach && dR <= dT)
            m_grab_mode = Grab.Right;
        else if (dT < edgeReach)
            m_grab_mode = Grab.Top;
        else if (inside)
        {
            m_grab_mode = Grab.Move;
            m_grab_off = Vector2.Zero;
            var hit = m_vpick!.Pick(m_cam, point);
            if (hit.ok && hit.plane == layer.plane)
                m_grab_off = new Vector2(layer.a, layer.b) - ModVinyl.PlaneCoord(hit.plane, hit.kit);
        }
        return m_grab_mode != Grab.None;
    }

    /// <summary>Whether a point lies in a quadrilateral, its edges included.</summary>
    public static bool Inside(ReadOnlySpan<Vector2> quad, Vector2 point)
    {
        bool below = false;
        bool above = false;
        for (int k = 0; k < 4; k++)
        {
            Vector2 from = quad[k];
            Vector2 to = quad[(k + 1) % 4];
            float cross = (point.X - from.X) * (to.Y - from.Y) - (point.Y - from.Y) * (to.X - from.X);
            below |= cross < 0;
            above |= cross > 0;
        }
        return !(below && above);
    }

    /// <summary>Moves, resizes or turns the selected layer with the grabbing finger.</summary>
    public void VinylGrabDrag(Vector2 point)
    {
        if (SelLayer() is not { } layer || m_vpick is null)
            return;
        switch (m_grab_mode)
        {
            case Grab.Right when ScreenToPlane(point - m_gc, out var d):
                layer.w = Math.Clamp(2 * Vector2.Dot(d, ModVinyl.LayerAxes(layer).R), MinEdge, MostWidth);
                break;
            case Grab.Top when ScreenToPlane(point - m_gc, out var d):
                layer.h = Math.Clamp(2 * Vector2.Dot(d, ModVinyl.LayerAxes(layer).U), MinEdge, MostHeight);
                break;
            case Grab.Corner when ScreenToPlane(point - m_gc, out var d):
                TurnAndScale(layer, d);
                break;
            case Grab.Move:
                var hit = m_vpick.Pick(m_cam, point);
                if (!hit.ok)
                    return;
                if (hit.plane != layer.plane)
                    (layer.plane, m_grab_off) = (hit.plane, Vector2.Zero);
                var at = ModVinyl.PlaneCoord(hit.plane, hit.kit) + m_grab_off;
                (layer.a, layer.b) = (at.X, at.Y);
                (m_vsel_depth, m_vsel_depth_ok) = (Depth(hit.plane, hit.kit), true);
                break;
            default:
                return;
        }
        LiveSoon();
    }

    /// <summary>The corner handle: the layer turns to follow the finger, snapping to 45 degrees, and scales with it.</summary>
    private static void TurnAndScale(ModLayer layer, Vector2 d)
    {
        var (r, u) = ModVinyl.Axes(layer.plane);
        float w = MathF.Max(layer.w, MinSize);
        float h = MathF.Max(layer.h, MinSize);
        float finger = MathF.Atan2(Vector2.Dot(d, u), Vector2.Dot(d, r)) * Degrees;
        float corner = MathF.Atan2(h, layer.flip ? -w : w) * Degrees;
        layer.rot = SnapAngle(finger - corner);
        float k = d.Length() / (new Vector2(w, h) / 2).Length();
        k = MathF.Min(k, MostWidth / MathF.Max(w, h));
        k = MathF.Max(k, MinEdge / MathF.Min(w, h));
        (layer.w, layer.h) = (w * k, h * k);
    }

    /// <summary>An angle brought into (-180, 180], onto a multiple of 45 degrees when within 3 of one.</summary>
    public static float SnapAngle(float angle)
    {
        angle = HalfTurn(angle);
        float nearest = MathF.Round(angle / SnapStep, MidpointRounding.ToEven) * SnapStep;
        return MathF.Abs(HalfTurn(nearest - angle)) < SnapWithin ? nearest : angle;
    }

    private static float HalfTurn(float angle)
    {
        float turned = angle % 360;
        if (turned < 0)
            turned += 360;
        return turned > 180 ? turned - 360 : turned;
    }

    /// <summary>The grabbing finger lifted, or a second one came down.</summary>
    public void VinylGrabEnd()
    {
        if (m_grab_mode == Grab.None)
            return;
        m_grab_mode = Grab.None;
        LiveNow();
    }

    /// <summary>A short tap: selects the topmost layer under it, or none.</summary>
    public void VinylTap(Vector2 point)
    {
        if (!VinylActive() || m_vpicking || !EnsurePick() || m_build is null)
            return;
        var hit = m_vpick!.Pick(m_cam, point);
        int found = k_NoLayer;
        if (hit.ok)
        {
            var at = ModVinyl.PlaneCoord(hit.plane, hit.kit);
            for (int i = m_build.layers.Count - 1; i >= 0 && found == k_NoLayer; i--)
            {
                var layer = m_build.layers[i];
                if (layer is null)
                    continue;
                if (Covers(layer, hit.plane, at) || (layer.mirror && Covers(ModVinyl.MirrorOf(layer), hit.plane, at)))
                    found = i;
            }
        }
        if (found != m_layer_sel)
            SelectLayer(found, look: false);
    }

    /// <summary>Whether a layer covers a plane point; a small one within 4 cm of its centre.</summary>
    public static bool Covers(ModLayer layer, int plane, Vector2 point)
    {
        if (layer.plane != plane)
            return false;
        var (across, up) = ModVinyl.LayerAxes(layer);
        Vector2 e = point - new Vector2(layer.a, layer.b);
        return MathF.Abs(Vector2.Dot(e, across)) <= MathF.Max(layer.w / 2, LeastCover)
            && MathF.Abs(Vector2.Dot(e, up)) <= MathF.Max(layer.h / 2, LeastCover);
    }

    public void SelectLayer(int index, bool look)
    {
        (m_layer_sel, m_vsel_depth_ok) = (index, false);
        if (SelLayer() is { } layer)
        {
            var (hue, saturation, _) = layer.color.ToHsv();
            if (saturation > GreySaturation)
                m_vhue = hue;
            if (look)
                LookAtPlane(layer.plane, layer.a);
        }
        RebuildCategory();
    }

    /// <summary>Turns the camera, without a snap, to face a plane where the layer lies along the car.</summary>
    private void LookAtPlane(int plane, float a)
    {
        var box = ModVinyl.BoxOf(VCar());
        float mid = (box.x0 + box.x1) / 2;
        float t = Math.Clamp((a - mid) / MathF.Max(box.x1 - mid, 0.5f), -1, 1);
        var (yaw, pitch, factor) = plane switch
        {
            ModVinyl.PLANE_REAR => (170f, 12f, 1.8f),
            ModVinyl.PLANE_FRONT => (10f, 12f, 1.8f),
            ModVinyl.PLANE_TOP => (a > mid ? 35f : 145f, 40f, 1.9f),
            _ => (SideYaw(plane == ModVinyl.PLANE_LEFT ? 1 : -1, t), 8f, 1.85f),
        };
        Orbit(yaw, pitch, factor, snap: false);
    }

    /// <summary>
    /// The relative yaw that faces a side, following the layer's place along the car by up to 25 degrees. The orbit
    /// reaches the car's right as seen at 90 degrees and its left at 270, and the handedness that keeps texts readable
    /// puts the kit's left plane on the car's right as seen: so the left plane is faced from 90 and the right from 270.
    /// </summary>
    public static float SideYaw(int side, float t) =>
        (side * ModVinyl.Hand < 0 ? 90 : 270) + 25 * t * side * ModVinyl.Hand;

    /// <summary>Places a new layer where the camera looks at the car, or on the facing plane, and selects it.</summary>
    private void AddLayer(ModLayer layer)
    {
        if (m_build is null)
            return;
        if (m_build.layers.Count >= MaxLayers)
        {
            Toast(LayerLimit);
            return;
        }
        var hit =
            EnsurePick() && m_cam is not null
                ? m_vpick!.Pick(m_cam, m_cam.WorldToScreen(m_center).AsVector2())
                : default;
        if (hit.ok)
        {
            layer.plane = hit.plane;
            (layer.a, layer.b) = (ModVinyl.PlaneCoord(hit.plane, hit.kit).X, ModVinyl.PlaneCoord(hit.plane, hit.kit).Y);
        }
        else
        {
            layer.plane = FacingPlane();
            var (lo, hi) = ModVinyl.Range(ModVinyl.BoxOf(VCar()), layer.plane);
            layer.a = (lo.X + hi.X) / 2;
            layer.b = layer.plane == ModVinyl.PLANE_TOP ? 0 : lo.Y + 0.45f * (hi.Y - lo.Y);
        }
        m_build.layers.Add(layer);
        m_vpicking = false;
        LiveNow();
        SelectLayer(m_build.layers.Count - 1, look: false);
    }

    /// <summary>The plane whose outward normal faces the camera most.</summary>
    private int FacingPlane()
    {
        if (m_vpick is not { HasFit: true } pick || m_cam is null)
            return ModVinyl.PLANE_LEFT;
        Vector3 forward = m_cam.Owner.Forward;
        int best = ModVinyl.PLANE_LEFT;
        float least = 1;
        for (int plane = 0; plane < ModVinyl.PLANES; plane++)
        {
            Vector3 normal = pick.KitDirToWorld(ModVinyl.Normal(plane));
            normal = normal.Length() <= 1e-5f ? Vector3.Zero : Vector3.Normalize(normal);
            float facing = Vector3.Dot(normal, forward);
            if (facing < least)
                (least, best) = (facing, plane);
        }
        return best;
    }

    /// <summary>A library picture, sized by its category.</summary>
    public void AddItem(ModVinylLib.Item item)
    {
        float aspect = MathF.Max(item.aspect, 0.05f);
        var (w, h) = item.category switch
        {
            "FLAGS" => (0.36f, 0.36f / aspect),
            "NUMBERS" => (0.42f * aspect, 0.42f),
            "BADGES" => (0.32f, 0.32f / aspect),
            "SHAPES" => 0.42f / aspect > 0.42f ? (0.42f * aspect, 0.42f) : (0.42f, 0.42f / aspect),
            _ => 0.7f / aspect > 0.4f ? (0.4f * aspect, 0.4f) : (0.7f, 0.7f / aspect),
        };
        AddLayer(
            new ModLayer
            {
                id = item.id,
                w = w,
                h = h,
                color = Color.White,
            }
        );
    }

    /// <summary>A text layer reading "QOR", slanted, as wide as its letters ask at 16 cm high.</summary>
    public void AddText()
    {
        var layer = new ModLayer
        {
            text = "QOR",
            italic = true,
            font = 0,
            h = 0.16f,
            color = Color.White,
        };
        layer.w = ModVinyl.Aspect(layer) * layer.h;
        AddLayer(layer);
    }
}
