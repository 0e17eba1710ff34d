using System.Numerics;
using System.Text.Json;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;

namespace Varnok.Host.Assets;

/// <summary>
/// A packaged template as plain data: a tree of named objects with their poses, each with an optional mesh and its
/// materials by packaged path. Belongs to whoever made it.
/// </summary>
public sealed class TemplateFile
{
    public string Name { get; set; } = "";
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public int Layer { get; set; }
    public bool Active { get; set; } = true;

    /// <summary>The packaged path of the mesh that the object shows, if any.</summary>
    public string? Mesh { get; set; }

    /// <summary>Packaged paths, one per submesh.</summary>
    public List<string> Materials { get; init; } = [];
    public ShadowCasting Shadows { get; set; } = ShadowCasting.On;
    public List<TemplateFile> Children { get; init; } = [];

    /// <summary>
    /// The template packaged at a path, or null, with one line logged, when none is there or it does not read. The
    /// record alone may also be read on another thread with <see cref="Packaged.LoadInBackground{T}"/>, and turned
    /// into a template on the main thread with <see cref="ToTemplate"/>.
    /// </summary>
    public static SceneTemplate? Load(string path)
    {
        try
        {
            if (Packaged.Load<TemplateFile>(path) is { } file)
                return file.ToTemplate();
            Log.Warning($"There is no template at '{path}'");
        }
        catch (Exception exception) when (exception is JsonException or InvalidDataException or IOException)
        {
            Log.Warning($"The template at '{path}' does not read: {exception.Message}");
        }
        return null;
    }

    /// <summary>The template of these objects. Main thread.</summary>
    public SceneTemplate ToTemplate()
    {
        // Built under an inactive holder, so that no component wakes before it is on the template's shelf.
        var holder = new SceneObject("Template holder", active: false);
        var template = new SceneTemplate(Build(holder));
        holder.DestroyNow();
        return template;
    }

    /// <summary>The objects that the record describes, under <paramref name="parent"/>.</summary>
    public SceneObject Build(SceneObject? parent)
    {
        var item = new SceneObject(Name, parent, Active)
        {
            Layer = Layer,
            LocalPosition = Position,
            LocalRotation = Rotation,
            LocalScale = Scale,
        };
        if (Mesh is not null)
        {
            var materials = Materials.Select(Packaged.Load<Material>).ToArray();
            item.Add(new MeshView(Packaged.Load<Graphics.Mesh>(Mesh), materials) { CastShadows = Shadows });
        }
        foreach (var child in Children)
            child.Build(item);
        return item;
    }
}
