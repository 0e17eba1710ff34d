using System.Globalization;
using System.Numerics;
using System.Reflection;
using System.Security.Cryptography;
using System.Text;
using Varnok.Game.Collision;
using Varnok.Game.Content.Cache;
using Varnok.Game.Shell;
using Varnok.Game.Sim.Actors;
using Varnok.Game.Sim.Tuning;
using Varnok.Host.Platform;

namespace Varnok.Game.Traffic;

/// <summary>
/// The settled nodes of the cars that traffic bakes, kept from one run to the next in the user's cache folder, so that
/// only the first run settles each car. An entry holds the key of everything its settle depended on: the game's own
/// code, the car's definition and configuration, where and how it was spawned and settled, the tuning switches and the
/// ground under and beside it. An entry whose key differs is never used; the car settles again and the entry is
/// replaced. Main thread.
/// </summary>
internal static class TrafficPoseCache
{
    private const string Format = "traffic settle 1";
    private const int KeyBytes = 32;

    private const string Extension = ".settled";

    /// <summary>The ground is sampled this far round the spawn spot, metres, and this often per metre.</summary>
    private const float GroundReach = 4;
    private const float GroundSamplesPerMetre = 2;

    /// <summary>The ground is looked for from this high above the spot, metres.</summary>
    private const float GroundFrom = 3;

    /// <summary>
    /// How far a settle may have moved a node from where the car spawned, metres. A parked car drops onto its wheels
    /// and sags on its springs by a few decimetres; a node kept farther than this away was not settled from that spawn.
    /// </summary>
    private const float SettleReach = 2;

    public static string Folder => Path.Combine(Folders.Cache, "traffic");

    /// <summary>The file that keeps a model's entry.</summary>
    public static string FileOf(string id) => Path.Combine(Folder, id + Extension);

    /// <summary>The key of a car's settle: a hash of everything its settled nodes depend on.</summary>
    public static byte[] Key(CacheEntry entry, string config, Actor car, float settleSeconds, int stepsPerTask)
    {
        var text = new StringBuilder(Format).Append('\n');
        text.Append(typeof(Actor).Assembly.ManifestModule.ModuleVersionId).Append('\n');
        text.Append(entry.fname).Append('\n').Append(config).Append('\n');
        text.Append(App.GetCacheSystem().OpenResourceText(entry, entry.fname)).Append('\n');
        text.Append(settleSeconds.ToString("R", CultureInfo.InvariantCulture)).Append('\n');
        text.Append(stepsPerTask).Append('\n');
        foreach (
            var field in typeof(EngineFixes).GetFields(BindingFlags.Public | BindingFlags.Static).OrderBy(f => f.Name)
        )
            text.Append(field.Name)
                .Append('=')
                .Append(Convert.ToString(field.GetValue(null), CultureInfo.InvariantCulture))
                .Append('\n');

        using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
        hash.AppendData(Encoding.UTF8.GetBytes(text.ToString()));
        foreach (var node in car.Nodes)
            Append(hash, node.AbsPosition, node.mass);
        AppendGround(hash, car);
        return hash.GetHashAndReset();
    }

    /// <summary>
    /// The ground round the car's spot: the surface heights on a grid (the road, its kerbs and the barriers beside it),
    /// every collision triangle there with its ground model, and the default ground models.
    /// </summary>
    private static void AppendGround(IncrementalHash hash, Actor car)
    {
        var collisions = car.m_terrain.m_collisions;
        var centre =
            car.Nodes.ToArray().Aggregate(Vector3.Zero, (sum, node) => sum + node.AbsPosition) / car.ar_num_nodes;
        var reach = new Vector3(GroundReach, GroundFrom, GroundReach);
        var around = new Aabb(centre - reach, centre + reach);
        var text = new StringBuilder();
        AppendModel(text, collisions.defaultgm);
        AppendModel(text, collisions.defaultgroundgm);
        foreach (var tri in collisions.getCollisionTriangles())
        {
            if (tri.freed || !tri.aab.Overlaps(around))
                continue;
            text.Append(tri.a).Append(tri.b).Append(tri.c).Append(tri.enabled).Append(tri.solid);
            AppendModel(text, tri.gm);
        }
        hash.AppendData(Encoding.UTF8.GetBytes(text.ToString()));
        int half = (int)(GroundReach * GroundSamplesPerMetre);
        for (int i = -half; i <= half; i++)
        {
            for (int j = -half; j <= half; j++)
            {
                float x = centre.X + i / GroundSamplesPerMetre;
                float z = centre.Z + j / GroundSamplesPerMetre;
                Append(hash, new Vector3(x, collisions.getSurfaceHeightBelow(x, z, centre.Y + GroundFrom), z), 0);
            }
        }
    }

