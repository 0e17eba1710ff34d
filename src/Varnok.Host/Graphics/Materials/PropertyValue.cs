using System.Numerics;

namespace Varnok.Host.Graphics;

/// <summary>One value of a shader property: up to four numbers, or a texture, buffer or array. A plain value.</summary>
/// <param name="Numbers">The numbers as they were given.</param>
/// <param name="ForShader">The numbers as a shader sees them: a colour is linear here.</param>
internal readonly record struct PropertyValue(Vector4 Numbers, Vector4 ForShader, object? Reference)
{
    public static PropertyValue Of(Vector4 numbers) => new(numbers, numbers, null);

    public static PropertyValue Of(Maths.Color color) => new(color.Rgba, color.Linear.Rgba, null);

    public static PropertyValue Of(object? reference) => new(default, default, reference);
}
