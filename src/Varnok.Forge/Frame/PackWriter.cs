using System.Numerics;
using Varnok.Forge.Kit;
using Varnok.Host.Assets;
using Varnok.Host.Audio;
using Varnok.Host.Graphics;

namespace Varnok.Forge.Frame;

/// <summary>The rim of a steering wheel, in the simulation space of its mesh; lengths in metres.</summary>
public sealed record SteeringRim(Vector3 Center, Vector3 Axis, float Radius, float Tube);

/// <summary>
/// Adds files to a pack of the content index. Names are those by which vehicle files and scripts ask for them, with
/// their extension. Any thread.
/// </summary>
public sealed class PackWriter
{
    private readonly ForgeOutput m_output;
    private readonly string m_root;

    internal PackWriter(ForgeOutput output, PackRecord record, string root) =>
        (m_output, Record, m_root) = (output, record, root);

    internal PackRecord Record { get; }

    /// <summary>The packaged path of a file of this pack, which is how a material refers to a texture.</summary>
    public string PathOf(string name) => $"{m_root}/{name}";

    public string AddText(string name, string text) =>
        Add(name, PackFileType.Text, m_output.WriteText(PathOf(name), text));

    public string AddBytes(string name, ReadOnlySpan<byte> bytes) =>
        Add(name, PackFileType.Binary, m_output.WriteBytes(PathOf(name), bytes));

    public string AddTexture(string name, Texture texture) =>
        Add(name, PackFileType.Texture, m_output.WriteTexture(PathOf(name), texture));

    /// <summary>The clip of "horn.wav" is also packaged by itself, as "Sounds/horn" below the pack's path.</summary>
    public string AddClip(string name, SoundClip clip) =>
        Add(
            name,
            PackFileType.Audio,
            m_output.WriteClip(PathOf("Sounds/" + Path.GetFileNameWithoutExtension(name)), clip)
        );

    /// <summary>Adds every file of a folder among the Forge's sources as text.</summary>
    public void AddSourceTexts(string relativeFolder)
    {
        foreach (string file in Directory.GetFiles(m_output.SourcePath(relativeFolder)))
            AddText(Path.GetFileName(file), File.ReadAllText(file));
    }

    /// <summary>A mesh built in simulation space, stored prebuilt: it loads fastest, and only this form keeps a rim.</summary>
    public string AddMesh(string name, MeshBuilder mesh, SteeringRim? rim = null)
    {
        string path = m_output.WriteMesh(PathOf(name), mesh.InOtherSpace().ToMesh(name));
        var asset = new
        {
            mesh = path,
            materials = mesh.Materials,
            sourceFile = name,
            rimCenter = rim?.Center,
            rimAxis = rim?.Axis,
            rimRadius = rim?.Radius,
            rimTube = rim?.Tube,
        };
        return Add(name, PackFileType.Mesh, m_output.WriteRecord(path, asset));
    }

    /// <summary>A ready-made material. Meshes can use it by name whether or not a script defines that name too.</summary>
    public string AddMaterial(string name, MaterialRecord material)
    {
        string path = m_output.WriteMaterial(PathOf("Materials/" + name), material);
        lock (Record)
            Record.materials.Add(new PackMaterial(name, path));
        return path;
    }

    private string Add(string name, PackFileType type, string path)
    {
        lock (Record)
            Record.files.Add(new PackFile(name, path, type));
        return path;
    }
}
