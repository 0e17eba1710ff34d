using System.Numerics;
using Varnok.Game.Garage.Builds;
using Varnok.Game.Garage.Catalog;
using Varnok.Game.Services.Analytics;
using Varnok.Game.Services.Overlay;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Garage.Screen;

// SAVE stores the working build in one of the car's slots with a photo of the car; DRIVE leaves with a
// configuration that names the build: stock, a body kit, a saved slot, or the build saved first.
public sealed partial class ModScreen
{
    /// <summary>The sine of 13 degrees, half the photo camera's field of view.</summary>
    private const float HalfViewSine = 0.22495104f;
    private const float PhotoFieldOfView = 26;
    private const float PhotoFraming = 0.72f;
    private const float PhotoAimDrop = 0.06f;
    private const int PhotoSamples = 4;
    private const int PhotoQuality = 88;

    /// <summary>A slot saved by SAVE whose photo is still to be taken (0 none), and the frame of the save.</summary>
    private int m_photo_slot;
    private int m_photo_frame;

    /// <summary>The body kit of this car that the working build equals, its name aside.</summary>
    public ModPresets.Preset? MatchPreset()
    {
        if (m_build is null)
            return null;
        string hash = m_build.ContentHash();
        foreach (var preset in ModPresets.For(m_file_lc))
        {
            var copy = preset.build.Clone();
            copy.car = m_file_lc;
            if (copy.ContentHash() == hash)
                return preset;
        }
        return null;
    }

    /// <summary>The configuration that drives the build as it stands, or none when it must be saved first.</summary>
    public string? DriveConfig(out bool needsSlot)
    {
        needsSlot = false;
        if (ModCatalog.IsStock(m_build))
            return m_section;
        if (MatchPreset() is { } preset)
            return ModPresets.Config(m_section, preset.id);
        if (m_slot >= 1 && m_saved_hash == m_build!.ContentHash())
            return ModRegistry.Compose(m_section, ModRegistry.SLOT + m_slot);
        needsSlot = true;
        return null;
    }

    /// <summary>The slot the build went to, or 0 when it was not saved (the player has been told why).</summary>
    public int SaveBuild() => SaveBuild(photoNow: true);

    /// <param name="photoNow">Whether the photo goes into the slot with the build; else it follows a frame later.</param>
    private int SaveBuild(bool photoNow)
    {
        int slot = m_slot >= 1 ? m_slot : ModRegistry.FreeSlot(m_file);
        if (slot == 0)
        {
            MonetizationOverlay.Popup(
                "GARAGE FULL",
                $"All {ModRegistry.MAX_SLOTS} build slots are taken. Delete a build in the car list, or open one of your builds and change it instead.",
                "OK"
            );
            return 0;
        }

        var copy = m_build!.Clone();
        if (copy.name.Length == 0)
            copy.name = "BUILD " + slot;
        byte[]? photo = photoNow ? CaptureThumb() : null;
        if (!ModRegistry.SaveSlot(m_file, slot, copy, photo))
        {
            MonetizationOverlay.Popup(
                "NOT SAVED",
                "The build couldn't be saved. Check the free space on your phone and try again.",
                "OK"
            );
            return 0;
        }

        m_build.name = copy.name;
        m_slot = slot;
        m_saved_hash = m_build.ContentHash();
        if (!photoNow)
            (m_photo_slot, m_photo_frame) = (slot, Clock.FrameCount);
        AppAnalytics.Event("mod_save", "car", m_file_lc, "slot", slot);
        return slot;
    }

    public void OnSave()
    {
        if (m_busy)
            return;
        if (ModCatalog.IsStock(m_build))
        {
            Toast("NOTHING TO SAVE - THIS IS THE STOCK CAR");
            return;
        }
        // The photo waits for the next frame, so that the toast and the header are on the screen first: drawing the
        // car once more can take seconds on a slow graphics device.
        if (SaveBuild(photoNow: false) > 0)
        {
            Toast("SAVED AS " + m_build!.name);
            RefreshHeader();
        }
    }

    /// <summary>Takes the photo that the last SAVE left for later, once the frame that told of it has been drawn.</summary>
    private void TakeLatePhoto(bool now)
    {
        if (m_photo_slot == 0 || (!now && Clock.FrameCount <= m_photo_frame))
            return;
        int slot = m_photo_slot;
        m_photo_slot = 0;
        if (CaptureThumb() is { } photo)
            ModRegistry.SaveSlotPhoto(m_file, slot, photo);
    }

