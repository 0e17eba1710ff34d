using Varnok.Game.Sim.Actors;
using Varnok.Host.Scene;

namespace Varnok.Game.Gfx;

/// <summary>The visual side of one simulated vehicle. Main thread; its mesh tasks only read the node buffer.</summary>
public sealed partial class GfxActor(Actor actor, string resource_group) : Component
{
    public readonly Actor m_actor = actor;
    private readonly string m_custom_resource_group = resource_group;

    public static GfxActor Create(Actor actor, string resource_group) =>
        new SceneObject("Qor Actor: " + actor.ar_design_name).Add(new GfxActor(actor, resource_group));

    public Actor GetActor() => m_actor;

    public string GetResourceGroup() => m_custom_resource_group;
}
