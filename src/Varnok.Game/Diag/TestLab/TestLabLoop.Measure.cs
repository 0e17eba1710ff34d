using System.Collections;
using System.Globalization;
using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Shell;
using Varnok.Game.World.Tiers;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Scene;
using Varnok.Host.Terrain;

namespace Varnok.Game.Diag.TestLab;

// The measuring routines: a map's load, frame times, the ground's coverage from above, screenshots, and the
// measurement of a map's travel points that combines them. Each resumes on later frames. Main thread.
public sealed partial class TestLabLoop
{
    private const float LoadLimitSeconds = 240;
    private const float ProbeHeight = 60;
    private const int ShotQuality = 70;

    /// <summary>A probe pixel is background (the clear colour, magenta) with red and blue this high and green this low.</summary>
    private const byte BackgroundHigh = 231;
    private const byte BackgroundLow = 24;

    /// <summary>
    /// Loads the map and hands over its seconds, or -1 when it did not load. The wait ends early once the map is
    /// ready (with a terrain and a player vehicle too); the map counts as loaded when its scene is active and no
    /// load runs, so a map whose player never appears is still reported, after the whole wait.
    /// </summary>
    public static IEnumerator LoadMap(string scene, Action<float> done)
    {
        double start = Clock.RealTimeAsDouble;
        GameSession.StartFreeroam(scene);
        yield return null;
        float waited = 0;
        while (!MapReady(scene) && waited < LoadLimitSeconds)
        {
            waited += Clock.UnscaledDeltaTime;
            yield return null;
        }

        float seconds = (float)(Clock.RealTimeAsDouble - start);
        bool loaded = !GameSession.IsLoading && Stage.SceneName == scene;
        Log($"loaded {scene} {loaded} in {F(seconds)} s, {TerrainInstancingRule.State()}");
        done(loaded ? seconds : -1);
    }

    private static bool MapReady(string scene) =>
        !GameSession.IsLoading
        && Stage.SceneName == scene
        && App.g_game_context is { } context
        && context.GetTerrain() is not null
        && context.GetPlayerActor() is not null;

    /// <summary>Hands over the mean unscaled frame time in milliseconds over the window.</summary>
    public static IEnumerator MeasureFrames(float window, Action<float> done)
    {
        float sum = 0;
        int count = 0,
            slow34 = 0,
            slow40 = 0;
        if (window * 1000 <= 0)
        {
            done(0);
            yield break;
        }

        yield return null;
        while (true)
        {
            float ms = Clock.UnscaledDeltaTime * 1000;
            count++;
            sum += ms;
            slow34 += ms >= 34 ? 1 : 0;
            slow40 += ms > 40 ? 1 : 0;
            if (sum >= window * 1000)
                break;
            yield return null;
        }
        Log($"frames {count} slow34 {F(slow34 * 100f / count)}% slow40 {F(slow40 * 100f / count)}%");
        done(sum / count);
    }

    /// <summary>Hands over the share of a picture from 60 m straight above the position that the terrain covers.</summary>
    public static IEnumerator ProbeGround(Vector3 position, Action<float> done)
    {
        float share = -1;
        var terrains = TerrainView.All.ToList();
        var picked = terrains.Find(terrain => Contains(terrain, position)) ?? terrains.FirstOrDefault();
        if (picked is null)
        {
            done(share);
            yield break;
        }

        var layers = new List<(TerrainView Terrain, int Layer)>();
        var foliage = new List<ScatterView>();
        RenderTarget? target = null;
        SceneObject? eye = null;
        try
        {
            try
            {
                HideAllButTerrain(terrains, layers, foliage);
                float ground = picked.SampleHeight(position) + picked.Owner.Position.Y;
                target = new RenderTarget("QorTestLabProbe", PROBE_SIZE, PROBE_SIZE);
                eye = ProbeCamera(new Vector3(position.X, ground + ProbeHeight, position.Z), target);
            }
            catch (Exception error)
            {
                Log("probe setup failed: " + error.Message);
            }

            if (eye is not null)
            {
                yield return null;
                yield return null;
                share = ReadShare(target!);
            }
        }
        finally
        {
            Restore(layers, foliage);
            eye?.Destroy();
            target?.Destroy();
        }
        done(share);
    }

    /// <summary>Puts every terrain on the probe's layer and switches the foliage off, noting each as it goes.</summary>
    private static void HideAllButTerrain(
        List<TerrainView> terrains,
        List<(TerrainView Terrain, int Layer)> layers,
        List<ScatterView> foliage
    )
    {
        foreach (var terrain in terrains)
        {
            layers.Add((terrain, terrain.Owner.Layer));
            terrain.Owner.Layer = PROBE_LAYER;
        }
        foreach (var scatter in Stage.FindAll<ScatterView>().Where(scatter => scatter.Enabled))
        {
            foliage.Add(scatter);
            scatter.Enabled = false;
        }
    }

