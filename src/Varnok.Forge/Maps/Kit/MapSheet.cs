using System.Buffers.Binary;
using System.Numerics;
using Varnok.Forge.Frame;
using Varnok.Forge.Kit;
using Varnok.Forge.Textures;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Maths;

namespace Varnok.Forge.Maps.Kit;

/// <summary>
/// Collects one map while it is laid out and packages it: its meshes under "Maps/" and the scene's name, and its
/// record in the folder that the game's map loader lists. Meshes are built in render space, with the materials of
/// <see cref="MapPalette"/> by name. One thread.
/// </summary>
public sealed class MapSheet(ForgeOutput? output, string scene)
{
    public const string RecordFolder = "Maps/Scenes";

    /// <summary>The folder of the scenario scenes' records, which the free-roam map lists leave out.</summary>
    public const string ScenarioFolder = "Maps/Scenarios";

    /// <summary>Without an output the sheet writes nothing, and only names what the map's own recipe writes.</summary>
    private readonly ForgeOutput? m_output = output;
    private readonly HashSet<string> m_names = [];
    private readonly Dictionary<string, string> m_materials = [];

    public string Scene => scene;

    /// <summary>
    /// A sheet that lays a map out again without writing it, so that another scene can be made of the same map: every
    /// asset path that it gives is the one under which the map's own recipe packages that asset.
    /// </summary>
    public static MapSheet Borrowing(string scene) => new(null, scene);

    public MapData Data { get; } = new();
    private string Folder => $"Maps/{scene}";

    /// <summary>Something that is only seen, such as a tree or a sign.</summary>
    public void Visual(string name, MeshBuilder mesh, Pose? pose = null, bool castShadows = true) =>
        Data.Visuals.Add(VisualOf(name, mesh, pose, castShadows, groundModel: ""));

    /// <summary>Something seen and felt alike, such as a ramp or a wall: the drawn faces are the solid ones.</summary>
    public void Body(string name, MeshBuilder mesh, string groundModel, Pose? pose = null, bool castShadows = true) =>
        Data.Visuals.Add(VisualOf(name, mesh, pose, castShadows, groundModel));

    /// <summary>Faces that are only felt, such as the simple hull of something finely drawn.</summary>
    public void Solid(string name, MeshBuilder mesh, string groundModel, Pose? pose = null) =>
        Data.Solids.Add(new SolidData(name, WriteMesh(name, mesh), groundModel, pose ?? Pose.Origin));

    /// <summary>A loose box of the map's props. Crates of one look and size share one mesh.</summary>
    /// <param name="group">The group of boxes that it belongs to, such as a scenario target's, or "".</param>
    public void Crate(
        string look,
        MeshBuilder mesh,
        Vector3 size,
        Pose pose,
        float mass,
        string groundModel = "rock",
        string group = ""
    )
    {
        string name = $"crate-{look}";
        string path = m_names.Contains(name) ? $"{Folder}/Meshes/{name}" : WriteMesh(name, mesh);
        Data.Crates.Add(
            new CrateData(path, MaterialsOf(mesh), pose, size, mass, 0.6f, 0.15f, groundModel, false, group)
        );
    }

    public MachineData Machine(string name, string motion, Pose pose)
    {
        var machine = new MachineData
        {
            Name = name,
            Motion = motion,
            Pose = pose,
        };
        Data.Machines.Add(machine);
        return machine;
    }

    /// <summary>A visual of a machine, placed in the machine's own frame.</summary>
    public void MachinePart(MachineData machine, string name, MeshBuilder mesh, Pose? pose = null) =>
        machine.Visuals.Add(VisualOf($"{machine.Name}-{name}", mesh, pose, castShadows: true, groundModel: ""));

    public void Lamp(Pose pose, Color color, float intensity, float range, float spotAngle = 0) =>
        Data.Lamps.Add(new LampData(spotAngle > 0, pose, color, intensity, range, spotAngle, spotAngle * 0.7f));

    /// <summary>Copies of a model, plainer from level to level, each drawn up to its distance.</summary>
    public void Scatter(
        string name,
        string kind,
        IEnumerable<Matrix4x4> placements,
        params (float Distance, MeshBuilder Mesh)[] levels
    ) =>
        Data.Scatters.Add(
            new ScatterData(
                name,
                kind,
                [
                    .. levels.Select(
                        (level, i) =>
                            new ScatterLevelData(
                                level.Distance,
                                WriteMesh($"{name}-{i}", level.Mesh),
                                MaterialsOf(level.Mesh)
                            )
                    ),
                ],
                [.. placements]
            )
        );

