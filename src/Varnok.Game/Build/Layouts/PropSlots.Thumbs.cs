using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Build.Layouts;

/// <summary>The layouts' pictures: writing, loading and taking them.</summary>
public static partial class PropSlots
{
    private const string ThumbCameraName = "PropSlotThumb";

    /// <summary>
    /// Replaces a source's thumbnail through a temporary file, so that a stop at any point leaves the old picture or the
    /// new one; no bytes leave it without one rather than with a stale one.
    /// </summary>
    public static void WriteThumb(string scene, int source, byte[]? jpeg)
    {
        if (ThumbPath(scene, source) is not { } path)
            return;
        try
        {
            if (jpeg is { Length: > 0 })
                AtomicFile.Write(path, jpeg);
            else if (File.Exists(path))
                File.Delete(path);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
        }
    }

    /// <summary>A new picture that the caller owns and destroys, or none.</summary>
    public static Texture? LoadThumb(string scene, int source)
    {
        if (ThumbPath(scene, source) is not { } path || !File.Exists(path))
            return null;
        try
        {
            if (ImageCodec.Decode(File.ReadAllBytes(path)) is not { } picture)
                return null;
            var texture = picture.ToTexture(ThumbCameraName);
            texture.Wrap = TextureWrap.Clamp;
            return texture;
        }
        catch (Exception exception)
        {
            Log.Warning($"{Log_}thumbnail {path}: {exception.Message}");
            return null;
        }
    }

    /// <summary>The camera's view rendered once off screen and encoded as JPEG; none without a camera or on failure.</summary>
    public static byte[]? CaptureJpg(Camera? camera, int width, int height, int quality)
    {
        if (camera is null)
            return null;
        var holder = new SceneObject(ThumbCameraName, active: false);
        RenderTarget? target = null;
        try
        {
            holder.SetPose(camera.Owner.Position, camera.Owner.Rotation);
            var shot = holder.Add(CopyOf(camera, (float)width / height));
            target = new RenderTarget(ThumbCameraName, width, height);
            shot.Target = target;
            shot.Render();
            shot.Target = null;
            var pixels = Gpu.ReadPixels(target);
            if (pixels.Length != width * height)
                return null;
            return ImageCodec.EncodeJpeg(new Picture(width, height, pixels), quality);
        }
        catch (Exception exception)
        {
            Log.Error(exception);
            return null;
        }
        finally
        {
            target?.Destroy();
            holder.DestroyNow();
        }
    }

    private static Camera CopyOf(Camera camera, float aspect) =>
        new()
        {
            Enabled = false,
            FieldOfView = camera.FieldOfView,
            NearClip = camera.NearClip,
            FarClip = camera.FarClip,
            Orthographic = camera.Orthographic,
            OrthographicSize = camera.OrthographicSize,
            LayerMask = camera.LayerMask,
            Clear = camera.Clear,
            Background = camera.Background,
            Aspect = aspect,
            AllowHdr = camera.AllowHdr,
            AllowMsaa = false,
            Shadows = true,
            Fog = camera.Fog,
            PostProcessing = camera.PostProcessing,
            AmbientOcclusion = camera.AmbientOcclusion,
        };
}
