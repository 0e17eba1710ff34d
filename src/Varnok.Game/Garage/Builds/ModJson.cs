using System.Text.Json;
using System.Text.Json.Serialization;
using Varnok.Host.Maths;

namespace Varnok.Game.Garage.Builds;

/// <summary>
/// The JSON form of the garage's records: compact, every public field in declared order, colours as r, g, b, a.
/// A missing key keeps the record's default and a null text reads as empty. Any thread.
/// </summary>
public static class ModJson
{
    private static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        IgnoreReadOnlyProperties = true,
        NumberHandling = JsonNumberHandling.AllowNamedFloatingPointLiterals,
        Converters = { new ColorConverter(), new TextConverter() },
    };

    public static string Write<T>(T record) => JsonSerializer.Serialize(record, Options);

    /// <exception cref="JsonException">The text is not that of such a record.</exception>
    public static T? Read<T>(string json) => JsonSerializer.Deserialize<T>(json, Options);

    private sealed class ColorConverter : JsonConverter<Color>
    {
        public override Color Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options) =>
            JsonSerializer.Deserialize<Channels>(ref reader, options) is { } read
                ? new Color(read.r, read.g, read.b, read.a)
                : throw new JsonException("A colour cannot be null.");

        public override void Write(Utf8JsonWriter writer, Color color, JsonSerializerOptions options) =>
            JsonSerializer.Serialize(writer, new Channels(color.R, color.G, color.B, color.A), options);

        private sealed record Channels(float r, float g, float b, float a = 1);
    }

    private sealed class TextConverter : JsonConverter<string>
    {
        public override bool HandleNull => true;

        public override string Read(ref Utf8JsonReader reader, Type type, JsonSerializerOptions options) =>
            reader.GetString() ?? "";

        public override void Write(Utf8JsonWriter writer, string? text, JsonSerializerOptions options) =>
            writer.WriteStringValue(text ?? "");
    }
}