    /// <summary>A square height grid whose first sample lies at <paramref name="origin"/>.</summary>
    /// <param name="heightAt">Metres above the origin at render-space x and z.</param>
    /// <param name="weightsAt">The four ground layers' weights at render-space x and z.</param>
    public void Terrain(
        int resolution,
        float side,
        float heightRange,
        Vector3 origin,
        Func<float, float, float> heightAt,
        IReadOnlyList<GroundLayer> layers,
        Func<float, float, Vector4> weightsAt
    )
    {
        float spacing = side / (resolution - 1);
        var samples = new byte[resolution * resolution * sizeof(ushort)];
        Parallel.For(0, resolution, row =>
        {
            for (int column = 0; column < resolution; column++)
            {
                float height = heightAt(origin.X + column * spacing, origin.Z + row * spacing);
                float fraction = Scalar.Clamp01(height / heightRange);
                var slot = samples.AsSpan((row * resolution + column) * sizeof(ushort));
                BinaryPrimitives.WriteUInt16LittleEndian(slot, (ushort)MathF.Round(fraction * ushort.MaxValue));
            }
        });
        string heights = m_output?.WriteBytes($"{Folder}/Heights", samples) ?? $"{Folder}/Heights";
        string splatPath = $"{Folder}/Splat";
        if (m_output is not null)
        {
            var splat = Pictures.Generate(resolution, resolution, (u, v) =>
                Color.From(weightsAt(origin.X + u * side, origin.Z + v * side))
            );
            m_output.WriteTexture(splatPath, splat.ToSurfaceTexture(TextureWrap.Clamp, linear: true));
        }
        Data.Terrain = new TerrainData(
            heights,
            resolution,
            new Vector3(side, heightRange, side),
            origin,
            [.. layers],
            splatPath
        );
    }

    /// <summary>Water where the terrain lies below <paramref name="level"/>, in square cells from the terrain's corner.</summary>
    public void Water(int resolution, float cell, float level, Func<float, float, float> groundAt, float drag = 0.2f)
    {
        var origin = Data.Terrain?.Origin ?? throw new InvalidOperationException("Water needs the terrain first.");
        var levels = new byte[resolution * resolution * sizeof(ushort)];
        ushort wet = (ushort)MathF.Round(level * 100);
        for (int row = 0; row < resolution; row++)
        {
            for (int column = 0; column < resolution; column++)
            {
                bool under = groundAt(origin.X + column * cell, origin.Z + row * cell) < level;
                var slot = levels.AsSpan((row * resolution + column) * sizeof(ushort));
                BinaryPrimitives.WriteUInt16LittleEndian(slot, under ? wet : ushort.MaxValue);
            }
        }
        Data.Water = new WaterData(
            m_output?.WriteBytes($"{Folder}/Water", levels) ?? $"{Folder}/Water",
            resolution,
            cell,
            drag
        );
    }

    /// <summary>The sky's look: its colours and clouds, as properties of the sky shader.</summary>
    public void Sky(Color zenith, Color horizon, float cloudCover)
    {
        var sky = new MaterialRecord { Shader = Shader.SkyName }
            .With("_Zenith", zenith)
            .With("_Horizon", horizon)
            .With("_CloudCover", cloudCover);
        Data.Lighting.Sky = m_output?.WriteMaterial($"{Folder}/Sky", sky) ?? $"{Folder}/Sky";
    }

    /// <summary>
    /// A material of this map alone, such as a sign's face, over a picture of its own. Meshes name it as they name the
    /// palette's materials.
    /// </summary>
    public string Material(string name, Picture picture, float smoothness = 0.3f)
    {
        string texture = $"{Folder}/Textures/{name}";
        m_materials[name] = $"{Folder}/Materials/{name}";
        if (m_output is null)
            return name;
        m_output.WriteTexture(texture, picture.ToSurfaceTexture(TextureWrap.Clamp));
        return Material(name, MaterialRecord.Lit(Color.White, smoothness, map: texture));
    }

    /// <summary>A texture of this map alone; its path, for a material to name.</summary>
    public string Texture(string name, Picture picture)
    {
        string path = $"{Folder}/Textures/{name}";
        m_output?.WriteTexture(path, picture.ToSurfaceTexture(TextureWrap.Clamp));
        return path;
    }

    /// <summary>A material of this map alone, made whole, such as a glowing panel or a see-through sheet.</summary>
    public string Material(string name, MaterialRecord material)
    {
        m_materials[name] = $"{Folder}/Materials/{name}";
        // Loose props may be drawn from it in instanced copies, as from the palette's.
        material.EnableInstancing = true;
        m_output?.WriteMaterial(m_materials[name], material);
        return name;
    }

    /// <summary>The map's lanes of traffic, in the file that the game reads them from.</summary>
    public void Lanes(IReadOnlyList<LaneLine> lanes) =>
        m_output?.WriteText("Traffic/" + scene, LaneFile.Text(scene, lanes));

    public void Write(string folder = RecordFolder) => Output.WriteRecord($"{folder}/{scene}", Data);

    private ForgeOutput Output =>
        m_output ?? throw new InvalidOperationException($"A borrowed sheet of {scene} writes nothing.");

    private VisualData VisualOf(string name, MeshBuilder mesh, Pose? pose, bool castShadows, string groundModel) =>
        new(name, WriteMesh(name, mesh), MaterialsOf(mesh), pose ?? Pose.Origin, castShadows, groundModel);

    private List<string> MaterialsOf(MeshBuilder mesh) =>
        [.. mesh.Materials.Select(name => m_materials.GetValueOrDefault(name) ?? MapPalette.PathOf(name))];

    private string WriteMesh(string name, MeshBuilder mesh)
    {
        if (!m_names.Add(name))
            throw new InvalidOperationException($"Map {scene} has two meshes named '{name}'.");
        if (mesh.TriangleCount == 0)
            throw new InvalidOperationException($"Map {scene}: the mesh '{name}' is empty.");
        string path = $"{Folder}/Meshes/{name}";
        return m_output?.WriteMesh(path, mesh.ToMesh(name)) ?? path;
    }
}
