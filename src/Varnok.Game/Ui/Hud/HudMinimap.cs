using System.Numerics;
using Varnok.Game.Sessions;
using Varnok.Game.Sessions.Catalogs;
using Varnok.Game.Shell;
using Varnok.Game.Shell.Controls;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Host.Ui;

namespace Varnok.Game.Ui.Hud;

/// <summary>
/// The small north-up map: a top-down picture of the whole map seen through a window that follows the player's car,
/// with an arrow for its heading. The picture comes from the catalogue, a prepared picture, or one capture of the
/// loaded map. Main thread.
/// </summary>
public sealed class HudMinimap : Component
{
    public UiPicture? mapImage;
    public UiRect? arrow;

    /// <summary>Metres of the world across the image.</summary>
    public float viewWidth = 450;

    /// <summary>Pixels on a side of a captured picture; at most 1024 on a phone.</summary>
    public int textureSize = 1024;

    private const int MobileLimit = 1024;
    private const float FallbackAspect = 1.8f;
    private const float DegreesPerRadian = 180 / MathF.PI;

    private Texture? m_texture;
    private Texture? m_baked;
    private RenderTarget? m_capture_rt;
    private int m_capture_id;
    private Vector2 m_world_min;
    private float m_world_size = 1;
    private SceneMap? m_map;

    protected override void OnLateUpdate()
    {
        var map = m_map is { IsDestroyed: false } ? m_map : FindMap();
        if (map is null || mapImage is null)
            return;
        if (map != m_map)
            SetUp(map);

        var (position, forward) = TouchVehicleInput.HasVehicle
            ? (TouchVehicleInput.Position, TouchVehicleInput.Forward)
            : (map.Owner.Position, Vector3.UnitZ);
        var size = mapImage.Owner.GetOrAdd<UiRect>().Size;
        float aspect = size.Y > 1 ? size.X / size.Y : FallbackAspect;
        float w = viewWidth / m_world_size;
        float h = viewWidth / aspect / m_world_size;
        var spot = new Vector2(position.X - m_world_min.X, position.Z - m_world_min.Y) / m_world_size;
        float x = InsidePicture(spot.X - w / 2, w);
        float y = InsidePicture(spot.Y - h / 2, h);
        mapImage.UvWindow = new Rect(x, y, w, h);
        if (arrow is null)
            return;

        // A car off the picture keeps its arrow on the frame's edge, on the side where it is.
        var reach = (size - arrow.Size) / 2;
        var offset = new Vector2((spot.X - x) / w - 0.5f, (spot.Y - y) / h - 0.5f) * size;
        arrow.AnchoredPosition = Vector2.Clamp(offset, -reach, reach);
        arrow.Owner.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -MathF.Atan2(forward.X, forward.Z));
    }

    /// <summary>
    /// Where a window onto the picture starts, as a fraction of it. Near the map's edge the window stops at the
    /// picture's edge, where there is nothing more to show, and the arrow leaves the middle instead.
    /// </summary>
    private static float InsidePicture(float start, float extent) =>
        extent >= 1 ? (1 - extent) / 2 : Math.Clamp(start, 0, 1 - extent);

    protected override void OnDestroyed() => Release();

    private static SceneMap? FindMap() => App.g_game_context?.GetTerrain() is not null ? Stage.Find<SceneMap>() : null;

    private void SetUp(SceneMap map)
    {
        m_map = map;
        Release();
        mapImage!.Owner.SetActive(true);
        if (FastTravel.ActiveMap is { topDown: { } picture } entry)
        {
            (m_world_min, m_world_size) = (entry.worldMin, entry.worldSize);
            mapImage.Texture = picture;
            return;
        }

        if (MinimapImages.Find(Stage.SceneName) is { worldSize: > 0 } prepared)
        {
            m_baked = Packaged.Load<Texture>(MinimapImages.PicturePrefix + prepared.scene);
            if (m_baked is not null)
            {
                (m_world_min, m_world_size) = (prepared.worldMin, prepared.worldSize);
                mapImage.Texture = m_baked;
                return;
            }
        }
        Capture(map);
    }

    /// <summary>Renders the loaded map from above once; the picture is hidden until it arrives.</summary>
    private void Capture(SceneMap map)
    {
        float size = MathF.Max(map.mapSize.X, map.mapSize.Y);
        m_world_min = new Vector2(map.Owner.Position.X - size / 2, map.Owner.Position.Z - size / 2);
        m_world_size = size;
        int side = Device.IsMobile && textureSize >= MobileLimit ? MobileLimit : textureSize;
        int id = m_capture_id;
        mapImage!.Owner.SetActive(false);
        MapTopDown.CaptureAsync(m_world_min, size, side, (pixels, target) => OnCaptured(id, side, pixels, target));
    }

    private void OnCaptured(int id, int side, Color32[]? pixels, RenderTarget? target)
    {
        if (IsDestroyed || id != m_capture_id || mapImage is null)
        {
            target?.Destroy();
            return;
        }

        if (target is not null)
        {
            m_capture_rt = target;
            mapImage.Texture = target;
        }
        else
        {
            if (pixels is null || pixels.Length != side * side)
                return;
            MapTopDown.Stylize(pixels);
            m_texture = new Texture("Minimap", side, side) { Wrap = TextureWrap.Clamp };
            m_texture.SetPixels(pixels);
            mapImage.Texture = m_texture;
        }
        mapImage.Owner.SetActive(true);
    }

    private void Release()
    {
        m_capture_id++;
        mapImage?.Texture = null;
        m_texture?.Destroy();
        m_baked = null;
        m_capture_rt?.Destroy();
        (m_texture, m_capture_rt) = (null, null);
    }
}