    public void OnDrive()
    {
        if (m_busy || m_closing)
            return;
        TakeLatePhoto(now: true);
        string? config = DriveConfig(out bool needsSlot);
        if (needsSlot)
        {
            int slot = SaveBuild();
            if (slot == 0)
                return;
            config = ModRegistry.Compose(m_section, ModRegistry.SLOT + slot);
            RefreshHeader();
        }
        StartRoutine(CloseRoutine(m_file, config, CloseDrive));
    }

    /// <summary>Whether leaving now would lose changes.</summary>
    public bool Unsaved()
    {
        if (!m_touched || m_build is null || ModCatalog.IsStock(m_build))
            return false;
        return m_slot == 0 || m_saved_hash != m_build.ContentHash();
    }

    /// <summary>
    /// A JPEG of the player's car alone on the flat background, from three quarters in front and a little above, lit
    /// by one key light; none when there is no car or the picture fails.
    /// </summary>
    public byte[]? CaptureThumb()
    {
        if (Player()?.m_gfx_actor is not { } gfx)
            return null;
        var moved = new List<(SceneObject Owner, int Layer)>();
        SceneObject? keyObject = null;
        SceneObject? cameraObject = null;
        RenderTarget? target = null;
        try
        {
            foreach (var visual in gfx.Owner.GetAllInChildren<Visual>())
            {
                if (visual is LineView or ParticleEmitter || !visual.Enabled || !visual.Owner.ActiveInHierarchy)
                    continue;
                moved.Add((visual.Owner, visual.Owner.Layer));
                visual.Owner.Layer = THUMB_LAYER;
            }

            Vector3 forward = m_fwd.LengthSquared() > 0.0001f ? m_fwd : Vector3.UnitZ;
            Vector3 side = Vector3.Cross(Vector3.UnitY, forward);
            Vector3 view = Unit(0.78f * forward + 0.62f * side + 0.26f * Vector3.UnitY);
            Vector3 light = Unit(view + 0.6f * Vector3.UnitY + 0.3f * side);

            keyObject = new SceneObject("ModThumbKey");
            keyObject.Add(
                new Light
                {
                    Kind = LightKind.Directional,
                    Intensity = 1.1f,
                    Color = new Color(1, 0.97f, 0.92f),
                    LayerMask = 1 << THUMB_LAYER,
                }
            );
            keyObject.Rotation = Geometry.LookRotation(-light);

            float distance = m_radius / HalfViewSine * PhotoFraming;
            target = RenderTarget.TryCreate("ModThumb", THUMB_W, THUMB_H, samples: PhotoSamples);
            if (target is null)
                return null;
            cameraObject = new SceneObject("ModThumbCam");
            var camera = cameraObject.Add(
                new Camera
                {
                    FieldOfView = PhotoFieldOfView,
                    LayerMask = 1 << THUMB_LAYER,
                    Clear = CameraClear.Color,
                    Background = THUMB_BG,
                    NearClip = 0.1f,
                    FarClip = 4 * distance,
                    Fog = false,
                    Target = target,
                }
            );
            camera.Enabled = false;
            Vector3 at = m_center + view * distance;
            Vector3 aim = m_center - Vector3.UnitY * PhotoAimDrop * m_radius;
            cameraObject.SetPose(at, Geometry.LookRotation(aim - at));
            camera.Render();

            var photo = new Picture(THUMB_W, THUMB_H, Gpu.ReadPixels(target));
            return photo.Pixels.Length == THUMB_W * THUMB_H ? ImageCodec.EncodeJpeg(photo, PhotoQuality) : null;
        }
        catch (Exception failure)
        {
            Log.Warning("[Qor|Mods] build photo failed: " + failure.Message);
            return null;
        }
        finally
        {
            foreach (var (owner, layer) in moved)
            {
                if (!owner.IsDestroyed)
                    owner.Layer = layer;
            }
            target?.Destroy();
            cameraObject?.DestroyNow();
            keyObject?.DestroyNow();
        }
    }

    private static Vector3 Unit(Vector3 v) => v.Length() <= 0.00001f ? Vector3.Zero : Vector3.Normalize(v);
}
