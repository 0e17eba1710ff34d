namespace Varnok.Host.Scene;

/// <summary>
/// A subtree of objects kept out of the scene, from which copies are made: a car's model, a list's row. Its own
/// objects are never active, so their components wait untouched; each copy is a live part of the scene. It survives
/// scene loads. Main thread.
/// </summary>
public sealed class SceneTemplate
{
    private static SceneObject? s_shelf;

    /// <summary>Takes a copy of <paramref name="source"/>, which stays where it is.</summary>
    public SceneTemplate(SceneObject source)
    {
        Root = SceneObject.Instantiate(source, Shelf);
    }

    public string Name => Root.Name;

    /// <summary>The template's own objects, to read; changes made to them show in later copies.</summary>
    public SceneObject Root { get; }

    /// <summary>A new copy under <paramref name="parent"/>, or as a root object when that is null.</summary>
    public SceneObject Instantiate(SceneObject? parent = null) => SceneObject.Instantiate(Root, parent);

    private static SceneObject Shelf =>
        s_shelf is { IsDestroyed: false } shelf ? shelf : s_shelf = SceneObject.MakeOffstage("Templates");
}
