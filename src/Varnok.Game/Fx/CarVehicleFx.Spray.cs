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

    /// <summary>m/s of ground speed at which a tyre starts to throw spray.</summary>
    private const float SprayStartSpeed = 5.5f;

    /// <summary>m/s of ground speed over the start that throw the full spray.</summary>
    private const float SprayRiseSpeed = 21;

    /// <summary>m/s of tyre slip at which a slipping tyre adds spray of its own.</summary>
    private const float SpraySlipStart = 2;

    /// <summary>Share of the slip spray per m/s of slip over the start.</summary>
    private const float SpraySlipRise = 0.125f;

    /// <summary>The most that slip adds, as a share of the full spray.</summary>
    private const float SpraySlipShare = 0.25f;

    /// <summary>Off a hard road, a tyre throws this share of the spray.</summary>
    private const float SoftGroundShare = 0.45f;

    /// <summary>m/s of ground speed from which a puddle raises the spray.</summary>
    private const float PuddleSpraySpeed = 2.5f;

    private const float PuddleSprayGain = 1.7f;
    private const float PuddleSprayLift = 0.25f;

    /// <summary>The spray before the road's wetness: at most this many times the full spray.</summary>
    private const float MaxSprayShare = 1.7f;

    /// <summary>Less spray than this share throws nothing.</summary>
    private const float MinSprayShare = 0.03f;

    /// <summary>m/s of ground speed from which running into a puddle splashes.</summary>
    private const float SplashSpeed = 6;

    /// <summary>m/s of ground speed under which the spray has no way back.</summary>
    private const float MinBackSpeed = 0.5f;

    /// <summary>Metres above the road and behind the contact at which the spray leaves the tyre.</summary>
    private const float SprayHeight = 0.14f;

    private const float SprayBehind = 0.3f;

    /// <summary>Metres of axle under which it is taken as no direction.</summary>
    private const float MinAxleLength = 0.00001f;

    /// <summary>The mist's strength is held to this.</summary>
    private const float MaxMistStrength = 1.2f;

    /// <summary>Drops per mist puff; the rate is in puffs a second.</summary>
    private const float DropsPerPuff = 0.5f;

    private const int MaxMistPerFrame = 4;
    private const int MaxDropsPerFrame = 3;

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

        float o = SprayShare(contact.slip, h, hard, inPuddle);
        if (o < MinSprayShare)
        {
            (track.spray_acc, track.drop_acc) = (0, 0);
            return;
        }

        Vector3 back = h > MinBackSpeed ? -new Vector3(v.X, 0, v.Z) / h : Vector3.Zero;
        Vector3 axle = AxleDirection(wheel, buffer);
        float g = contact.height;
        var flat = new Vector3(v.X, 0, v.Z);
        if (entering && h > SplashSpeed)
            Splash(hub, m, g, h, axle, flat, splashBase, colour);

        Vector3 origin = new Vector3(m.X, g + SprayHeight, m.Z) + SprayBehind * back;
        var start = new SprayStart(origin, flat, axle, MathF.Min(o, MaxMistStrength));
        (int puffs, track.spray_acc) = SplitWhole(track.spray_acc + rate * o * dt);
        EmitMist(hub, start, puffs, colour);
        (int drops, track.drop_acc) = SplitWhole(track.drop_acc + DropsPerPuff * rate * o * dt);
        EmitDrops(hub, start, drops, colour);
    }

    /// <summary>Where the spray leaves a tyre, the ground velocity that carries it, the axle and the mist's strength.</summary>
    private readonly record struct SprayStart(Vector3 Origin, Vector3 Flat, Vector3 Axle, float Strength);

    /// <summary>The whole particles of an amount that has built up, and the fraction that waits for the next frame.</summary>
    private static (int Whole, float Left) SplitWhole(float amount)
    {
        int whole = (int)amount;
        return (whole, amount - whole);
    }

    /// <summary>How much spray a tyre throws, as a share of the full amount, on a road as wet as this one.</summary>
    private static float SprayShare(float slip, float groundSpeed, bool hard, bool inPuddle)
    {
        float s =
            SpraySlipShare * Sat((slip - SpraySlipStart) * SpraySlipRise)
            + Sat((groundSpeed - SprayStartSpeed) / SprayRiseSpeed);
        if (!hard)
            s *= SoftGroundShare;
        if (inPuddle && groundSpeed > PuddleSpraySpeed)
            s = PuddleSprayGain * s + PuddleSprayLift;
        return WeatherSystem.RoadWetness * MathF.Min(s, MaxSprayShare);
    }

    /// <summary>The wheel's axle as a unit vector in render space, or zero when its nodes meet.</summary>
    private static Vector3 AxleDirection(wheel_t wheel, NodeSB[] buffer)
    {
        Vector3 axle = QorSpace.ToRender(
            buffer[wheel.wh_axis_node_1].AbsPosition - buffer[wheel.wh_axis_node_0].AbsPosition
        );
        return axle.Length() < MinAxleLength ? Vector3.Zero : Vector3.Normalize(axle);
    }

    /// <summary>Soft puffs of mist thrown back and up, at most four a frame.</summary>
    private static void EmitMist(VehicleFx hub, in SprayStart start, int n, Color32 colour)
    {
        float strength = start.Strength;
        var mist = colour with { A = (byte)(255 * Sat(0.055f + 0.045f * strength)) };
        for (int i = 0; i < Math.Min(n, MaxMistPerFrame); i++)
        {
            float l = Dice.Range(0.42f, 0.6f);
            float up = Dice.Range(0.25f, 0.8f);
            float x = Dice.Range(-0.5f, 0.5f);
            float y = Dice.Range(-0.12f, 0.12f);
            float z = Dice.Range(0.05f, 0.2f);
            float size = Dice.Range(0.55f, 0.85f);
            float life = Dice.Range(0.9f, 1.4f);
            Vector3 velocity = start.Flat * l + Vector3.UnitY * (up * (0.6f + 0.6f * strength)) + start.Axle * x;
            Vector3 at = start.Origin + start.Axle * y + Vector3.UnitY * z;
            hub.EmitSpray(at, velocity, (0.8f + 0.5f * strength) * size, life, mist);
        }
    }

    /// <summary>Small fast drops thrown higher than the mist, at most three a frame.</summary>
    private static void EmitDrops(VehicleFx hub, in SprayStart start, int n, Color32 colour)
    {
        float strength = start.Strength;
        for (int i = 0; i < Math.Min(n, MaxDropsPerFrame); i++)
        {
            float l = Dice.Range(0.35f, 0.7f);
            float up = Dice.Range(1.2f, 3.6f);
            float x = Dice.Range(-1.1f, 1.1f);
            float y = Dice.Range(-0.1f, 0.1f);
            float size = Dice.Range(0.02f, 0.035f);
            float life = Dice.Range(0.2f, 0.32f);
            var drop = colour with { A = (byte)Dice.Range(45, 85) };
            Vector3 velocity = start.Flat * l + Vector3.UnitY * (up * (0.5f + 0.5f * strength)) + start.Axle * x;
            hub.EmitDrop(start.Origin + start.Axle * y, velocity, size, life, drop);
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
