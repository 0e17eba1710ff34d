namespace Varnok.Game.Sim.Actors;

// The tables of the helper team's layout that the mirror is built from, or fills.
public sealed partial class Actor
{
    /// <summary>Entries between the result slots of two node chunks, so that each has a cache line to itself.</summary>
    public const int NT_STRIDE = 16;

    internal int m_team_built_nodes = -1;
    internal int m_team_built_beams = -1;
    internal int m_team_num_parts = 0;
    internal int m_team_num_items = 0;

    /// <summary>Each node's index in the layout, and the other way round.</summary>
    internal int[] m_team_perm = [];
    internal int[] m_team_node = [];

    /// <summary>The layout's beams, item by item.</summary>
    internal int[] m_team_order = [];

    /// <summary>Each beam's item, or -1 outside the layout.</summary>
    internal int[] m_team_item_of = [];
    internal int[] m_team_colour = [];

    // Each item's first record and each part's first segment, with one end entry.
    internal int[] m_team_item_rec0 = [];
    internal int[] m_team_part_seg0 = [];

    // For each node of the layout, the ends of cut beams that pull on it.
    internal int[] m_team_in_off = [];
    internal int[] m_team_in = [];
    internal int[] m_team_in_cur = [];

    /// <summary>Each node chunk's first node, with one end entry.</summary>
    internal int[] m_team_nchunk0 = [];
    internal int m_team_num_nchunks = 0;

    // Results of each node chunk. Ints: forced camera, ground model, generator state, explosion.
    // Floats: the forced camera's position, the camera node's acceleration.
    internal int[] m_nt_ires = [];
    internal float[] m_nt_fres = [];
}
