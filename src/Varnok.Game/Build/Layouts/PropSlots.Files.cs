using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Varnok.Game.Build.Layer;
using Varnok.Host.Platform;

namespace Varnok.Game.Build.Layouts;

/// <summary>Reading and writing layout files, setting the last build aside, and deleting slots.</summary>
public static partial class PropSlots
{
    public static Layout? ReadLayout(string? scene, int source) => ReadLayout(scene, source, out _);

    /// <summary>Replaces the layout of a source through a temporary file, so that a stop at any point leaves one whole.</summary>
    public static bool WriteLayout(string? scene, int source, Layout? layout)
    {
        string? path = JsonPath(scene, source);
        if (path is null || layout is null)
            return false;
        try
        {
            layout.map = scene;
            layout.v = 2;
            layout.time = DateTime.UtcNow.Ticks;
            WriteReplacing(path, ToJson(layout));
            return true;
        }
        catch (Exception exception)
        {
            Log.Error(exception);
            return false;
        }
    }

    /// <summary>The content signature: one sorted line per prop, to 3 decimals of position and 4 of rotation.</summary>
    public static string Signature(Layout layout) =>
        SignatureOf(layout.props.Where(rec => rec is not null).Select(rec => (rec!.id, rec.pos, rec.rot)));

    internal static string SignatureOf(IEnumerable<(string Id, Vector3 Pos, Quaternion Rot)> props)
    {
        var lines = props
            .Select(prop =>
                string.Format(
                    CultureInfo.InvariantCulture,
                    "{0}|{1:F3}|{2:F3}|{3:F3}|{4:F4}|{5:F4}|{6:F4}|{7:F4}",
                    prop.Id,
                    prop.Pos.X,
                    prop.Pos.Y,
                    prop.Pos.Z,
                    prop.Rot.X,
                    prop.Rot.Y,
                    prop.Rot.Z,
                    prop.Rot.W
                )
            )
            .ToList();
        lines.Sort(StringComparer.Ordinal);
        return string.Join('\n', lines);
    }

    /// <summary>
    /// Sets the stored last build aside before it is overwritten by <paramref name="next"/>: into a slot that holds an
    /// earlier set-aside copy, else a free slot, else the ".prev.json" file. False when that could not be written, so
    /// that the caller keeps the last build rather than overwrite the only copy.
    /// </summary>
    public static bool KeepLastBuild(string scene, Layout? next, int slotInUse)
    {
        try
        {
            string? lastPath = JsonPath(scene, LastBuild);
            if (lastPath is null || ReadLayout(scene, LastBuild) is not { props.Count: > 0 } last)
                return true;
            string signature = Signature(last);
            if (next is not null && Signature(next) == signature)
                return true;
            if (!FindKeepTarget(scene, signature, slotInUse, out int target))
                return true;

            string targetPath = target != Empty ? JsonPath(scene, target)! : Path.Combine(Root, scene + ".prev.json");
            if (last.time < 1)
                last.time = File.Exists(lastPath)
                    ? File.GetLastWriteTimeUtc(lastPath).Ticks
                    : File.GetLastWriteTimeUtc(lastPath + TmpSuffix).Ticks;
            last.kept = true;
            WriteReplacing(targetPath, ToJson(last));
            CopyThumb(ThumbPath(scene, LastBuild)!, Path.ChangeExtension(targetPath, ".jpg"));
            string where = target != Empty ? Name(target) : Path.GetFileName(targetPath);
            Log.Info($"{Log_}'{scene}': the previous LAST BUILD ({last.props.Count} props) kept in {where}");
            return true;
        }
        catch (Exception exception)
        {
            Log.Error(exception);
            return false;
        }
    }

    /// <summary>Removes a slot's layout, its temporary file and its thumbnail; the last build cannot be deleted.</summary>
    public static void Delete(string scene, int source)
    {
        if (source == LastBuild || JsonPath(scene, source) is not { } path)
            return;
        foreach (string file in new[] { path, path + TmpSuffix, ThumbPath(scene, source)! })
        {
            try
            {
                if (File.Exists(file))
                    File.Delete(file);
            }
            catch (Exception exception)
            {
                Log.Error(exception);
            }
        }
    }

    private static Layout? ReadLayout(string? scene, int source, out bool fromTmp)
    {
        fromTmp = false;
        string? path = JsonPath(scene, source);
        if (path is null)
            return null;
        string file = path;
        if (!File.Exists(path))
        {
            // Only the temporary file is left when a write stopped before its rename.
            if (!File.Exists(path + TmpSuffix))
                return null;
            file = path + TmpSuffix;
            fromTmp = true;
        }

        try
        {
            return FromJson(File.ReadAllBytes(file));
        }
        catch (Exception exception)
        {
            Log.Warning($"{Log_}unreadable layout {file}: {exception.Message}");
            return null;
        }
    }

