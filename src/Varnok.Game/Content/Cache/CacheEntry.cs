using Varnok.Game.Def.Model;
using Varnok.Game.Sim.Records;
using Varnok.Game.World;

namespace Varnok.Game.Content.Cache;

/// <summary>Someone credited in a cache entry.</summary>
public sealed class AuthorInfo
{
    public int id = -1;
    public string type = "";
    public string name = "";
    public string email = "";
}

/// <summary>One vehicle file: where it lives and, once parsed, a summary of what it holds. Main thread.</summary>
public sealed class CacheEntry
{
    public int number;
    public string fpath = "";
    public string fname = "";
    public string fname_without_uid = "";

    /// <summary>Lower case, without the dot.</summary>
    public string fext = "";
    public string m_dname = "";
    public int categoryid;
    public string categoryname = "";

    /// <summary>Unix seconds; 0 for the vehicles that ship with the game.</summary>
    public long addtimestamp;
    public string uniqueid = "";
    public string guid = "";
    public int version;
    public string resource_bundle_type = "";

    /// <summary>A pack's name, an archive's path, or the folder of a loose file.</summary>
    public string resource_bundle_path = "";

    /// <summary>Empty while the bundle is not loaded.</summary>
    public string resource_group = "";
    public long filetime;
    public bool deleted;
    public int usagecounter;
    public readonly List<AuthorInfo> authors = [];

    /// <summary>The name of the preview image, if the bundle has one.</summary>
    public string filecachename = "";

    public Document? actor_def;
    public QorrTerrainDocument? qorr_terrain_def;
    public string description = "";
    public string tags = "";
    public string default_skin = "";

    // The summary of the root module, valid after EnsureDetails.
    public int fileformatversion;
    public bool hasSubmeshs;
    public int nodecount;
    public int beamcount;
    public int shockcount;
    public int fixescount;
    public int hydroscount;
    public int wheelcount;
    public int propwheelcount;
    public int commandscount;
    public int flarescount;
    public int propscount;
    public int wingscount;
    public int turbopropscount;
    public int turbojetcount;
    public int rotatorscount;
    public int exhaustscount;
    public int flexbodiescount;
    public int soundsourcescount;
    public float truckmass;
    public float loadmass;
    public float minrpm;
    public float maxrpm;
    public float torque;
    public bool customtach;
    public bool custom_particles;
    public bool forwardcommands;
    public bool importcommands;
    public bool rescuer;
    public ActorType driveable;
    public int numgears;
    public char enginetype;
    public readonly List<string> m_sectionconfigs = [];

    /// <summary>The cache that has yet to load the details.</summary>
    public CacheSystem? details_owner;

    /// <summary>The display name.</summary>
    public string dname
    {
        get
        {
            EnsureDetails();
            return m_dname;
        }
    }

    /// <summary>The names of the vehicle's optional modules.</summary>
    public IReadOnlyList<string> sectionconfigs
    {
        get
        {
            EnsureDetails();
            return m_sectionconfigs;
        }
    }

    /// <summary>Parses the file on first use. A file that fails is not tried again.</summary>
    public void EnsureDetails()
    {
        var owner = details_owner;
        details_owner = null;
        owner?.LoadDetails(this);
    }
}
