using System.Globalization;
using System.Numerics;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;
using Varnok.Host.Platform;

namespace Varnok.Game.Traffic;

// Taking cars away, and what the camera sees.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>Within this far of the player a removal in view is always logged, metres.</summary>
        private const float LogInViewMetres = 150;

        private Frustum m_planes;
        private bool m_planes_ok,
            m_planes_cam;

        /// <summary>Takes a car away without a word: its proxy object goes back to its model's pool.</summary>
        internal void Free(Car car)
        {
            if (car.go is { } proxy)
            {
                proxy.SetActive(false);
                m_models[car.model].free.Add(proxy);
            }
            (car.go, car.actor) = (null, null);
            car.state = FREE;
        }

        /// <summary>Takes a car away and says why.</summary>
        internal void Free(Car car, string why)
        {
            if (car.state != FREE)
                LogGone(car.pos, (car.state == PROXY ? "proxy " : "car ") + m_models[car.model].id, why);
            Free(car);
        }

        /// <summary>Logs a removal: always when the player could see it go, else only with traffic's log on.</summary>
        internal void LogGone(Vector3 position, string what, string why)
        {
            float distance = Vector3.Distance(position, m_player_pos);
            bool seen = distance < LogInViewMetres && InViewAt(position, 2.5f);
            if (!seen && !EngineFixes.traffic_log)
                return;
            Log.Warning(
                string.Format(
                    CultureInfo.InvariantCulture,
                    "[Qor|Traffic] {0} taken away{1}: {2} ({3:F0} m from the player)",
                    what,
                    seen ? " IN VIEW" : "",
                    why,
                    distance
                )
            );
        }

        /// <summary>Whether a cube of half size r, centred a metre above the point, is in the main camera's view.</summary>
        internal bool InViewAt(Vector3 point, float r)
        {
            RefreshPlanes();
            return !m_planes_cam || m_planes.Touches(new Bounds(point + Vector3.UnitY, new Vector3(r)));
        }

        /// <summary>The main camera's view planes, found once a tick.</summary>
        private void RefreshPlanes()
        {
            if (m_planes_ok)
                return;
            m_planes_ok = true;
            m_planes_cam = Camera.Main is { } camera;
            if (m_planes_cam)
                m_planes = Camera.Main!.Frustum;
        }
    }
}
