using Varnok.Host.Scene;

namespace Varnok.Host.Ui;

/// <summary>Gives everything below its object a shared opacity, and can make it ignore the pointer. Main thread.</summary>
public sealed class UiGroup : Component
{
    /// <summary>Multiplies the opacity of everything below, 0 to 1.</summary>
    public float Alpha { get; set; } = 1;

    /// <summary>Whether pointers can hit what is below.</summary>
    public bool BlocksPointer { get; set; } = true;

    /// <summary>Whether the controls below respond.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>Stops the groups above from counting here.</summary>
    public bool IgnoreParentGroups { get; set; }

    /// <summary>The opacity at an object: the product of the enabled groups on it and above it.</summary>
    public static float AlphaAt(SceneObject item)
    {
        float alpha = 1;
        for (var at = item; at is not null; at = at.Parent)
        {
            if (at.Get<UiGroup>() is not { IsActiveAndEnabled: true } group)
                continue;
            alpha *= group.Alpha;
            if (group.IgnoreParentGroups)
                break;
        }
        return Math.Clamp(alpha, 0, 1);
    }

    /// <summary>Whether the enabled groups on and above an object let its controls respond.</summary>
    public static bool AllowsInteraction(SceneObject item) => AllAbove(item, group => group.Interactable);

    /// <summary>Whether the enabled groups on and above an object let pointers hit it.</summary>
    public static bool AllowsPointer(SceneObject item) => AllAbove(item, group => group.BlocksPointer);

    private static bool AllAbove(SceneObject item, Func<UiGroup, bool> allows)
    {
        for (var at = item; at is not null; at = at.Parent)
        {
            if (at.Get<UiGroup>() is not { IsActiveAndEnabled: true } group)
                continue;
            if (!allows(group))
                return false;
            if (group.IgnoreParentGroups)
                break;
        }
        return true;
    }
}
