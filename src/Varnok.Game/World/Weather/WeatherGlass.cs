using System.Numerics;
using Varnok.Game.Damage.Glass;
using Varnok.Game.Gfx;
using Varnok.Game.Sim.Maths;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;

namespace Varnok.Game.World.Weather;

/// <summary>
/// Rain on the windows of the vehicles near the camera: owns the rain-glass materials and, once per vehicle and
/// frame, works out the vehicle's frame so that the drops run down and back over its panes. Main thread.
/// </summary>
public static class WeatherGlass
{
    /// <summary>Reach in metres.</summary>
    public const float FAR = 16;

    /// <summary>Fade length in metres.</summary>
    public const float FADE = 6;

    public const string ShaderName = "Qor/RainGlass";
    private const int Queue = 3002;

    private static readonly Material?[] s_mats = new Material?[3];
    private static bool s_missing;
    private static PropertyBag? s_mpb;
    public static int s_stat_draws;

    private static readonly PropertyId CullId = new("_Cull");
    private static readonly PropertyId OriginId = new("_RainOrigin");
    private static readonly PropertyId AxisXId = new("_RainAxisX");
    private static readonly PropertyId AxisYId = new("_RainAxisY");
    private static readonly PropertyId AxisZId = new("_RainAxisZ");
    private static readonly PropertyId FadeId = new("_RainFade");

    /// <summary>The rain-glass material of a face-culling mode 0..2, or none when the shader is missing.</summary>
    public static Material? Mat(int cull)
    {
        cull = Math.Clamp(cull, 0, 2);
        if (s_mats[cull] is not null || s_missing)
            return s_mats[cull];
        if (Shader.Find(ShaderName) is not { } shader)
        {
            s_missing = true;
            Log.Warning("[Qor|Weather] shader Qor/RainGlass missing: no drops on the glass");
            return null;
        }
        var material = new Material(shader, "Qor RainGlass " + cull) { Queue = Queue };
        material.SetFloat(CullId, cull);
        return s_mats[cull] = material;
    }

    public static void ResetStatics()
    {
        Array.Clear(s_mats);
        s_mpb = null;
        s_missing = false;
    }

    public static void Draw(GfxActor? visual, GlassDamage? glass)
    {
        if (!WeatherSystem.GlassDrops || visual is null || glass is null)
            return;
        if (Camera.Main is not { IsActiveAndEnabled: true } camera)
            return;
        var eye = camera.Owner.Position;
        if (!glass.RainInReach(eye, FAR * FAR))
            return;

        var frame = Frame(visual, glass);
        var block = s_mpb ??= new PropertyBag();
        block.SetVector(OriginId, new Vector4(frame.Origin, 0));
        block.SetVector(AxisXId, new Vector4(frame.X, 0));
        block.SetVector(AxisYId, new Vector4(frame.Y, frame.Y.Y < 0 ? -1 : 1));
        block.SetVector(AxisZId, new Vector4(frame.Z, 0));
        block.SetVector(FadeId, new Vector4(FAR, 1 / FADE, 0, 0));
        s_stat_draws += glass.DrawRain(camera, eye, FAR * FAR, block);
    }

    /// <summary>The vehicle's frame from its camera nodes; the world's axes at its first glass where those fail.</summary>
    public static (Vector3 Origin, Vector3 X, Vector3 Y, Vector3 Z) Frame(GfxActor visual, GlassDamage glass)
    {
        var fallback = (glass.RainAnchor(), Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ);
        var actor = visual.GetActor();
        var nodes = visual.GetSimNodeBuffer();
        int pos = actor.ar_main_camera_node_pos;
        int dir = actor.ar_main_camera_node_dir;
        int roll = actor.ar_main_camera_node_roll;
        if ((uint)pos >= nodes.Length || (uint)dir >= nodes.Length || (uint)roll >= nodes.Length)
            return fallback;

        var p = QorSpace.ToRender(nodes[pos].AbsPosition);
        var forward = p - QorSpace.ToRender(nodes[dir].AbsPosition);
        var side = p - QorSpace.ToRender(nodes[roll].AbsPosition);
        var up = Vector3.Cross(forward, side);
        if (forward.Length() <= 0.001f || up.Length() <= 0.1f * forward.Length() * side.Length())
            return fallback;
        var z = Vector3.Normalize(forward);
        var y = Vector3.Normalize(up);
        return (p, Vector3.Cross(y, z), y, z);
    }
}
