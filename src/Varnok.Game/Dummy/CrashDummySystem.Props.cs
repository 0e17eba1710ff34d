using System.Numerics;

namespace Varnok.Game.Dummy;

// Dummies placed as props in BUILD mode: one frozen standing dummy at each place the prop layer hands over.
public static partial class CrashDummySystem
{
    /// <summary>A new prop dummy is spawned this far above its feet, m, before it is placed.</summary>
    private const float PropSpawnHeight = 1;

    /// <summary>The prop layer's places, in its order: render-space feet in x, y, z and the heading in degrees in w.</summary>
    private static readonly List<Vector4> s_prop_places = [];

    /// <summary>The prop dummies must be brought in line with the places at the next frame.</summary>
    private static bool s_props_dirty;

    /// <summary>The BUILD editor is open: prop dummies are hidden and left alone.</summary>
    private static bool s_props_editing;

    public static bool PropsDirty => s_props_dirty;

    public static bool PropsEditing => s_props_editing;

    /// <summary>Takes a copy of the places (none for null); the prop dummies follow at the next frame.</summary>
    public static void SetPropPlaces(IReadOnlyList<Vector4>? places)
    {
        s_prop_places.Clear();
        if (places is not null)
            s_prop_places.AddRange(places);
        s_props_dirty = true;
        s_props_editing = false;
    }

    /// <summary>The editor opens: every prop dummy goes back to its place, frozen and hidden.</summary>
    public static void BeginPropEdit()
    {
        s_props_editing = true;
        foreach (var dummy in s_dummies)
        {
            if (!dummy.is_prop)
                continue;
            Freeze(dummy, dummy.prop_pos, dummy.prop_yaw);
            dummy.view?.SetVisible(false);
        }
    }

    /// <summary>Every prop dummy stands frozen at its own place again.</summary>
    public static void ResetProps()
    {
        foreach (var dummy in s_dummies)
        {
            if (dummy.is_prop)
                Freeze(dummy, dummy.prop_pos, dummy.prop_yaw);
        }
    }

    /// <summary>
    /// One prop dummy per place: the oldest keep their bodies and move to the first places, the surplus goes newest
    /// first, and the missing are spawned in place order until a spawn fails.
    /// </summary>
    public static void SyncProps()
    {
        s_props_dirty = false;
        int k = 0;
        foreach (var dummy in s_dummies)
        {
            if (!dummy.is_prop || k >= s_prop_places.Count)
                continue;
            var place = s_prop_places[k];
            Freeze(dummy, new Vector3(place.X, place.Y, place.Z), place.W);
            k++;
        }

        for (int i = s_dummies.Count - 1; i >= 0 && s_prop_places.Count < CountProps(); i--)
        {
            if (s_dummies[i].is_prop)
                Remove(s_dummies[i]);
        }

        for (; k < s_prop_places.Count && !s_failed; k++)
        {
            var place = s_prop_places[k];
            SpawnProp(new Vector3(place.X, place.Y, place.Z), place.W);
        }
    }

    /// <summary>A new prop dummy standing frozen at its feet and heading; null when the spawn failed.</summary>
    public static CrashDummy? SpawnProp(Vector3 feet_u, float yaw_deg)
    {
        if (Spawn(feet_u + new Vector3(0, PropSpawnHeight, 0)) is not { } dummy)
            return null;
        dummy.is_prop = true;
        Freeze(dummy, feet_u, yaw_deg);
        return dummy;
    }

    /// <summary>Removes a prop dummy; any other dummy stays.</summary>
    public static void RemoveProp(CrashDummy d)
    {
        if (d.is_prop)
            Remove(d);
    }

    public static int CountProps()
    {
        int count = 0;
        foreach (var dummy in s_dummies)
        {
            if (dummy.is_prop)
                count++;
        }
        return count;
    }
}