    private static void Restore(List<(TerrainView Terrain, int Layer)> layers, List<ScatterView> foliage)
    {
        foreach (var (terrain, layer) in layers.Where(pair => !pair.Terrain.IsDestroyed))
            terrain.Owner.Layer = layer;
        foreach (var scatter in foliage.Where(scatter => !scatter.IsDestroyed))
            scatter.Enabled = true;
    }

    /// <summary>A camera straight down from the eye that sees only the probe's layer, into the target.</summary>
    private static SceneObject ProbeCamera(Vector3 eyePosition, RenderTarget target)
    {
        var eye = new SceneObject("QorTestLabProbe");
        eye.SetPose(eyePosition, Geometry.LookRotation(-Vector3.UnitY, Vector3.UnitZ));
        eye.Add(
            new Camera
            {
                FieldOfView = 60,
                NearClip = 1,
                FarClip = 400,
                Clear = CameraClear.Color,
                Background = new Color(1, 0, 1, 1),
                LayerMask = 1 << PROBE_LAYER,
                AllowHdr = false,
                AllowMsaa = false,
                Order = -100,
                Target = target,
            }
        );
        return eye;
    }

    private static float ReadShare(RenderTarget target)
    {
        try
        {
            if (Gpu.Backend is null)
                throw new InvalidOperationException("there is no graphics device to read the probe's picture from");
            return GroundShare(Gpu.ReadPixels(target));
        }
        catch (Exception error)
        {
            Log("probe read failed: " + error.Message);
            return -1;
        }
    }

    /// <summary>The share of the pixels that are not the probe's magenta background; -1 for no pixels.</summary>
    public static float GroundShare(ReadOnlySpan<Color32> pixels)
    {
        if (pixels.Length == 0)
            return -1;
        int ground = 0;
        foreach (var pixel in pixels)
        {
            bool background = pixel.R >= BackgroundHigh && pixel.B >= BackgroundHigh && pixel.G <= BackgroundLow;
            ground += background ? 0 : 1;
        }
        return ground / (float)pixels.Length;
    }

    private static bool Contains(TerrainView terrain, Vector3 position)
    {
        var corner = terrain.Owner.Position;
        var size = terrain.Heightmap.Size;
        return position.X >= corner.X
            && position.X <= corner.X + size.X
            && position.Z >= corner.Z
            && position.Z <= corner.Z + size.Z;
    }

    /// <summary>Writes a JPEG of the next finished frame into the result folder.</summary>
    public void SaveShot(string fileName)
    {
        string path = Path.Combine(m_dir, fileName);
        Screenshot.Take(picture =>
        {
            try
            {
                if (picture is null)
                    throw new InvalidOperationException("no frame was drawn");
                File.WriteAllBytes(path, ImageCodec.EncodeJpeg(picture, ShotQuality));
            }
            catch (Exception error)
                when (error is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                Log("screenshot failed: " + error.Message);
            }
        });
    }

    /// <summary>Measures up to <paramref name="most"/> travel points of the map and appends their objects.</summary>
    public IEnumerator MeasurePoints(int scenario, string map, string phase, int most)
    {
        var points = FastTravel.ActiveMap?.points ?? [];
        int count = Math.Min(most, points.Length);
        for (int i = 0; i < Math.Max(count, 1); i++)
        {
            Vector3 position;
            if (count >= 1)
            {
                FastTravel.TravelTo(i);
                position = points[i].position;
            }
            else
                position = Camera.Main?.Owner.Position ?? Vector3.Zero;

            yield return Wait.RealSeconds(4);
            float frameMs = 0;
            yield return MeasureFrames(3, ms => frameMs = ms);
            float ground = -1;
            yield return ProbeGround(position, share => ground = share);
            string shot = $"s{scenario}_{map}_{phase}_p{i}.jpg";
            SaveShot(shot);
            float fps = frameMs > 0 ? 1000 / frameMs : 0;
            Log(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "RESULT {0} {1} point {2} ground {3} frame {4} ms ({5} fps) shot {6}",
                    map,
                    phase,
                    i,
                    F(ground),
                    F(frameMs),
                    F(fps),
                    shot
                )
            );
            if (i >= 1)
                m_json.Append(',');
            m_json.Append($"{{\"point\":{i},\"ground\":{F(ground)},\"frame_ms\":{F(frameMs)},\"shot\":\"{shot}\"}}");
        }
    }
}
