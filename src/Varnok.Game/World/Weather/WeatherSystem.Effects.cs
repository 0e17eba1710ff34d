/*
 * Adds the rain, lens, audio and lightning components that the weather's parameters in m_p call
 * for, and hands tier changes on to the rain and the lens. A field stays null when its effect was
 * not asked for, so users of these fields must test for null.
 */
namespace Varnok.Game.World.Weather;

// The effect components that a rainy or stormy weather adds to its object.
public sealed partial class WeatherSystem
{
    private WeatherRain? m_rain;
    private WeatherAudio? m_audio;
    private WeatherLens? m_lens;
    private WeatherLightning? m_bolt;

    public WeatherRain? RainFx => m_rain;
    public WeatherLens? LensFx => m_lens;
    public WeatherLightning? BoltFx => m_bolt;
    public WeatherAudio? AudioFx => m_audio;

    private void AddEffects()
    {
        if (m_p.rain > 0)
        {
            m_rain = Owner.Add<WeatherRain>();
            m_rain.Setup(this);
            m_lens = Owner.Add<WeatherLens>();
            m_lens.Setup(this);
        }
        if (m_p.rain > 0 || m_p.lightning)
        {
            m_audio = Owner.Add<WeatherAudio>();
            // Lightning without rain still needs this component for its thunder, so the rain gain
            // is then passed as 0.
            m_audio.Setup(m_p.rain > 0 ? m_p.rainGain : 0, m_p.lightning);
        }
        if (m_p.lightning)
        {
            m_bolt = Owner.Add<WeatherLightning>();
            m_bolt.Setup(this);
        }
    }

    private void ApplyEffectTiers()
    {
        m_rain?.ApplyTier();
        m_lens?.ApplyTier();
    }
}
