using System.Diagnostics.CodeAnalysis;

namespace Varnok.Host.Scene;

/// <summary>Something that can be destroyed while references to it live on.</summary>
public interface IDestroyable
{
    bool IsDestroyed { get; }
}

/// <summary>Treats a destroyed thing like a missing one.</summary>
public static class Destroyable
{
    public static bool IsAlive([NotNullWhen(true)] this IDestroyable? thing) => thing is { IsDestroyed: false };

    public static T? OrNull<T>(this T? thing)
        where T : class, IDestroyable => thing.IsAlive() ? thing : null;
}
