using System.Numerics;
using Varnok.Game.Sim.Tuning;
using static Varnok.Game.Collision.SpatialHash;

namespace Varnok.Game.Collision.Kernels;

// Collects the thin static elements around an actor, for beam contact.
public static partial class CollisionKernels
{
    public const int BEAM_CONTACT_REGION_SELECT = 256;

    /// <summary>Metres. What rises less than this above an actor's lowest point is road to it, not an obstacle.</summary>
    private const float BEAM_CONTACT_LOW = 0.25f;
    private const float MaxRegionMetres = 2000f;
    private const float MaxRegionOffsetMetres = 1e6f;
    private const float MinRegionHalfExtent = 0.01f;

    /// <summary>Writes the indices of the thin elements in a region into <paramref name="found"/>; returns how many.</summary>
    public static int GatherThinElements(in NativeWorld world, in Aabb region, Span<int> found)
    {
        if (!IsSaneRegion(region))
            return 0;

        bool replace = EngineFixes.contact_thin_cap && found.Length is > 0 and <= BEAM_CONTACT_REGION_SELECT;
        var list = new RegionList(found, replace ? stackalloc float[found.Length] : []);
        float floor = region.Min.Y + BEAM_CONTACT_LOW;
        foreach (uint cell in new CellRange(region))
        {
            int bucket = hashfunc(cell);
            if (world.HashHeights[bucket] < floor)
                continue;

            foreach (ref readonly HashElemNative element in world.Bucket(bucket))
            {
                if (element.cell_id != cell || element.OutsideSpanY(floor, region.Max.Y))
                    continue;
                if (IsObstacle(world, element.element_index, region, out _))
                    list.Add(element.element_index, world, region);
            }
        }

        if (EngineFixes.diag_thin_cap && list.Count > 0 && list.Count == found.Length)
            CollisionPhaseTimer.ThinCapHit(CollisionPhaseTimer.ThinList.Region, list.Count);
        return list.Count;
    }

    /// <summary>False for the box of an exploded actor, whose cells would take too long to walk.</summary>
    private static bool IsSaneRegion(in Aabb region)
    {
        Vector3 size = region.Max - region.Min;
        Vector3 offset = Vector3.Abs(region.Min);
        return size.X < MaxRegionMetres
            && size.Z < MaxRegionMetres
            && offset.X < MaxRegionOffsetMetres
            && offset.Z < MaxRegionOffsetMetres;
    }

    private static bool IsObstacle(in NativeWorld world, int element, in Aabb around, out Aabb bounds) =>
        elementBounds(world, element, out bounds)
        && bounds.Max.Y >= around.Min.Y + BEAM_CONTACT_LOW
        && bounds.Overlaps(around);

    /// <summary>Gives an element's bounds, and says whether beams collide with it.</summary>
    private static bool elementBounds(in NativeWorld world, int element, out Aabb bounds)
    {
        if (element < ELEMENT_TRI_BASE_INDEX)
        {
            ref readonly CollisionBoxNative box = ref world.Boxes[element];
            bounds = new Aabb(box.lo, box.hi);
            return box.IsSolid && box.thin;
        }

        ref readonly CollisionTriNative tri = ref world.Tris[element - ELEMENT_TRI_BASE_INDEX];
        bounds = tri.Bounds;
        return tri.enabled && tri.thin;
    }

    /// <summary>How far an element lies from the region's centre, in the region's half extents.</summary>
    private static float thinCentreDistance(in NativeWorld world, int element, in Aabb region)
    {
        elementBounds(world, element, out Aabb bounds);
        Vector3 centre = (region.Min + region.Max) * 0.5f;
        Vector3 half = Vector3.Max(region.Max - centre, new Vector3(MinRegionHalfExtent));
        Vector3 gap = Vector3.Max(Vector3.Zero, Vector3.Max(bounds.Min - centre, centre - bounds.Max)) / half;
        return MathF.Max(gap.X, MathF.Max(gap.Y, gap.Z));
    }

    /// <summary>A set of bounded size. Given room for scores, a full one trades its farthest element for a nearer.</summary>
    private ref struct RegionList(Span<int> elements, Span<float> scores)
    {
        private readonly Span<int> m_elements = elements;
        private readonly Span<float> m_scores = scores;
        private int m_farthest = -1;

        public int Count { get; private set; }

        public void Add(int element, in NativeWorld world, in Aabb region)
        {
            if (m_elements[..Count].Contains(element))
                return;

            if (Count < m_elements.Length)
                m_elements[Count++] = element;
            else if (!m_scores.IsEmpty)
                ReplaceFarthest(element, world, region);
        }

        private void ReplaceFarthest(int element, in NativeWorld world, in Aabb region)
        {
            if (m_farthest < 0)
            {
                for (int i = 0; i < Count; i++)
                    m_scores[i] = thinCentreDistance(world, m_elements[i], region);
                FindFarthest();
            }

            float score = thinCentreDistance(world, element, region);
            if (score >= m_scores[m_farthest])
                return;

            m_elements[m_farthest] = element;
            m_scores[m_farthest] = score;
            FindFarthest();
        }

        private void FindFarthest()
        {
            m_farthest = 0;
            for (int i = 1; i < Count; i++)
            {
                if (m_scores[i] > m_scores[m_farthest])
                    m_farthest = i;
            }
        }
    }
}
