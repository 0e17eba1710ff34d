using System.Numerics;
using Varnok.Game.Collision;
using Varnok.Game.Sim.Maths;
using Varnok.Game.Sim.Records;
using Varnok.Game.World.Weather;
using Varnok.Host.Maths;
using static Varnok.Game.Gfx.GfxActor;

namespace Varnok.Game.Fx;

// Tyre spray on wet roads: a mist and drops thrown back from each wheel, stronger with speed and slip, and a splash
// when a wheel runs into a road puddle.
public sealed partial class CarVehicleFx
{
    private void UpdateSpray(VehicleFx hub, NodeSB[] buffer, float dt)
    {
        float rate = VehicleFx.SprayRate(hub.GetQualityLevel());
        if (rate <= 0 || !hub.IsWithin(QorSpace.ToRender(buffer[0].AbsPosition), SPRAY_MAX_DIST))
            return;
        Color32 colour = WeatherSystem.SprayColor;
        float splashBase = 4 + 4 * Sat(rate / 22);
        for (int w = 0; w < m_tracks.Length; w++)
        {
            wheel_t wheel = m_actor.ar_wheels[w];
            if (WheelContact(wheel, buffer) is not { } contact)
            {
                m_tracks[w].in_puddle = false;
                continue;
            }
            Spray(ref m_tracks[w], hub, wheel, buffer, contact, dt, rate, splashBase, colour);
        }
    }

    private static void Spray(
        ref WheelTrack track,
        VehicleFx hub,
        wheel_t wheel,
        NodeSB[] buffer,
        in Contact contact,
        float dt,
        float rate,
        float splashBase,
        Color32 colour
    )
    {
        Vector3 m = contact.M;
        Vector3 v = contact.V;
        float h = new Vector2(v.X, v.Z).Length();
        bool hard = contact.surface == ground_model_t.FX_HARD;
        bool inPuddle = hard && WeatherWet.InPuddle(m.X, m.Z);
        bool entering = inPuddle && !track.in_puddle;
        track.in_puddle = inPuddle;

        float s = 0.25f * Sat((contact.slip - 2) * 0.125f) + Sat((h - 5.5f) / 21);
        if (!hard)
            s *= 0.45f;
        if (inPuddle && h > 2.5f)
            s = 1.7f * s + 0.25f;
        float o = WeatherSystem.RoadWetness * MathF.Min(s, 1.7f);
        if (o < 0.03f)
        {
            (track.spray_acc, track.drop_acc) = (0, 0);
            return;
        }

        Vector3 back = h > 0.5f ? -new Vector3(v.X, 0, v.Z) / h : Vector3.Zero;
        Vector3 axle = QorSpace.ToRender(
            buffer[wheel.wh_axis_node_1].AbsPosition - buffer[wheel.wh_axis_node_0].AbsPosition
        );
        axle = axle.Length() < 0.00001f ? Vector3.Zero : Vector3.Normalize(axle);
        float g = contact.height;
        var flat = new Vector3(v.X, 0, v.Z);
        if (entering && h > 6)
            Splash(hub, m, g, h, axle, flat, splashBase, colour);

        Vector3 origin = new Vector3(m.X, g + 0.14f, m.Z) + 0.3f * back;
        float strength = MathF.Min(o, 1.2f);
        track.spray_acc += rate * o * dt;
        int n = (int)track.spray_acc;
        track.spray_acc -= n;
        var mist = colour with { A = (byte)(255 * Sat(0.055f + 0.045f * strength)) };
        for (int i = 0; i < Math.Min(n, 4); i++)
        {
            float l = Dice.Range(0.42f, 0.6f);
            float up = Dice.Range(0.25f, 0.8f);
            float x = Dice.Range(-0.5f, 0.5f);
            float y = Dice.Range(-0.12f, 0.12f);
            float z = Dice.Range(0.05f, 0.2f);
            float size = Dice.Range(0.55f, 0.85f);
            float life = Dice.Range(0.9f, 1.4f);
            Vector3 velocity = flat * l + Vector3.UnitY * (up * (0.6f + 0.6f * strength)) + axle * x;
            Vector3 at = origin + axle * y + Vector3.UnitY * z;
            hub.EmitSpray(at, velocity, (0.8f + 0.5f * strength) * size, life, mist);
        }

        track.drop_acc += 0.5f * rate * o * dt;
        n = (int)track.drop_acc;
        track.drop_acc -= n;
        for (int i = 0; i < Math.Min(n, 3); i++)
        {
            float l = Dice.Range(0.35f, 0.7f);
            float up = Dice.Range(1.2f, 3.6f);
            float x = Dice.Range(-1.1f, 1.1f);
            float y = Dice.Range(-0.1f, 0.1f);
            float size = Dice.Range(0.02f, 0.035f);
            float life = Dice.Range(0.2f, 0.32f);
            var drop = colour with { A = (byte)Dice.Range(45, 85) };
            Vector3 velocity = flat * l + Vector3.UnitY * (up * (0.5f + 0.5f * strength)) + axle * x;
            hub.EmitDrop(origin + axle * y, velocity, size, life, drop);
        }
    }

    /// <summary>Drops and puffs thrown out to both sides of a wheel running into a puddle.</summary>
    private static void Splash(
        VehicleFx hub,
        Vector3 m,
        float g,
        float h,
        Vector3 axle,
        Vector3 flat,
        float splashBase,
        Color32 colour
    )
    {
        float f = Math.Clamp(h / 20, 0.4f, 1.25f);
        int count = (int)MathF.Round(splashBase * f, MidpointRounding.ToEven);
        foreach (int k in (ReadOnlySpan<int>)[-1, 1])
        {
            for (int i = 0; i < count; i++)
            {
                float share = Dice.Range(0.45f, 0.75f);
                float r = Dice.Range(2f, 5.5f);
                float u = Dice.Range(1.4f, 3.8f);
                float size = Dice.Range(0.03f, 0.055f);
                float life = Dice.Range(0.3f, 0.5f);
                var drop = colour with { A = (byte)Dice.Range(60, 110) };
                Vector3 velocity = flat * share + axle * (f * r * k) + Vector3.UnitY * (u * f);
                hub.EmitDrop(new Vector3(m.X, g + 0.08f, m.Z) + axle * (0.12f * k), velocity, size, life, drop);
            }
            for (int i = 0; i < 2; i++)
            {
                float r = Dice.Range(1.2f, 2.8f);
                float u = Dice.Range(0.5f, 1.3f);
                float q = Dice.Range(0.7f, 1f);
                float life = Dice.Range(0.6f, 0.9f);
                Vector3 velocity = 0.65f * flat + axle * (f * r * k) + Vector3.UnitY * u;
                var puff = colour with { A = 0x21 };
                hub.EmitSpray(new Vector3(m.X, g + 0.2f, m.Z) + axle * (0.2f * k), velocity, f * q, life, puff);
            }
        }
        VehicleFx.s_stat_puddle_hits++;
    }
}
