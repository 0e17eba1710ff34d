using System.Numerics;
using Varnok.Game.Build.Layer;
using Varnok.Host.Maths;

namespace Varnok.Game.Traffic;

// The props that the player placed in BUILD mode: a proxy inside one has no room for its body, and is taken away
// where the player cannot see it go.
public static partial class TrafficSystem
{
    public sealed partial class Manager
    {
        /// <summary>Height of the proxy's test box above the road and its half height, metres.</summary>
        private const float PropBoxLift = 0.9f,
            PropBoxHalfHeight = 0.6f;

        /// <summary>Props farther than this (squared) from the box are not looked at, metres².</summary>
        private const float PropRangeSquared = 400;

        /// <summary>What a prop's box gives up on each side, so that a touch is not an overlap, metres.</summary>
        private const float PropShrink = 0.05f;

        // The proxies that the scan takes away lie between these distances (squared) from the player, metres², and
        // have been out of view this long, seconds.
        private const float ScanNearSquared = 225,
            ScanFarSquared = 22500,
            ScanUnseenSeconds = 1;

        private int m_prop_scan;

        /// <summary>Tests one proxy a tick against the placed props and takes it away when it stands in one unseen.</summary>
        internal void ScanProps()
        {
            if (m_cars.Count == 0 || UserPropLayer.Current is not { HasProps: true })
                return;
            m_prop_scan = (m_prop_scan + 1) % m_cars.Count;
            var car = m_cars[m_prop_scan];
            if (car.state != PROXY || car.unseen <= ScanUnseenSeconds)
                return;
            float distSquared = Vector3.DistanceSquared(car.pos, m_player_pos);
            if (distSquared >= ScanFarSquared || distSquared <= ScanNearSquared || InViewAt(car.pos, 4))
                return;
            if (ProxyInProp(car, m_models[car.model]))
                Free(car, "inside a prop of build mode");
        }

        /// <summary>Whether the proxy's body box overlaps a prop that the player placed.</summary>
        internal bool ProxyInProp(Car c, Model m)
        {
            if (UserPropLayer.Current is not { HasProps: true } layer || c.tan.X * c.tan.X + c.tan.Z * c.tan.Z < 1e-6f)
                return false;
            var f = FlatUnit(c.tan);
            var r = new Vector3(f.Z, 0, -f.X);
            var q = Geometry.LookRotation(f, Vector3.UnitY);
            var centre = c.pos + r * m.centre.X + f * m.centre.Z + PropBoxLift * Vector3.UnitY;
            var body = new UserPropLayer.Box(centre, q, new Vector3(0.88f * m.half_w, PropBoxHalfHeight, m.half_l));
            foreach (var prop in layer.Props)
            {
                // The layer keeps each prop's catalogue entry with it; a prop whose object is gone has no place.
                if (prop.go is not { IsDestroyed: false } go)
                    continue;
                var pos = prop.IsPhysics ? go.Position : prop.rec.pos;
                if (Vector3.DistanceSquared(pos, centre) > PropRangeSquared)
                    continue;
                var rot = prop.IsPhysics ? go.Rotation : prop.rec.rot;
                var half = prop.entry.size * 0.5f - new Vector3(PropShrink);
                if (UserPropLayer.ObbOverlap(body, new UserPropLayer.Box(pos, rot, half)))
                    return true;
            }
            return false;
        }

        /// <summary>
        /// Whether the map's static collision, placed props included, stands right ahead of a wreck that would drive
        /// on: two upright boxes square to the map's axes, one just past the nose and one beyond it.
        /// </summary>
        internal static bool PropsAhead(Car c, Model m, Vector3 fwd)
        {
            if (UserPropLayer.Current is not { } layer)
                return false;
            foreach (float k in (ReadOnlySpan<float>)[0.9f, 2.7f])
            {
                var centre = c.pos + fwd * (m.half_l + k) + 0.5f * Vector3.UnitY;
                if (layer.BoxHitsMap(centre, 0, new Vector3(0.8f, 0.45f, 0.8f)))
                    return true;
            }
            return false;
        }
    }
}
