/*
 * Turns simulated time into lightning strikes and a flash brightness. UpdateLightning counts
 * m_next_strike down, StartStrike then rolls the distance, power and pulses of one strike, and
 * further calls fade those pulses out. m_strike_t holds the state: below 0 it means waiting, from
 * 0 up it is the time since the first pulse.
 */
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Maths;

namespace Varnok.Game.World.Weather;

// When lightning strikes, how far away, and the flash of its two or three pulses.
public sealed partial class WeatherSystem
{
    private const float StrikeGapSeconds = 6;
    private const float StrikeGapSpread = 13;
    private const float StrikeNearMetres = 250;
    private const float StrikeSpreadMetres = 2300;
    private const float StrikeFadeMetres = 2500;
    private const float SoundMetresPerSecond = 343;
    private const float StrikeTailSeconds = 0.6f;
    private const float FlashFloor = 0.004f;

    private Random m_rnd = new(0);
    private float m_next_strike;
    private float m_strike_t = -1;
    private readonly float[] m_pulse_t = new float[3];
    private readonly float[] m_pulse_a = new float[3];
    private int m_pulses;
    private bool m_debug_bolt;

    /// <summary>Advances the strike clock by simulated time and gives the flash brightness.</summary>
    private float UpdateLightning(float dt)
    {
        if (!m_p.lightning || !EngineFixes.weather_lightning)
        {
            // Ends a running strike at once but leaves m_next_strike where it stood, so the wait
            // resumes from there.
            m_strike_t = -1;
            return 0;
        }
        if (m_strike_t < 0)
        {
            m_next_strike -= dt;
            if (m_next_strike > 0)
                return 0;
            StartStrike();
        }

        float flash = 0;
        for (int i = 0; i < m_pulses; i++)
        {
            // The brightest decaying pulse wins; pulses are not summed, so overlapping ones cannot
            // exceed the strongest amplitude.
            if (m_strike_t >= m_pulse_t[i])
                flash = MathF.Max(flash, m_pulse_a[i] * MathF.Exp(-(m_strike_t - m_pulse_t[i]) / PULSE_TAU));
        }
        m_strike_t += dt;
        if (m_strike_t > m_pulse_t[m_pulses - 1] + StrikeTailSeconds)
        {
            m_strike_t = -1;
            return 0;
        }
        return flash < FlashFloor ? 0 : flash;
    }

    private void StartStrike()
    {
        // Gives 6 to 19 seconds, counted only once this strike has ended.
        m_next_strike = StrikeGapSeconds + StrikeGapSpread * Draw();
        float r2 = Draw();
        float r3 = Draw();
        // Multiplying two draws favours near strikes: the range is 250 to 2550 m, but the mean is
        // 250 + 2300 * 0.25 = 825 m.
        float distance = StrikeNearMetres + StrikeSpreadMetres * r2 * r3;
        m_pulses = Draw() < 0.45f ? 3 : 2;
        float far = Scalar.Clamp01(distance / StrikeFadeMetres);
        float power = 1 - 0.55f * far;
        float t = 0;
        for (int i = 0; i < m_pulses; i++)
        {
            m_pulse_t[i] = t;
            m_pulse_a[i] = i == 0 ? power * 0.75f : power * (0.55f + 0.45f * Draw());
            t += 0.14f + 0.12f * Draw();
        }
        m_strike_t = 0;
        s_stat_strikes++;
        // A debug bolt skips the 68 percent chance, and with it that draw.
        if (m_bolt is not null && EngineFixes.weather_bolt && (m_debug_bolt || Draw() < 0.68f))
            m_bolt.Strike(distance, power, m_rnd);
        m_debug_bolt = false;
        // Sound lags behind the flash: a strike 686 m away is heard after 2 seconds.
        m_audio?.Thunder(distance / SoundMetresPerSecond, 1 - 0.65f * far);
    }

    private float Draw() => (float)m_rnd.NextDouble();
}
