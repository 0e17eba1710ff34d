namespace Varnok.Lab;

/// <summary>Finds the lab's commands, shots and benchmarks, so that adding one means adding one file.</summary>
internal static class Discover
{
    public static IReadOnlyList<T> All<T>() =>
        [
            .. typeof(Discover)
                .Assembly.GetTypes()
                .Where(type => !type.IsAbstract && type.IsAssignableTo(typeof(T)))
                .OrderBy(type => type.Name, StringComparer.Ordinal)
                .Select(type => (T)Activator.CreateInstance(type, nonPublic: true)!),
        ];
}
