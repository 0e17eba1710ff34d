using System.Numerics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Graphics;

public enum CameraClear
{
    /// <summary>The scene's sky, or the background colour where it has none.</summary>
    Sky,
    Color,
}

/// <summary>A view along its owner's z axis, drawn every frame while enabled. Main thread.</summary>
public sealed class Camera : Component
{
    private static readonly List<Camera> Active = [];
    private float? m_aspect;

    /// <summary>The enabled cameras.</summary>
    public static IReadOnlyList<Camera> All => Active;

    /// <summary>The player's view: of the enabled cameras that draw to the window, the one of the highest order.</summary>
    public static Camera? Main
    {
        get
        {
            Camera? main = null;
            foreach (var camera in Active)
            {
                if (camera.Target is null && (main is null || camera.Order > main.Order))
                    main = camera;
            }
            return main;
        }
    }

    /// <summary>The vertical angle of view, in degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    public float NearClip { get; set; } = 0.3f;
    public float FarClip { get; set; } = 1000;
    public bool Orthographic { get; set; }

    /// <summary>Half the height of an orthographic view, in metres.</summary>
    public float OrthographicSize { get; set; } = 5;

    /// <summary>Moves the picture by this share of its width and height without turning the camera.</summary>
    public Vector2 LensShift { get; set; }

    /// <summary>One bit for each layer that is drawn.</summary>
    public int LayerMask { get; set; } = ~0;
    public CameraClear Clear { get; set; }
    public Color Background { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Where the picture goes in place of the window.</summary>
    public RenderTarget? Target { get; set; }

    /// <summary>Decides which camera gets the window.</summary>
    public int Order { get; set; }

    public bool AllowHdr { get; set; } = true;
    public bool AllowMsaa { get; set; } = true;
    public bool Shadows { get; set; } = true;

    /// <summary>Whether the scene's fog shows in this camera's picture.</summary>
    public bool Fog { get; set; } = true;

    /// <summary>Bloom, colour grading and vignette.</summary>
    public bool PostProcessing { get; set; }

    /// <summary>Darkens creases and contacts. Needs <see cref="PostProcessing"/>.</summary>
    public bool AmbientOcclusion { get; set; }

    public int PixelWidth => Target?.Width ?? Display.Width;
    public int PixelHeight => Target?.Height ?? Display.Height;

    /// <summary>Width over height. Follows the window or target until it is set.</summary>
    public float Aspect
    {
        get => m_aspect ?? (float)PixelWidth / Math.Max(PixelHeight, 1);
        set => m_aspect = value;
    }

    /// <summary>World to view space, in which z is the distance ahead.</summary>
    public Matrix4x4 View =>
        Matrix4x4.CreateTranslation(-Owner.Position)
        * Matrix4x4.CreateFromQuaternion(Quaternion.Conjugate(Owner.Rotation));

    /// <summary>View to clip space, with depth from 0 to 1.</summary>
    public Matrix4x4 Projection
    {
        get
        {
            float near = MathF.Max(NearClip, 0.001f);
            float far = MathF.Max(FarClip, near + 0.01f);
            float height = 2 * MathF.Max(OrthographicSize, 0.001f);
            float angle = Scalar.Clamp(FieldOfView, 0.01f, 179) * Scalar.DegToRad;
            var centred = Orthographic
                ? Matrix4x4.CreateOrthographicLeftHanded(height * Aspect, height, near, far)
                : Matrix4x4.CreatePerspectiveFieldOfViewLeftHanded(angle, Aspect, near, far);
            return centred * Matrix4x4.CreateTranslation(2 * LensShift.X, 2 * LensShift.Y, 0);
        }
    }

    public Frustum Frustum => new(View * Projection);

    public void ResetAspect() => m_aspect = null;

    /// <summary>
    /// Draws into <see cref="Target"/> now, whether or not the camera is enabled, with the camera's own anti-aliasing
    /// (the target's samples), fog and post-processing. Without a device nothing happens; without a live target the
    /// log says so.
    /// </summary>
    public void Render()
    {
        if (Target is not { IsDestroyed: false } target)
        {
            Log.Warning($"Camera '{Owner.Name}' is not drawn: it has no target to draw into.");
            return;
        }
        if (Gpu.Backend is not { } backend)
            return;

        SkinnedMeshView.PoseFor(this);
        backend.Render(this, target);
    }

    /// <summary>x and y from 0 to 1 across the picture, z in metres ahead of the camera.</summary>
    public Vector3 WorldToViewport(Vector3 world)
    {
        var inView = Vector3.Transform(world, View);
        var clip = Vector4.Transform(inView, Projection);
        return new(clip.AsVector2() / clip.W * 0.5f + new Vector2(0.5f), inView.Z);
    }

    /// <summary>x and y in pixels from the bottom left, z in metres ahead of the camera.</summary>
    public Vector3 WorldToScreen(Vector3 world) => WorldToViewport(world) * new Vector3(PixelWidth, PixelHeight, 1);

    public Vector3 ViewportToWorld(Vector3 point)
    {
        var projection = Projection;
        var centred = (point.AsVector2() - LensShift) * 2 - Vector2.One;
        var across = centred / new Vector2(projection.M11, projection.M22) * (Orthographic ? 1 : point.Z);
        return Owner.Position + Owner.TransformDirection(new Vector3(across, point.Z));
    }

    public Vector3 ScreenToWorld(Vector3 point) => ViewportToWorld(point / new Vector3(PixelWidth, PixelHeight, 1));

    /// <summary>The ray through a pixel, starting on the near plane.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenRay(Vector2 pixel)
    {
        var origin = ScreenToWorld(new Vector3(pixel, NearClip));
        return (origin, Vector3.Normalize(ScreenToWorld(new Vector3(pixel, NearClip + 100)) - origin));
    }

    protected override void OnEnabled() => Active.Add(this);

    protected override void OnDisabled() => Active.Remove(this);
}
