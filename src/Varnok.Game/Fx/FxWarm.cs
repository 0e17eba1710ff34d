using System.Numerics;
using System.Runtime.CompilerServices;
using Varnok.Game.Sessions;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Particles;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Game.Fx;

/// <summary>
/// Draws each effect once, unseen, after the render path changes, so that the driver prepares its pipeline before
/// a crash needs it: specks of particles and meshes 12 m in front of the camera. Main thread.
/// </summary>
public static class FxWarm
{
    public const int FRAMES = 6;
    public const float SPECK = 0.0005f;
    public const float DIST = 12;
    public const float PARTICLE_LIFE = 0.25f;

    private const string CrackShader = "Qor/CrackedGlass";
    private const int CrackQueue = 3000;

    private static readonly Material?[] s_crack = new Material?[3];
    private static bool s_crack_missing;

    public static void ResetStatics()
    {
        Array.Clear(s_crack);
        s_crack_missing = false;
    }

    /// <summary>
    /// A key of the render path: camera, quality level, HDR, MSAA and render scale. 0 without an active main camera.
    /// </summary>
    public static int PathKey()
    {
        if (Camera.Main is not { IsActiveAndEnabled: true } camera)
            return 0;
        unchecked
        {
            int k = 31 * GameSettings.GetInt(SettingKey.Quality) + RuntimeHelpers.GetHashCode(camera);
            k = 31 * k + (camera.AllowHdr ? 1 : 0);
            k += camera.AllowMsaa ? 506449 : 506447;
            RenderQuality settings = RenderQuality.Current;
            k = 31 * k + RuntimeHelpers.GetHashCode(settings);
            k = 31 * k + settings.MsaaSamples;
            k = 31 * k + (settings.Hdr ? 1 : 0);
            k = 31 * k + (MathF.Abs(settings.RenderScale - 1) > 0.001f ? 1 : 0);
            return k is 0 or 1 ? 1 : k;
        }
    }

    /// <summary>The point 12 m in front of the main camera, or none without an active one.</summary>
    public static Vector3? Target()
    {
        if (Camera.Main is not { IsActiveAndEnabled: true } camera)
            return null;
        return camera.Owner.Position + camera.Owner.Forward * DIST;
    }

    /// <summary>One transparent particle half a millimetre across, living a quarter second.</summary>
    public static void Emit(ParticleEmitter? system, Vector3 point, bool sized3d)
    {
        if (system is null)
            return;
        var speck = new Particle(point, Vector3.Zero, PARTICLE_LIFE, SPECK, default);
        if (sized3d)
            speck.Size = new Vector3(SPECK);
        system.Emit(speck);
    }

    /// <summary>Places a mesh centred on a point at the warm-up scale.</summary>
    public static Matrix4x4 Speck(Vector3 point, Vector3 centre) =>
        Matrix4x4.CreateTranslation(-centre) * Matrix4x4.CreateScale(SPECK) * Matrix4x4.CreateTranslation(point);

    /// <summary>One unseen draw of a submesh for this frame, for every camera, without shadows.</summary>
    public static void Draw(Mesh? mesh, int submesh, Material? material, Vector3 point, int layer)
    {
        if (mesh is null || material is null || submesh >= mesh.SubmeshCount)
            return;
        var options = new DrawOptions(layer, ShadowCasting.Off, ReceiveShadows: false);
        Host.Graphics.Draw.Mesh(mesh, submesh, material, Speck(point, mesh.Bounds.Center), options);
    }

    /// <summary>The cracked-glass warm-up material of a culling mode, or none when that shader is missing.</summary>
    public static Material? CrackMaterial(int cull)
    {
        int mode = Math.Clamp(cull, 0, 2);
        if (s_crack[mode] is { IsDestroyed: false } made)
            return made;
        if (s_crack_missing)
            return null;
        if (Shader.Find(CrackShader) is not { } shader)
        {
            s_crack_missing = true;
            return null;
        }
        var material = new Material(shader, "Qor FxWarm Crack " + mode) { Queue = CrackQueue };
        material.SetFloat("_Cull", mode);
        s_crack[mode] = material;
        return material;
    }

    /// <summary>The face-culling mode of a glass material: 0 none, 1 front, 2 back.</summary>
    public static int CullOf(Material? material)
    {
        if (material is null || !material.HasProperty("_Cull"))
            return 0;
        return (int)MathF.Round(material.GetFloat("_Cull"), MidpointRounding.ToEven);
    }

    /// <summary>
    /// The warm-up frames of one effect. They start afresh whenever the effect's key (its render path, with whatever
    /// else changes what it draws) is new; once they are used up, a change is looked for only every 16th frame.
    /// </summary>
    public sealed class Countdown
    {
        private const int RecheckFrames = 16;

        private int m_key;
        private int m_left;

        /// <summary>False on the frames where a finished warm-up does not look for a change.</summary>
        public bool Due => m_key == 0 || m_left > 0 || Clock.FrameCount % RecheckFrames == 0;

        /// <summary>Frames of the warm-up are left.</summary>
        public bool Pending => m_left > 0;

        /// <summary>Starts the frames afresh when the key is new and not 0; true when it did.</summary>
        public bool Restart(int key)
        {
            if (key == 0 || key == m_key)
                return false;
            m_key = key;
            m_left = FRAMES;
            return true;
        }

        public void Take() => m_left--;

        /// <summary>Forgets the key, so that the next look starts the frames again.</summary>
        public void Forget() => m_key = 0;
    }

    public static void Log(string text)
    {
        if (EngineFixes.diag_hitch_ms > 0)
            Host.Platform.Log.Info($"[Qor|FxWarm] f{Clock.FrameCount} {text}");
    }
}
