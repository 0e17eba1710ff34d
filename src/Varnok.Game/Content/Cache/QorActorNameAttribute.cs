namespace Varnok.Game.Content.Cache;

/// <summary>Marks a text member that holds a vehicle's file name, to be found in the cache.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class QorActorNameAttribute : Attribute;