    /// <summary>
    /// Slots 6 down to 1: none when one already holds the build; else the highest set-aside copy, else the highest
    /// free slot, never the slot in use; <see cref="Empty"/> stands for the ".prev.json" file.
    /// </summary>
    private static bool FindKeepTarget(string scene, string signature, int slotInUse, out int target)
    {
        int kept = Empty;
        int free = Empty;
        for (int slot = Count; slot >= 1; slot--)
        {
            var layout = ReadLayout(scene, slot);
            if (layout is not null && Signature(layout) == signature)
            {
                target = Empty;
                return false;
            }

            if (slot == slotInUse)
                continue;
            if (layout is { kept: true } && kept == Empty)
                kept = slot;
            if (layout is null && free == Empty)
                free = slot;
        }

        target = kept != Empty ? kept : free;
        return true;
    }

    /// <summary>The new text goes to a temporary file, which one rename then puts in the old file's place.</summary>
    private static void WriteReplacing(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + TmpSuffix;

        // A temporary file without its layout is the only copy that an earlier stopped write left: keep it first.
        if (!File.Exists(path) && File.Exists(tmp))
            File.Move(tmp, path);
        using (var stream = new FileStream(tmp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            stream.Write(bytes);
            stream.Flush(flushToDisk: true);
        }

        File.Move(tmp, path, overwrite: true);
    }

    private static void CopyThumb(string from, string to)
    {
        if (File.Exists(to))
            File.Delete(to);
        if (File.Exists(from))
            File.Copy(from, to, overwrite: true);
    }

    private static byte[] ToJson(Layout layout)
    {
        using var buffer = new MemoryStream();
        using (var json = new Utf8JsonWriter(buffer))
        {
            json.WriteStartObject();
            json.WriteNumber("v", layout.v);
            json.WriteString("map", layout.map);
            json.WriteNumber("time", layout.time);
            json.WriteNumber("physics", layout.physics);
            json.WriteBoolean("kept", layout.kept);
            json.WriteStartArray("props");
            foreach (var rec in layout.props)
                WriteRec(json, rec);
            json.WriteEndArray();
            json.WriteEndObject();
        }

        return buffer.ToArray();
    }

    private static void WriteRec(Utf8JsonWriter json, UserPropLayer.Rec? rec)
    {
        if (rec is null)
        {
            json.WriteNullValue();
            return;
        }

        json.WriteStartObject();
        json.WriteString("id", rec.id);
        json.WriteStartObject("pos");
        json.WriteNumber("x", rec.pos.X);
        json.WriteNumber("y", rec.pos.Y);
        json.WriteNumber("z", rec.pos.Z);
        json.WriteEndObject();
        json.WriteStartObject("rot");
        json.WriteNumber("x", rec.rot.X);
        json.WriteNumber("y", rec.rot.Y);
        json.WriteNumber("z", rec.rot.Z);
        json.WriteNumber("w", rec.rot.W);
        json.WriteEndObject();
        json.WriteEndObject();
    }

    private static Layout FromJson(byte[] bytes)
    {
        using var document = JsonDocument.Parse(bytes);
        var root = document.RootElement;
        var layout = new Layout();
        // The header only informs: a number there that is no whole number in range keeps its default, and the
        // props, which are what the player built, still load.
        if (
            root.TryGetProperty("v", out var v)
            && v.ValueKind == JsonValueKind.Number
            && v.TryGetInt32(out int version)
        )
            layout.v = version;
        if (root.TryGetProperty("map", out var map) && map.ValueKind == JsonValueKind.String)
            layout.map = map.GetString();
        if (
            root.TryGetProperty("time", out var time)
            && time.ValueKind == JsonValueKind.Number
            && time.TryGetInt64(out long ticks)
        )
            layout.time = ticks;
        if (
            root.TryGetProperty("physics", out var physics)
            && physics.ValueKind == JsonValueKind.Number
            && physics.TryGetInt32(out int count)
        )
            layout.physics = count;
        if (root.TryGetProperty("kept", out var kept) && kept.ValueKind is JsonValueKind.True or JsonValueKind.False)
            layout.kept = kept.GetBoolean();
        if (root.TryGetProperty("props", out var props) && props.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in props.EnumerateArray())
                layout.props.Add(ReadRec(item));
        }

        return layout;
    }

    private static UserPropLayer.Rec? ReadRec(JsonElement item)
    {
        if (item.ValueKind != JsonValueKind.Object)
            return null;
        var rec = new UserPropLayer.Rec();
        if (item.TryGetProperty("id", out var id) && id.ValueKind == JsonValueKind.String)
            rec.id = id.GetString() ?? "";
        if (item.TryGetProperty("pos", out var pos) && pos.ValueKind == JsonValueKind.Object)
            rec.pos = new Vector3(Number(pos, "x"), Number(pos, "y"), Number(pos, "z"));
        if (item.TryGetProperty("rot", out var rot) && rot.ValueKind == JsonValueKind.Object)
            rec.rot = new Quaternion(Number(rot, "x"), Number(rot, "y"), Number(rot, "z"), Number(rot, "w"));
        return rec;
    }

    private static float Number(JsonElement element, string key) =>
        element.TryGetProperty(key, out var value) && value.ValueKind == JsonValueKind.Number ? value.GetSingle() : 0;
}
