using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Game.World.Showroom;

/// <summary>Fades visuals out as the camera looks away, and can stretch each one towards the camera. Main thread.</summary>
public sealed class GarageViewFade : Component
{
    private const float LeastOpacity = 0.001f;
    private const float LeastOpacityChange = 0.004f;
    private const float LeastMetres = 0.001f;
    private static readonly PropertyId k_BaseColor = "_BaseColor";

    /// <summary>The first one's material is copied for them all.</summary>
    public List<Visual?> renderers = [];
    public Vector3 viewDirection = Vector3.UnitZ;

    /// <summary>Degrees from <see cref="viewDirection"/> up to which the visuals show in full.</summary>
    public float fullAngle = 45;
    public float zeroAngle = 80;
    public bool aimAtCamera = true;

    /// <summary>The stretch, as a share of the distance to the camera.</summary>
    public float reach = 0.65f;
    public float minLength = 0.5f;

    private Material? m_mat;
    private Color m_base;
    private float m_last_alpha = -1;
    private Camera? m_cam;
    private Vector3 m_last_cam = new(float.NaN, 0, 0);

    protected override void OnCreated()
    {
        if (renderers.FirstOrDefault()?.Material is not { } template)
        {
            Enabled = false;
            return;
        }

        m_mat = new Material(template) { Name = template.Name + " (view fade)" };
        m_base = m_mat.GetColor(k_BaseColor);
        foreach (var visual in renderers)
            visual.OrNull()?.Material = m_mat;
    }

    protected override void OnLateUpdate()
    {
        if (m_cam is not { IsActiveAndEnabled: true })
        {
            m_cam = Camera.Main;
            m_last_cam.X = float.NaN;
        }
        if (m_cam is null)
            return;

        float opacity = 1 - Scalar.InverseLerp(fullAngle, zeroAngle, AngleOff(m_cam.Owner.Forward with { Y = 0 }));
        if (MathF.Abs(opacity - m_last_alpha) >= LeastOpacityChange)
            Fade(opacity);

        bool cameraStill = Vector3.DistanceSquared(m_cam.Owner.Position, m_last_cam) < LeastMetres * LeastMetres;
        if (opacity > LeastOpacity && aimAtCamera && !cameraStill)
            AimAt(m_cam.Owner.Position);
    }

    protected override void OnDestroyed() => m_mat?.Destroy();

    private float AngleOff(Vector3 flatForward) =>
        flatForward.LengthSquared() < 1e-4f ? 90 : Geometry.Angle(flatForward, viewDirection with { Y = 0 });

    private void Fade(float opacity)
    {
        m_last_alpha = opacity;
        m_mat!.SetColor(k_BaseColor, m_base.WithAlpha(m_base.A * opacity));
        foreach (var visual in renderers)
            visual.OrNull()?.Enabled = opacity > LeastOpacity;
    }

    private void AimAt(Vector3 camera)
    {
        m_last_cam = camera;
        foreach (var visual in renderers)
        {
            if (visual.OrNull()?.Owner is not { } item)
                continue;

            var towards = (camera - item.Position) with { Y = 0 };
            if (towards.Length() < LeastMetres)
                continue;

            item.Rotation = Geometry.LookRotation(towards);
            item.LocalScale = item.LocalScale with { Z = MathF.Max(minLength, towards.Length() * reach) };
        }
    }
}
