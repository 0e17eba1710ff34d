namespace Varnok.Game.Sim.Records;

/// <summary>How often one collision cab is tested for contact. Owned by the thread that runs the contact pass.</summary>
public struct collcab_rate_t
{
    /// <summary>Above 0, the steps still to skip; below 0, the steps in which the cab is tested whatever happens.</summary>
    public int rate;
    public int distance;
}

/// <summary>The texture coordinate of a node on the cab mesh. Fixed after spawning.</summary>
public record struct CabTexcoord(int node_id, float texcoord_u, float texcoord_v);

/// <summary>Where one submesh ends in the lists of texture coordinates and of cabs. Fixed after spawning.</summary>
public record struct CabSubmesh(CabSubmesh.BackmeshType backmesh_type, int texcoords_pos, int cabs_pos)
{
    /// <summary>How the submesh looks from behind.</summary>
    public enum BackmeshType
    {
        BACKMESH_NONE,
        BACKMESH_OPAQUE,
        BACKMESH_TRANSPARENT,
    }
}

/// <summary>Which of the water's forces act on a buoyant cab.</summary>
public enum BuoyanceType
{
    BUOY_NORMAL,
    BUOY_DRAGONLY,
    BUOY_DRAGLESS,
}
