using System.Numerics;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Scene;

namespace Varnok.Game.Traffic;

/// <summary>
/// A baked traffic model as it is stored: the body's mesh and materials, and its parts (wheels, axles, the steering
/// wheel) as named children placed in the body's frame, each with a mesh and materials of its own. Assets are named
/// by their packaged paths.
/// </summary>
public sealed class TrafficTemplateRecord
{
    public string mesh { get; set; } = "";
    public List<string> materials { get; set; } = [];
    public List<TrafficTemplatePart> children { get; set; } = [];
}

/// <summary>One named part of a baked traffic model.</summary>
public sealed class TrafficTemplatePart
{
    public string name { get; set; } = "";
    public Vector3 position { get; set; }
    public Quaternion rotation { get; set; } = Quaternion.Identity;
    public string mesh { get; set; } = "";
    public List<string> materials { get; set; } = [];
}

/// <summary>
/// A baked traffic model, ready to be copied into the scene: a body with a mesh and its parts as direct children.
/// Copies share the meshes and materials. Main thread.
/// </summary>
public sealed class TrafficTemplate
{
    /// <summary>One part: where it sits in the body's frame and what draws it.</summary>
    public sealed record Part(string Name, Vector3 Position, Quaternion Rotation, Mesh? Mesh, Material?[] Materials);

    public required Mesh? Mesh { get; init; }
    public required Material?[] Materials { get; init; }
    public required IReadOnlyList<Part> Children { get; init; }

    /// <summary>The layer that copies are drawn on.</summary>
    public int Layer { get; init; }

    /// <summary>The model stored at a packaged path, or null when there is none.</summary>
    public static TrafficTemplate? Load(string path)
    {
        if (Packaged.Load<TrafficTemplateRecord>(path) is not { } record)
            return null;
        return new TrafficTemplate
        {
            Mesh = LoadMesh(record.mesh),
            Materials = LoadMaterials(record.materials),
            Children =
            [
                .. record.children.Select(child => new Part(
                    child.name,
                    child.position,
                    child.rotation,
                    LoadMesh(child.mesh),
                    LoadMaterials(child.materials)
                )),
            ],
        };
    }

    /// <summary>A new copy under a parent, active, at the parent's origin.</summary>
    public SceneObject Instantiate(SceneObject parent, string name)
    {
        var body = new SceneObject(name, parent) { Layer = Layer };
        if (Mesh is not null)
            body.Add(new MeshView(Mesh, [.. Materials]));
        foreach (var part in Children)
        {
            var child = new SceneObject(part.Name, body) { Layer = Layer };
            child.LocalPosition = part.Position;
            child.LocalRotation = part.Rotation;
            if (part.Mesh is not null)
                child.Add(new MeshView(part.Mesh, [.. part.Materials]));
        }
        return body;
    }

    private static Mesh? LoadMesh(string path) => path.Length > 0 ? Packaged.Load<Mesh>(path) : null;

    private static Material?[] LoadMaterials(List<string> paths) => [.. paths.Select(Packaged.Load<Material>)];
}
