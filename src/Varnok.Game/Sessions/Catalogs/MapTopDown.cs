using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Game.Sessions.Catalogs;

/// <summary>
/// Renders a square of the loaded map from straight above, with +z at the top, and gives such pictures one calm,
/// even look. The captures run on the main thread; the pixel work may run on any thread.
/// </summary>
public static partial class MapTopDown
{
    public static readonly Color32 Background = new(40, 47, 56, 255);

    private const string CameraName = "MapTopDownCapture";
    private const float CameraHeight = 2000;
    private const float NearClip = 1;
    private const float FarClip = 4000;

    // While a high-quality capture renders, every level of detail and shadow reaches across the whole map.
    private const float HighQualityLodBias = 100;
    private const float HighQualityShadowDistance = 10_000_000;
    private const float HighQualityTerrainReach = 100_000;
    private const float HighQualityPixelError = 1;

    private static readonly PropertyId k_MapLodBias = "_MapLodBias";
    private static readonly PropertyId k_MapShadowDist = "_MapShadowDist";

    /// <summary>
    /// Renders the square now and hands over its pixels later: with a device that reads back in the background,
    /// <paramref name="done"/> gets the pixels (null when the read failed); otherwise it gets the render target at
    /// once, and then owns and releases it.
    /// </summary>
    public static void CaptureAsync(Vector2 worldMin, float worldSize, int n, Action<Color32[]?, RenderTarget?> done)
    {
        var target = new RenderTarget(CameraName, n, n);
        RenderOnce(worldMin, worldSize, target, renders: 1, releaseOnFailure: true);

        if (!Gpu.Facts.SupportsDeferredReads)
        {
            done(null, target);
            return;
        }
        Gpu.ReadPixelsLater(target, data => Deliver(data, target, done));
    }

    /// <summary>The same picture at once, read back on the spot; in high quality rendered at twice the size and filtered down.</summary>
    public static Color32[] Capture(Vector2 worldMin, float worldSize, int n, bool highQuality)
    {
        int side = highQuality ? 2 * n : n;
        var target = new RenderTarget(CameraName, side, side);
        var saved = highQuality ? RaiseDetail() : null;
        try
        {
            RenderOnce(worldMin, worldSize, target, renders: highQuality ? 2 : 1, releaseOnFailure: false);
            var pixels = Gpu.ReadPixels(target);
            // A side that the device cannot draw reads as no pixels.
            return highQuality && pixels.Length > 0 ? Downsample(pixels, side, 2) : pixels;
        }
        finally
        {
            saved?.Restore();
            target.Destroy();
        }
    }

    private static void Deliver(ReadOnlySpan<byte> data, RenderTarget target, Action<Color32[]?, RenderTarget?> done)
    {
        var pixels = data.IsEmpty
            ? null
            : System.Runtime.InteropServices.MemoryMarshal.Cast<byte, Color32>(data).ToArray();
        target.Destroy();
        done(pixels, null);
    }

    private static void RenderOnce(
        Vector2 worldMin,
        float worldSize,
        RenderTarget target,
        int renders,
        bool releaseOnFailure
    )
    {
        var camera = MakeCamera(worldMin, worldSize);
        var lighting = SceneLighting.Current;
        bool fog = lighting.Fog;
        bool rendered = false;
        try
        {
            lighting.Fog = false;
            camera.Target = target;
            for (int i = 0; i < renders; i++)
                camera.Render();
            rendered = true;
        }
        finally
        {
            camera.Target = null;
            camera.Owner.DestroyNow();
            lighting.Fog = fog;
            if (!rendered && releaseOnFailure)
                target.Destroy();
        }
    }

    private static Camera MakeCamera(Vector2 worldMin, float worldSize)
    {
        var holder = new SceneObject(CameraName, active: false);
        var centre = worldMin + new Vector2(worldSize / 2);
        holder.SetPose(
            new Vector3(centre.X, CameraHeight, centre.Y),
            Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ)
        );
        return holder.Add(
            new Camera
            {
                Enabled = false,
                Orthographic = true,
                OrthographicSize = worldSize / 2,
                Aspect = 1,
                Clear = CameraClear.Color,
                Background = Color.Clear,
                NearClip = NearClip,
                FarClip = FarClip,
                Shadows = false,
                PostProcessing = false,
            }
        );
    }

    /// <summary>Turns the detail of the scene up for a capture, and remembers how it was.</summary>
    private static SavedDetail RaiseDetail()
    {
        var quality = RenderQuality.Current;
        var globals = ShaderGlobals.Values;
        var terrains = TerrainView.All.ToArray();
        var saved = new SavedDetail(
            quality.LodBias,
            globals.GetFloat(k_MapLodBias),
            globals.GetFloat(k_MapShadowDist),
            [
                .. terrains.Select(terrain =>
                    (terrain, terrain.BasemapDistance, terrain.PixelError, terrain.TreeDistance)
                ),
            ]
        );

        quality.LodBias = HighQualityLodBias;
        globals.SetFloat(k_MapLodBias, HighQualityLodBias);
        globals.SetFloat(k_MapShadowDist, HighQualityShadowDistance);
        foreach (var terrain in terrains)
        {
            terrain.BasemapDistance = HighQualityTerrainReach;
            terrain.PixelError = HighQualityPixelError;
            terrain.TreeDistance = HighQualityTerrainReach;
        }
        return saved;
    }

    private sealed record SavedDetail(
        float LodBias,
        float MapLodBias,
        float MapShadowDistance,
        (TerrainView Terrain, float Basemap, float PixelError, float Trees)[] Terrains
    )
    {
        public void Restore()
        {
            RenderQuality.Current.LodBias = LodBias;
            ShaderGlobals.Values.SetFloat(k_MapLodBias, MapLodBias);
            ShaderGlobals.Values.SetFloat(k_MapShadowDist, MapShadowDistance);
            foreach (var (terrain, basemap, pixelError, trees) in Terrains)
            {
                terrain.BasemapDistance = basemap;
                terrain.PixelError = pixelError;
                terrain.TreeDistance = trees;
            }
        }
    }
}
