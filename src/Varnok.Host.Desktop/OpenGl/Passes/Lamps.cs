/*
 * Chooses which lights besides the sun a view and its objects receive. Gather runs once per view:
 * it culls the lights against the frustum, sorts them by importance, cuts the list and writes the
 * survivors into the frame's arrays. For then picks from that same list for each object. A lamp's
 * place in the list is its index in the frame, so the list must stay unchanged until the view is
 * drawn.
 */
using System.Numerics;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Host.Desktop.OpenGl;

/// <summary>The lamps that fall on one object, as indices of four bits each into the frame's lights.</summary>
internal readonly record struct LampSet(int Count, int Indices);

/// <summary>Picks the lights besides the sun that matter to a view, and of those the ones for each object. Main thread.</summary>
internal sealed class Lamps
{
    /// <summary>
    /// Eight indices of four bits fill the 32 bits of LampSet.Indices exactly. Four bits reach only
    /// index 15, so FrameUniforms.MaxLights must not exceed 16.
    /// </summary>
    private const int MaxPerObject = 8;

    private readonly List<Lamp> m_lamps = [];

    public void Gather(ref FrameUniforms frame, in Frustum view, Light? sun)
    {
        // Cleared before the early return, so that For yields empty sets when additional lights
        // are off.
        m_lamps.Clear();
        if (RenderQuality.Current.AdditionalLights <= 0)
            return;

        for (int i = 0; i < Light.All.Count; i++)
        {
            var light = Light.All[i];
            var lamp = Lamp.Of(light, frame.Eye.AsVector3());
            if (light != sun && lamp.Power > 0 && view.Touches(lamp.Centre, lamp.Radius))
                m_lamps.Add(lamp with { Source = i });
        }

        // Highest importance first; equal ones go by their place in Light.All. List.Sort is not
        // stable, so without the second key tied lamps could swap order.
        m_lamps.Sort(static (a, b) => (b.Importance, a.Source).CompareTo((a.Importance, b.Source)));
        if (m_lamps.Count > FrameUniforms.MaxLights)
            m_lamps.RemoveRange(FrameUniforms.MaxLights, m_lamps.Count - FrameUniforms.MaxLights);
        for (int i = 0; i < m_lamps.Count; i++)
            Describe(ref frame, i, Light.All[m_lamps[i].Source]);
    }

    /// <summary>The lamps that reach a box, in the order of their importance to the view.</summary>
    public LampSet For(in Bounds bounds, int layer)
    {
        int limit = Math.Min(RenderQuality.Current.AdditionalLights, MaxPerObject);
        LampSet set = default;
        // The list is sorted, so the first lamps that reach the box are also the most important,
        // and the loop stops once the limit is met. Lamps 2 and 5 give Count 2 and Indices 2 | 5
        // << 4 = 82. Count is needed because index 0 leaves no bits set.
        for (int i = 0; i < m_lamps.Count && set.Count < limit; i++)
        {
            var lamp = m_lamps[i];
            if ((lamp.LayerMask & 1 << layer) != 0 && bounds.DistanceSquared(lamp.Centre) < lamp.Radius * lamp.Radius)
                set = new(set.Count + 1, set.Indices | i << (4 * set.Count));
        }
        return set;
    }

    private static void Describe(ref FrameUniforms frame, int index, Light light)
    {
        float outer = MathF.Cos(light.SpotAngle * 0.5f * Scalar.DegToRad);
        float inner = MathF.Cos(light.InnerSpotAngle * 0.5f * Scalar.DegToRad);
        // With this scale, the cosine to the axis times coneScale, plus the -outer * coneScale
        // stored below, runs from 0 at the outer edge to 1 at the inner. The floor of 0.001 avoids
        // dividing by zero when both angles match. Other kinds get scale 0 and offset 1, which
        // gives 1 in every direction.
        float coneScale = light.Kind == LightKind.Spot ? 1 / MathF.Max(inner - outer, 0.001f) : 0;
        frame.LightPlaces[index] =
            light.Kind == LightKind.Directional
                ? new(-light.Owner.Forward, 0)
                : new(light.Owner.Position, 1 / MathF.Max(light.Range * light.Range, 0.0001f));
        frame.LightColors[index] = new(
            light.Color.Linear.Rgb * light.Intensity,
            coneScale > 0 ? -outer * coneScale : 1
        );
        frame.LightCones[index] = new(light.Owner.Forward * coneScale, 0);
    }

    /// <summary>A light reduced to the sphere that it reaches.</summary>
    private readonly record struct Lamp(Vector3 Centre, float Radius, float Power, float Importance, int LayerMask)
    {
        /// <summary>
        /// Large enough for a directional light to pass the reach tests, while its square still
        /// fits a float.
        /// </summary>
        private const float Everywhere = 1e9f;
        private const float NarrowConeDegrees = 90;

        public int Source { get; init; }

        public static Lamp Of(Light light, Vector3 eye)
        {
            var centre = light.Owner.Position;
            float radius = light.Kind == LightKind.Directional ? Everywhere : light.Range;
            if (light is { Kind: LightKind.Spot, SpotAngle: <= NarrowConeDegrees })
            {
                // A narrow cone fits a smaller sphere through its tip and rim, centred along its
                // axis. At 60 degrees and range 10 the radius is 10 / (2 * 0.866) = 5.77, and the
                // centre moves forward by as much. Wider cones keep the full sphere around the
                // light.
                radius /= 2 * MathF.Cos(light.SpotAngle * 0.5f * Scalar.DegToRad);
                centre += light.Owner.Forward * radius;
            }

            float power = light.Intensity * light.Color.MaxComponent;
            // Distance is measured from the light itself, not the shifted centre. The added 1
            // keeps the division finite when the eye is at the light.
            float importance = power * radius / (1 + Vector3.DistanceSquared(light.Owner.Position, eye));
            return new(centre, radius, power, importance, light.LayerMask);
        }
    }
}
