namespace Varnok.Host.Scene;

/// <summary>A node of the scene hierarchy: a name, a pose, children and components. Main thread.</summary>
public sealed partial class SceneObject : IDestroyable
{
    private readonly List<SceneObject> m_children = [];
    private readonly List<Component> m_components = [];
    private bool m_destroying;

    /// <summary>Create it inactive to set its components' fields before any of their callbacks fire.</summary>
    public SceneObject(string name, SceneObject? parent = null, bool active = true)
        : this(name, parent, active, offstage: false) { }

    private SceneObject(string name, SceneObject? parent, bool active, bool offstage)
    {
        Name = name;
        Parent = parent;
        IsOffstage = offstage;
        ActiveSelf = active;
        ActiveInHierarchy = active && (parent?.ActiveInHierarchy ?? true) && !offstage;
        Siblings.Add(this);
    }

    public string Name { get; set; }

    /// <summary>One of 32 layers, which cameras and lights select by mask.</summary>
    public int Layer { get; set; }

    /// <summary>A root object with this set survives scene loads.</summary>
    public bool Persistent { get; set; }

    public SceneObject? Parent { get; private set; }
    public IReadOnlyList<SceneObject> Children => m_children;
    public IReadOnlyList<Component> Components => m_components;
    public SceneObject Root => Parent?.Root ?? this;
    public bool ActiveSelf { get; private set; }
    public bool ActiveInHierarchy { get; private set; }
    public bool IsDestroyed { get; private set; }

    /// <summary>The place among the parent's children; a value past the end means last.</summary>
    public int SiblingIndex
    {
        get => Siblings.IndexOf(this);
        set
        {
            if (Siblings.Remove(this))
                Siblings.Insert(Math.Clamp(value, 0, Siblings.Count), this);
        }
    }

    /// <summary>A root kept out of the scene, which is never active: the shelf of the templates.</summary>
    private bool IsOffstage { get; }

    private List<SceneObject> Siblings => Parent?.m_children ?? (IsOffstage ? Stage.OffstageList : Stage.RootList);

    /// <summary>
    /// Copies <paramref name="source"/> and everything below it, components and their settings included, under
    /// <paramref name="parent"/> (a root object when null). References inside the source subtree lead to the copies.
    /// The copy is active when the source itself is switched on, whether or not the source's parents are.
    /// </summary>
    public static SceneObject Instantiate(SceneObject source, SceneObject? parent = null)
    {
        ObjectDisposedException.ThrowIf(source.IsDestroyed, source);
        return ObjectCopy.Make(source, parent);
    }

    public void SetActive(bool active)
    {
        ActiveSelf = active;
        RefreshActive();
    }

    public void SetParent(SceneObject? parent, bool keepWorldPose = false)
    {
        if (parent == Parent || IsDestroyed || IsOffstage)
            return;
        if (parent is not null && parent.IsWithin(this))
            throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant");

        var (position, rotation, scale) = (Position, Rotation, WorldScale);
        Siblings.Remove(this);
        Parent = parent;
        Siblings.Add(this);
        MarkMoved();
        if (keepWorldPose)
            RestoreWorldPose(position, rotation, scale);
        RefreshActive();
    }

    /// <summary>Whether this is <paramref name="ancestor"/> or lies below it.</summary>
    public bool IsWithin(SceneObject ancestor) => this == ancestor || (Parent?.IsWithin(ancestor) ?? false);

    /// <summary>The descendant at a path of names divided by "/".</summary>
    public SceneObject? Find(string path)
    {
        var found = this;
        foreach (string name in path.Split('/'))
            found = found?.m_children.Find(child => child.Name == name);
        return found;
    }

    /// <summary>This object and all below it, depth first.</summary>
    public IEnumerable<SceneObject> SelfAndDescendants() =>
        m_children.SelectMany(child => child.SelfAndDescendants()).Prepend(this);

    public T Add<T>()
        where T : Component, new() => Add(new T());

    /// <summary>Attaches a component whose fields are already set.</summary>
    public T Add<T>(T component)
        where T : Component
    {
        ObjectDisposedException.ThrowIf(IsDestroyed, this);
        component.Owner = this;
        m_components.Add(component);
        component.Refresh();
        return component;
    }

    public T? Get<T>()
        where T : class
    {
        foreach (var component in m_components)
        {
            if (component is T match)
                return match;
        }
        return null;
    }

    public T GetOrAdd<T>()
        where T : Component, new() => Get<T>() ?? Add<T>();

    /// <summary>The nearest match on this object or above it.</summary>
    public T? GetInParents<T>()
        where T : class => Get<T>() ?? Parent?.GetInParents<T>();

    /// <summary>The first match on this object or below it, depth first.</summary>
    public T? GetInChildren<T>(bool includeInactive = false)
        where T : class
    {
        if (!includeInactive && !ActiveInHierarchy)
            return null;

        var found = Get<T>();
        for (int i = 0; found is null && i < m_children.Count; i++)
            found = m_children[i].GetInChildren<T>(includeInactive);
        return found;
    }

    /// <summary>Appends every match on this object or below it to <paramref name="into"/> or a new list.</summary>
    public List<T> GetAllInChildren<T>(bool includeInactive = false, List<T>? into = null)
        where T : class
    {
        into ??= [];
        if (!includeInactive && !ActiveInHierarchy)
            return into;

        foreach (var component in m_components)
        {
            if (component is T match)
                into.Add(match);
        }
        foreach (var child in m_children)
            child.GetAllInChildren(includeInactive, into);
        return into;
    }

    /// <summary>Destroys this object and all below it when the frame's updates are done.</summary>
    public void Destroy() => Stage.DestroyLater(this);

    public void DestroyNow()
    {
        if (m_destroying)
            return;

        m_destroying = true;
        SetActive(false);
        foreach (var component in m_components.ToArray())
            component.DestroyNow();
        foreach (var child in m_children.ToArray())
            child.DestroyNow();
        Siblings.Remove(this);
        IsDestroyed = true;
    }

    public override string ToString() => Parent is null ? Name : $"{Parent}/{Name}";

    internal void Detach(Component component) => m_components.Remove(component);

    /// <summary>An inactive root that is not part of the scene and survives scene loads and hosts.</summary>
    internal static SceneObject MakeOffstage(string name) => new(name, null, active: false, offstage: true);

    private void RefreshActive()
    {
        if (ActiveInHierarchy == (ActiveSelf && (Parent?.ActiveInHierarchy ?? !IsOffstage)))
            return;

        // The whole subtree switches before any callback runs, so that callbacks see a consistent hierarchy.
        var affected = new List<Component>();
        PropagateActive(affected);
        foreach (var component in affected.OrderBy(component => component.ExecutionOrder))
            component.Refresh();
    }

    private void PropagateActive(List<Component> affected)
    {
        bool active = ActiveSelf && (Parent?.ActiveInHierarchy ?? !IsOffstage);
        if (active == ActiveInHierarchy)
            return;

        ActiveInHierarchy = active;
        affected.AddRange(m_components);
        foreach (var child in m_children)
            child.PropagateActive(affected);
    }
}
