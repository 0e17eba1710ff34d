/*
 * Keeps shader values in a dictionary keyed by the property's number, each entry holding four
 * numbers or a reference to a texture, buffer or array. Single values go in through Set, while
 * matrices and lists are flattened and go through SetArray, which overwrites a held array in place
 * where it can. The getters give zero or null for an entry that is missing or of another kind, so
 * Has or TryGet is needed to tell the difference.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Varnok.Host.Maths;

namespace Varnok.Host.Graphics;

/// <summary>
/// Named values for shaders. A draw looks a property up in its own bag, then in its material, then in
/// <see cref="ShaderGlobals.Values"/>. What was never set reads as zero. Main thread.
/// </summary>
public sealed class PropertyBag
{
    private readonly Dictionary<int, PropertyValue> m_values = [];

    public bool IsEmpty => m_values.Count == 0;

    /// <summary>Rises with every value that is set.</summary>
    internal int Version { get; private set; }

    public bool Has(PropertyId id) => m_values.ContainsKey(id.Number);

    public void Clear() => m_values.Clear();

    public void Remove(PropertyId id) => m_values.Remove(id.Number);

    public void SetFloat(PropertyId id, float value) => SetVector(id, new Vector4(value, 0, 0, 0));

    public void SetVector(PropertyId id, Vector4 value) => Set(id, PropertyValue.Of(value));

    /// <summary>Takes an sRGB colour; the shader gets it linear.</summary>
    public void SetColor(PropertyId id, Color value) => Set(id, PropertyValue.Of(value));

    /// <summary>
    /// Null still makes an entry, so Has and TryGet succeed for it until it is removed.
    /// </summary>
    public void SetTexture(PropertyId id, Texture? texture) => Set(id, PropertyValue.Of(texture));

    public void SetBuffer(PropertyId id, GpuBuffer? buffer) => Set(id, PropertyValue.Of(buffer));

    public void SetMatrix(PropertyId id, in Matrix4x4 value) =>
        SetArray(id, MemoryMarshal.Cast<Matrix4x4, float>(new ReadOnlySpan<Matrix4x4>(in value)));

    public void SetVectors(PropertyId id, ReadOnlySpan<Vector4> values) =>
        SetArray(id, MemoryMarshal.Cast<Vector4, float>(values));

    public void SetFloats(PropertyId id, ReadOnlySpan<float> values) => SetArray(id, values);

    public void SetInts(PropertyId id, ReadOnlySpan<int> values) => SetArray(id, values);

    public float GetFloat(PropertyId id) => GetVector(id).X;

    public Vector4 GetVector(PropertyId id) => m_values.GetValueOrDefault(id.Number).Numbers;

    public Color GetColor(PropertyId id) => Color.From(GetVector(id));

    public Texture? GetTexture(PropertyId id) => m_values.GetValueOrDefault(id.Number).Reference as Texture;

    /// <summary>Replaces all values by those of another bag.</summary>
    public void CopyFrom(PropertyBag source)
    {
        if (source == this)
            return;

        // Entries the source also has stay, so that SetArray can reuse their arrays. A Dictionary
        // allows removal while it is enumerated.
        foreach (int number in m_values.Keys)
        {
            if (!source.m_values.ContainsKey(number))
                m_values.Remove(number);
        }
        foreach (var (number, value) in source.m_values)
        {
            // Arrays are copied because SetArray writes into the held one: if shared, a later
            // change to one bag would show in the other. Textures and buffers are shared by
            // reference.
            if (value.Reference is float[] floats)
                SetArray<float>(number, floats);
            else if (value.Reference is int[] ints)
                SetArray<int>(number, ints);
            else
                m_values[number] = value;
        }
    }

    internal bool TryGet(PropertyId id, out PropertyValue value) => m_values.TryGetValue(id.Number, out value);

    internal void Set(PropertyId id, PropertyValue value)
    {
        m_values[id.Number] = value;
        Version++;
    }

    private void SetArray<T>(PropertyId id, ReadOnlySpan<T> values) => SetArray(id.Number, values);

    private void SetArray<T>(int number, ReadOnlySpan<T> values)
    {
        // Type and length must both match: a second matrix overwrites the same 16 floats, but 8
        // floats after it get a new array.
        if (m_values.GetValueOrDefault(number).Reference is T[] held && held.Length == values.Length)
            values.CopyTo(held);
        else
            m_values[number] = PropertyValue.Of(values.ToArray());
    }
}
