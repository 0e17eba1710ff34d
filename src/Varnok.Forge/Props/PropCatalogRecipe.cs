using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Maps.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Assets;
using Varnok.Host.Maths;

namespace Varnok.Forge.Props;

/// <summary>
/// The props that BUILD mode places, with the see-through material of its preview. Every mesh is centred on its
/// origin inside the box of its size; ids are stored in players' layout files and never change.
/// </summary>
internal sealed partial class PropCatalogRecipe : IRecipe
{
    public const string Resource = "Skelvig/PropCatalog";
    private const string Folder = "Skelvig/Props";

    /// <summary>Pictures of the props, taken by the lab with the game's renderer and kept beside this recipe.</summary>
    private const string ThumbFolder = "Props/Thumbs";

    private readonly List<object> m_entries = [];
    private ForgeOutput m_output = null!;

    private sealed record Def(string Id, string Name, string Kind, string Category, MeshBuilder Mesh)
    {
        public float Mass { get; init; } = 60;
        public float Friction { get; init; } = 0.6f;
        public float Restitution { get; init; } = 0.15f;
        public string GroundModel { get; init; } = "rock";
        public bool NoJoints { get; init; }
        public object? Machine { get; init; }
        public Vector3? Size { get; init; }
    }

    public void Build(ForgeOutput output)
    {
        m_output = output;
        AddPhysics();
        AddBlocks();
        AddRamps();
        AddStunts();
        AddMachines();
        AddDummyStand();
        string ghost = output.WriteMaterial(
            Folder + "/Ghost",
            MaterialRecord.Unlit(new Color(0.3f, 1, 0.45f, 0.3f)).Transparent().DoubleSided()
        );
        output.WriteRecord(
            Resource,
            new
            {
                entries = m_entries,
                maxProps = 150,
                maxPhysics = 100,
                maxMachines = 12,
                maxDummies = 6,
                ghostMaterial = ghost,
            }
        );
    }

    private void Add(Def def)
    {
        var size = def.Size ?? def.Mesh.Centre();
        string mesh = m_output.WriteMesh($"{Folder}/Meshes/{def.Id}", def.Mesh.ToMesh(def.Id));
        m_entries.Add(
            new
            {
                id = def.Id,
                displayName = def.Name,
                kind = def.Kind,
                category = def.Category,
                mesh,
                materials = Materials(def.Mesh),
                size,
                mass = def.Mass,
                friction = def.Friction,
                restitution = def.Restitution,
                groundModel = def.GroundModel,
                thumbnail = Thumbnail(def.Id),
                noJoints = def.NoJoints,
                machine = def.Machine,
            }
        );
    }

    private static string[] Materials(MeshBuilder mesh) => [.. mesh.Materials.Select(MapPalette.PathOf)];

    /// <summary>The packaged picture of a prop, when the lab has taken one.</summary>
    private string? Thumbnail(string id)
    {
        string file = m_output.SourcePath(Path.Combine(ThumbFolder, id + ".jpg"));
        if (!File.Exists(file))
            return null;
        return m_output.WritePackaged($"{Folder}/Thumbs/{id}", ".jpg", File.ReadAllBytes(file));
    }

    private string WriteMachineMesh(string id, MeshBuilder mesh) =>
        m_output.WriteMesh($"{Folder}/Meshes/{id}-moving", mesh.ToMesh(id + "-moving"));

    private static Vector3 V(float x, float y, float z) => new(x, y, z);
}
