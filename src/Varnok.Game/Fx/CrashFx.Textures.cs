using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Tasks = System.Threading.Tasks;

namespace Varnok.Game.Fx;

// The procedural textures of glass and paint damage: each built once per process from a fixed seed on the background
// pool, with its whole mip chain, and uploaded on the main thread when asked for or when a poll finds it done. A
// texture that the device holds is built again, here, only when its pixels are read.
public sealed partial class CrashFx
{
    private static readonly TextureBuild s_crack_tex = new(
        "Qor Glass Crack",
        CRACK_TEX_SIZE,
        TextureWrap.Clamp,
        "crack texture",
        BuildCrackPixels
    );
    private static readonly TextureBuild s_craze_tex = new(
        "Qor Glass Craze",
        CRAZE_TEX_SIZE,
        TextureWrap.Repeat,
        "craze texture",
        BuildCrazePixels
    );
    private static readonly TextureBuild s_net_tex = new(
        "Qor Glass Net",
        NET_TEX_SIZE,
        TextureWrap.Repeat,
        "crack network",
        BuildNetPixels,
        () =>
            Log.Info(
                $"[Qor] CrashFx: crack network {s_net_cracks} cracks, pixels built in {s_net_build_ms:F1} ms (worker)"
            )
    );

    /// <summary>Starts the glass textures' builds at a car's set-up, so that the first crack does not wait.</summary>
    public void PrewarmCrackTexture() => PrewarmGlassTextures();

    /// <summary>Uploads each glass texture whose build has finished. Every frame, while glass is set up.</summary>
    public void FinishCrackTexture()
    {
        s_crack_tex.Finish();
        s_craze_tex.Finish();
        s_net_tex.Finish();
    }

    public Texture CrackTexture() => s_crack_tex.Get(PrewarmGlassTextures);

    public Texture CrazeTexture() => s_craze_tex.Get(PrewarmGlassTextures);

    public Texture NetTexture() => s_net_tex.Get(PrewarmNetTexture);

    public static void PrewarmNetTexture() => s_net_tex.Prewarm();

    private static void PrewarmGlassTextures()
    {
        s_crack_tex.Prewarm();
        s_craze_tex.Prewarm();
        if (EngineFixes.glass_net)
            PrewarmNetTexture();
    }

    /// <summary>A square texture's levels, each half the side of the one before, by a 2 x 2 box rounded half up.</summary>
    internal static byte[][] BuildMips(byte[] level0)
    {
        int size = (int)MathF.Round(MathF.Sqrt(level0.Length / 4));
        int levels = 1 + System.Numerics.BitOperations.Log2((uint)size);
        var chain = new byte[levels][];
        chain[0] = level0;
        for (int level = 1; level < levels; level++)
        {
            int from = size >> (level - 1);
            int side = from >> 1;
            byte[] above = chain[level - 1];
            byte[] below = new byte[side * side * 4];
            for (int y = 0; y < side; y++)
            {
                for (int x = 0; x < side; x++)
                {
                    int a = ((2 * y) * from + 2 * x) * 4;
                    int b = a + from * 4;
                    for (int c = 0; c < 4; c++)
                        below[(y * side + x) * 4 + c] = (byte)(
                            (above[a + c] + above[a + 4 + c] + above[b + c] + above[b + 4 + c] + 2) / 4
                        );
                }
            }
            chain[level] = below;
        }
        return chain;
    }

    /// <summary>
    /// One procedural texture: not started, then building on the background pool, then uploaded and kept. Main
    /// thread, but for the build itself.
    /// </summary>
    internal sealed class TextureBuild(
        string name,
        int size,
        TextureWrap wrap,
        string label,
        Func<byte[]> pixels,
        Action? made = null,
        string? failure = null
    )
    {
        private Tasks.Task<byte[][]>? m_task;

        public Texture? Texture { get; private set; }

        public void Prewarm()
        {
            if (Texture is null && m_task is null)
                m_task = Tasks.Task.Run(() => BuildMips(pixels()));
        }

        public void Finish()
        {
            if (Texture is null && m_task is { IsCompleted: true })
                Make();
        }

        /// <summary>The texture, waiting for its build (started by the prewarm given) when it is not done.</summary>
        public Texture Get(Action prewarm)
        {
            if (Texture is not null)
                return Texture;
            prewarm();
            Make();
            return Texture!;
        }

        private void Make()
        {
            byte[][] chain;
            try
            {
                chain = m_task!.GetAwaiter().GetResult();
            }
            catch (Exception error)
            {
                string what = failure ?? $"[Qor] CrashFx: {label} worker failed";
                Log.Warning($"{what}, building it here: {error.Message}");
                chain = BuildMips(pixels());
            }
            m_task = null;
            Texture = Upload(chain);
            // Built again from the same seed the pixels come out the same, so the device alone need hold them.
            Texture.ReloadsFrom(() => Upload(BuildMips(pixels())));
            made?.Invoke();
        }

        private Texture Upload(byte[][] chain)
        {
            var texture = new Texture(name, size, size, PixelFormat.Rgba8, Texture.AllMips, linear: true)
            {
                Wrap = wrap,
                Filter = TextureFilter.Bilinear,
                Anisotropy = 4,
            };
            for (int level = 0; level < Math.Min(texture.MipCount, chain.Length); level++)
                texture.SetRaw(chain[level], level);
            return texture;
        }
    }
}
