using Varnok.Game.Sim.Tuning;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.Content.Materials;

/// <summary>
/// The packaged list of the shaders that the first vehicle needs. They are compiled while the menu shows, so that the
/// spawn does not stall on them. Main thread.
/// </summary>
public sealed class ShaderKeeper
{
    public const string SPAWN_SHADERS = "QorSpawnShaders";

    /// <summary>The shaders that the game asks for by name, and so cannot do without.</summary>
    public static readonly IReadOnlyList<string> SHADER_NAMES =
    [
        Shader.LitName,
        Shader.UnlitName,
        Shader.TerrainName,
        Shader.CubeSkyName,
        "Qor/CrackedGlass",
        "Qor/GlassShard",
        "Qor/Particle",
        Shader.UiName,
        Shader.LineName,
        "Qor/CarPaint",
        "Qor/Debris",
        "Qor/FluidPuddle",
        "Qor/CarLamp",
        "Qor/RainLens",
        "Qor/RainGlass",
    ];

    public static readonly IReadOnlyList<string> SPAWN_SHADER_NAMES = ["Qor/CarLamp", "Qor/CarPaint", "Qor/ShutLine"];

    public List<string> shaders = [];
    public List<Material> materials = [];

    private static ShaderKeeper? s_spawn;
    private static bool s_spawn_requested;

    public static bool SpawnShadersHeld => s_spawn is not null;

    public static void ResetSpawnHold()
    {
        s_spawn = null;
        s_spawn_requested = false;
    }

    /// <summary>Runs after the first scene has loaded. There is only ever one attempt.</summary>
    public static void PreloadSpawnShaders()
    {
        if (!EngineFixes.shader_hold || s_spawn_requested)
            return;
        s_spawn_requested = true;
        Packaged.LoadInBackground<ShaderKeeper>(SPAWN_SHADERS, Hold);
    }

    private static void Hold(ShaderKeeper? keeper)
    {
        s_spawn = keeper;
        if (keeper is null)
        {
            Log.Warning(
                "[Qor] Resources/QorSpawnShaders missing (QorBuild.EnsureShaderKeeper): Qor/CarLamp, Qor/CarPaint and Qor/ShutLine load inside the first spawn"
            );
            return;
        }

        // Asking whether a shader is supported compiles it.
        foreach (string name in keeper.shaders)
            _ = Shader.Find(name)?.IsSupported;
    }
}