    /// <summary>A ground model's every value, which the grip of the tyres and the nodes depends on.</summary>
    private static void AppendModel(StringBuilder text, ground_model_t? model)
    {
        if (model is null)
        {
            text.Append("default;");
            return;
        }
        foreach (var field in typeof(ground_model_t).GetFields(BindingFlags.Public | BindingFlags.Instance))
            text.Append(Convert.ToString(field.GetValue(model), CultureInfo.InvariantCulture)).Append(';');
    }

    private static void Append(IncrementalHash hash, Vector3 v, float w)
    {
        Span<byte> bytes = stackalloc byte[16];
        BitConverter.TryWriteBytes(bytes, v.X);
        BitConverter.TryWriteBytes(bytes[4..], v.Y);
        BitConverter.TryWriteBytes(bytes[8..], v.Z);
        BitConverter.TryWriteBytes(bytes[12..], w);
        hash.AppendData(bytes);
    }

    /// <summary>
    /// The settled node positions kept under this key for a car spawned at these node positions, or null when there are
    /// none, the key differs or a damaged entry holds a place that is not a number or lies beyond a settle's reach of
    /// the node's spawn place.
    /// </summary>
    public static Vector3[]? Load(string id, byte[] key, Vector3[] spawned)
    {
        int nodes = spawned.Length;
        try
        {
            string path = FileOf(id);
            if (!File.Exists(path))
                return null;
            using var reader = new BinaryReader(File.OpenRead(path));
            if (!reader.ReadBytes(KeyBytes).AsSpan().SequenceEqual(key) || reader.ReadInt32() != nodes)
                return null;
            var settled = new Vector3[nodes];
            for (int i = 0; i < nodes; i++)
            {
                settled[i] = new Vector3(reader.ReadSingle(), reader.ReadSingle(), reader.ReadSingle());
                if (!float.IsFinite(settled[i].X + settled[i].Y + settled[i].Z))
                    return null;
                // A huge but finite place would turn the model's frame and measures into nonsense or not-a-number.
                if (!(Vector3.DistanceSquared(settled[i], spawned[i]) <= SettleReach * SettleReach))
                    return null;
            }
            return reader.BaseStream.Position == reader.BaseStream.Length ? settled : null;
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    /// <summary>Keeps the settled positions under their key; a cache that cannot be written is done without.</summary>
    public static void Store(string id, byte[] key, Vector3[] settled)
    {
        string path = FileOf(id);
        string part = path + "." + Environment.ProcessId + ".part";
        try
        {
            Directory.CreateDirectory(Folder);
            using (var writer = new BinaryWriter(File.Create(part)))
            {
                writer.Write(key);
                writer.Write(settled.Length);
                foreach (var p in settled)
                {
                    writer.Write(p.X);
                    writer.Write(p.Y);
                    writer.Write(p.Z);
                }
            }
            // Readers in other runs see the old entry or the whole new one, never half of it.
            File.Move(part, path, overwrite: true);
        }
        catch (Exception exception) when (exception is IOException or UnauthorizedAccessException)
        {
            Log.Warning("[Qor|Traffic] settled pose of " + id + " not kept: " + exception.Message);
            try
            {
                File.Delete(part);
            }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
        }
    }
}
