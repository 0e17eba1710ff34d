/*
 * Turns records into UTF-8 JSON and back with one shared set of options. Structs made of floats go
 * through Floats, which views their memory as a flat array of numbers. An asset member is read
 * from its path by calling back into Packaged, so that reading one record can load other files.
 * Assets are read this way but never written, so a record that is to be written holds paths
 * instead.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using System.Text.Json;
using System.Text.Json.Serialization;
using Varnok.Host.Maths;

namespace Varnok.Host.Assets;

/// <summary>
/// The JSON of packaged records: public fields and properties, enums by name, vectors and colours as arrays of
/// numbers, and assets as their packaged paths. Any thread.
/// </summary>
public static class Json
{
    public const string Extension = ".json";

    /// <summary>
    /// Null members are left out when writing, so on reading they keep whatever the record's
    /// constructor or initializer gave them.
    /// </summary>
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNameCaseInsensitive = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull,
        Converters =
        {
            new JsonStringEnumConverter(),
            new Floats<Vector2>(),
            new Floats<Vector3>(),
            new Floats<Vector4>(),
            new Floats<Quaternion>(),
            new Floats<Matrix4x4>(),
            new Floats<Color>(),
            new Floats<Bounds>(),
            new Floats<Rect>(),
            new AssetPaths(),
        },
    };

    public static byte[] Write(object record) => JsonSerializer.SerializeToUtf8Bytes(record, record.GetType(), Options);

    public static T Read<T>(ReadOnlySpan<byte> json) => (T)Read(json, typeof(T));

    /// <summary>
    /// A file that holds just null throws a JsonException, the same type as malformed JSON, which
    /// TemplateFile.Load catches and logs.
    /// </summary>
    internal static object Read(ReadOnlySpan<byte> json, Type type) =>
        JsonSerializer.Deserialize(json, type, Options)
        ?? throw new JsonException($"Expected a {type.Name}, not null.");

    /// <summary>A struct that consists of floats, as an array of them.</summary>
    private sealed class Floats<T> : JsonConverter<T>
        where T : unmanaged
    {
        public override T Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
        {
            // The reader starts on the opening bracket, and each Read steps to the next number.
            // For [1,2,3] as a Vector3 that makes three steps, and the last Read below moves onto
            // the closing bracket, where the serializer expects a converter to stop.
            T value = default;
            foreach (ref float component in Components(ref value))
            {
                reader.Read();
                component = reader.GetSingle();
            }
            reader.Read();
            return value;
        }

        public override void Write(Utf8JsonWriter writer, T value, JsonSerializerOptions options)
        {
            writer.WriteStartArray();
            foreach (float component in Components(ref value))
                writer.WriteNumberValue(component);
            writer.WriteEndArray();
        }

        /// <summary>
        /// A view over the struct itself, so assigning a component fills the value. The order of
        /// the numbers is the order of the fields in memory: reordering the fields changes the
        /// JSON.
        /// </summary>
        private static Span<float> Components(ref T value) => MemoryMarshal.Cast<T, float>(new Span<T>(ref value));
    }

    private sealed class AssetPaths : JsonConverter<Asset>
    {
        /// <summary>
        /// Covers the types derived from Asset too; by default a converter takes only its exact
        /// type.
        /// </summary>
        public override bool CanConvert(Type typeToConvert) => typeToConvert.IsAssignableTo(typeof(Asset));

        /// <summary>
        /// Packaged matches the member's declared type exactly, so it must be one of the types
        /// listed there. A path that names nothing leaves null in the member.
        /// </summary>
        public override Asset? Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options) =>
            (Asset?)Packaged.Load(typeToConvert, reader.GetString()!);

        public override void Write(Utf8JsonWriter writer, Asset value, JsonSerializerOptions options) =>
            throw new NotSupportedException($"Package '{value.Name}' by itself and put its path in the record.");
    }
}
