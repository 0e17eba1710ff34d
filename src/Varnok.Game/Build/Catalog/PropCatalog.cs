using System.Numerics;
using System.Text.Json.Serialization;
using Varnok.Game.World.Maps;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;

namespace Varnok.Game.Build.Catalog;

/// <summary>
/// The props that the player can place in BUILD mode, with the limits of one layout. One packaged record, loaded on
/// first use; every vector and rotation is in render space, in the prop's own frame. Main thread.
/// </summary>
public sealed class PropCatalog
{
    public const string Resource = "Skelvig/PropCatalog";

    private static PropCatalog? s_instance;
    private static bool s_missing;

    public Entry[] entries = [];
    public int maxProps = 150;
    public int maxPhysics = 100;
    public int maxMachines = 12;
    public int maxDummies = 6;

    /// <summary>The see-through look of the editor's placement preview.</summary>
    public Material? ghostMaterial;

    /// <summary>How a placed prop takes part in the simulation.</summary>
    public enum Kind
    {
        Physics,
        Static,
        Machine,
        Dummy,
    }

    /// <summary>The loaded catalogue; none, for the rest of the run, when the resource is missing.</summary>
    public static PropCatalog? Instance
    {
        get
        {
            if (s_instance is not null || s_missing)
                return s_instance;
            s_instance = Packaged.Load<PropCatalog>(Resource);
            s_missing = s_instance is null;
            return s_instance;
        }
    }

    /// <summary>A catalogue is loaded, or none has been found missing yet. Never loads.</summary>
    public static bool Present => s_instance is not null || !s_missing;

    /// <summary>Forgets the loaded catalogue, so that the next read loads it afresh; a missing one stays missing.</summary>
    public static void Release() => s_instance = null;

    public static void ResetStatics()
    {
        s_instance = null;
        s_missing = false;
    }

    /// <summary>The first entry with exactly that id, or none.</summary>
    public Entry? Find(string? id)
    {
        if (string.IsNullOrEmpty(id) || entries is null)
            return null;
        foreach (var entry in entries)
        {
            if (entry is not null && string.Equals(entry.id, id, StringComparison.Ordinal))
                return entry;
        }

        return null;
    }

    /// <summary>One placeable prop.</summary>
    public sealed class Entry
    {
        /// <summary>Stored in layout files; never renamed.</summary>
        public string id = "";
        public string displayName = "";
        public Kind kind = Kind.Physics;
        public string category = "";
        public Mesh? mesh;
        public Material? material;
        public Material[] materials = [];
        public Mesh? collisionMesh;

        /// <summary>Full extents in metres of the prop's box, centred on its origin.</summary>
        public Vector3 size = Vector3.One;

        /// <summary>Kilograms.</summary>
        public float mass = 60;
        public float friction = 0.6f;
        public float restitution = 0.15f;
        public string groundModel = "rock";
        public Texture? thumbnail;
        public bool noJoints;
        public MachineDef? machine;

        private Material[]? m_mats;

        [JsonIgnore]
        public bool IsMachine => kind == Kind.Machine && machine?.mesh is not null;

        /// <summary>One material per submesh: the list, or the single material when the list is empty.</summary>
        [JsonIgnore]
        public Material[] Materials
        {
            get
            {
                if (m_mats is { Length: > 0 })
                    return m_mats;
                m_mats = materials is { Length: > 0 } ? materials : [material!];
                return m_mats;
            }
        }
    }

    /// <summary>The moving part of a machine prop, copied onto its machine record when it is placed.</summary>
    public sealed class MachineDef
    {
        public SceneMapMover.Motion motion = SceneMapMover.Motion.Pendulum;
        public Vector3 pivot;
        public Vector3 axis = Vector3.UnitZ;
        public float amplitude = 50;

        /// <summary>Seconds per cycle.</summary>
        public float period = 4;

        /// <summary>The press cycle's drop, hold, rise and rest, as shares of the period.</summary>
        public Vector4 pressTiming = new(0.12f, 0.22f, 0.4f, 0.26f);
        public string groundModel = "metal";
        public float friction = 0.5f;
        public Mesh? mesh;
        public Material[] materials = [];
        public Vector3 visualScale = Vector3.One;
        public Quaternion visualRot = Quaternion.Identity;
        public Shape[] shapes = [];
    }

    /// <summary>One collision shape of a machine's moving part.</summary>
    public sealed class Shape
    {
        public bool sphere;
        public Vector3 center;
        public Vector3 size = Vector3.One;
        public Quaternion rot = Quaternion.Identity;
    }
}
