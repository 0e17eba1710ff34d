using System.Numerics;
using System.Text;
using Varnok.Game.Build.Catalog;
using Varnok.Game.Build.Layer;
using Varnok.Game.Build.Layouts;
using Varnok.Game.Diag.TestLab;
using Varnok.Game.Services.Ads;
using Varnok.Game.Traffic;
using Varnok.Host.Assets;
using Varnok.Host.Graphics;
using Varnok.Host.Platform;
using Varnok.Host.Scene;
using Varnok.Lab.Harness;

namespace Varnok.Lab.Fuzz;

/// <summary>Lane files: read, and every lane sampled, projected onto and walked along as traffic drives it.</summary>
internal sealed class LanesTarget : IFuzzTarget
{
    private const int SamplesPerLane = 16;

    public bool IsText => true;
    public IEnumerable<string> Words => [TrafficLanes.Magic, "lane", "nan", "-1", "1e30", "2147483647"];

    public IEnumerable<byte[]> Seeds() =>
        Packaged
            .List(TrafficLanes.Folder)
            .Where(path => !path.EndsWith("_pose", StringComparison.Ordinal))
            .Select(Packaged.LoadText)
            .OfType<string>()
            .Where(text => text.StartsWith(TrafficLanes.Magic, StringComparison.Ordinal))
            .Select(Encoding.UTF8.GetBytes);

    public void Read(byte[] input, HeadlessGame game)
    {
        var lanes = TrafficLanes.Parse(Encoding.UTF8.GetString(input));
        foreach (var lane in lanes.lanes)
        {
            for (int i = 0; i < SamplesPerLane; i++)
            {
                float s = lane.length * i / SamplesPerLane;
                lane.Sample(s, out var place, out _, out _);
                _ = lane.Project(place + Vector3.One, out float near, out _, out _);
                _ = lane.ProjectNear(place, near, lane.step * 4, out _, out _, out _);
                _ = lane.Delta(s, lane.Wrap(-s));
            }
        }
    }

    public bool IsRefusal(Exception failure) => failure is FormatException;
}

/// <summary>Traffic's node poses: read and made into a model on a car's baked object, as the traffic set-up does.</summary>
internal sealed class PoseTarget : IFuzzTarget
{
    private const string Car = "vq_calder_s.qorr";
    private const string LaneMap = "Map3";

    private SceneTemplate? m_object;

    public bool IsText => true;
    public IEnumerable<string> Words => ["QORPOSE", "nodes", "nan", "-1", "1e30", "2147483647"];

    /// <summary>The pose of a real car, baked on a real lane as the traffic bakes its models.</summary>
    public IEnumerable<byte[]> Seeds()
    {
        if (TrafficLanes.Load(LaneMap)?.lanes is not [var lane, ..])
            yield break;
        if (TrafficBake.BakeAll([new TrafficBake.Job(Car, lane, 0)]) is not [{ } baked])
            yield break;
        m_object = baked.Object;
        yield return Encoding.UTF8.GetBytes(baked.Pose);
    }

    public void Read(byte[] input, HeadlessGame game)
    {
        string text = Encoding.UTF8.GetString(input);
        _ = TrafficSystem.Manager.ReadPose(text);
        if (m_object is { } baked)
            _ = TrafficSystem.Manager.BuildModel(Car, baked, text);
    }

    public bool IsRefusal(Exception failure) => failure is FormatException;
}

/// <summary>
/// A traffic car's settle kept in the cache folder from an earlier run: read back under its key by the next bake of the
/// car, which makes the model from it, and the model made as the traffic set-up makes it. The cache is the game's data
/// folder's own, not the user's, which other runs share.
/// </summary>
internal sealed class SettledPoseTarget : IFuzzTarget
{
    private const string Car = "vq_calder_s.qorr";
    private const string LaneMap = "Map3";

    private TrafficBake.Job? m_job;

    /// <summary>The entry that a real bake of the car keeps.</summary>
    public IEnumerable<byte[]> Seeds()
    {
        if (TrafficLanes.Load(LaneMap)?.lanes is not [var lane, ..])
            yield break;
        m_job = new TrafficBake.Job(Car, lane, 0);
        if (Bake() is not { } baked)
            yield break;
        Free(baked);
        yield return File.ReadAllBytes(EntryPath());
    }

    public void Read(byte[] input, HeadlessGame game)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(EntryPath())!);
        File.WriteAllBytes(EntryPath(), input);
        if (Bake() is not { } baked)
            return;
        try
        {
            var model = TrafficSystem.Manager.BuildModel(Car, baked.Object, baked.Pose);
            if (model?.pose.Any(node => !float.IsFinite(node.X + node.Y + node.Z)) == true)
                throw new InvalidOperationException("a model was made from a pose that is not a number");
        }
        finally
        {
            Free(baked);
        }
    }

    public bool IsRefusal(Exception failure) => failure is FormatException;

    private static string EntryPath() => InOwnCache(() => TrafficPoseCache.FileOf(TrafficSystem.Manager.ModelId(Car)));

    private TrafficBake.Baked? Bake() => m_job is { } job ? InOwnCache(() => TrafficBake.BakeAll([job])[0]) : null;

    private static T InOwnCache<T>(Func<T> work)
    {
        string usual = Folders.Cache;
        Folders.Cache = Path.Combine(Folders.Data, "cache");
        try
        {
            return work();
        }
        finally
        {
            Folders.Cache = usual;
        }
    }

    /// <summary>Each bake makes its own meshes, which nothing else refers to.</summary>
    private static void Free(TrafficBake.Baked baked)
    {
        foreach (var part in baked.Object.Root.SelfAndDescendants())
            part.Get<MeshView>()?.Mesh?.Destroy();
        baked.Object.Root.DestroyNow();
    }
}

/// <summary>Saved BUILD layouts: read from a slot, described on its card and laid out in the map's editor.</summary>
internal sealed class LayoutTarget : IFuzzTarget
{
    private const int Slot = 1;
    private const string LooseScene = "FuzzLayout";

    public bool IsText => true;
    public IEnumerable<string> Words => ["props", "pos", "rot", "id", "kept", "time", "map", "nan", "1e39"];

    public IEnumerable<byte[]> Seeds()
    {
        var catalogue = PropCatalog.Instance?.entries ?? [];
        var layout = new PropSlots.Layout();
        for (int i = 0; i < catalogue.Length; i++)
            layout.props.Add(
                new UserPropLayer.Rec
                {
                    id = catalogue[i].id,
                    pos = new Vector3(i * 4, 0.5f, -20),
                    rot = Quaternion.CreateFromAxisAngle(Vector3.UnitY, i),
                }
            );
        string scene = SceneOf();
        PropSlots.WriteLayout(scene, Slot, layout);
        yield return File.ReadAllBytes(PropSlots.JsonPath(scene, Slot)!);
    }

    public void Read(byte[] input, HeadlessGame game)
    {
        string scene = SceneOf();
        string path = PropSlots.JsonPath(scene, Slot)!;
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, input);
        _ = PropSlots.Describe(PropSlots.Read(scene, Slot));
        if (PropSlots.ReadLayout(scene, Slot) is { } layout)
            _ = PropSlots.Signature(layout);
        if (UserPropLayer.Current is not { } layer)
            return;

        layer.BeginEdit();
        layer.LoadFrom(Slot);
        game.Run();
        layer.ClearAll();
        layer.EndEdit();
    }

    private static string SceneOf() => UserPropLayer.Current?.SceneName is { Length: > 0 } scene ? scene : LooseScene;
}

/// <summary>A test-loop launch: its arguments, one a line, read into the plan that the loop would run.</summary>
internal sealed class TestLoopTarget : IFuzzTarget
{
    public bool IsText => true;
    public IEnumerable<string> Words => [DesktopTestLaunch.Argument, "0", "-1", "8", "99", "2147483648", "-x"];

    public IEnumerable<byte[]> Seeds() =>
        Enumerable
            .Range(1, TestLabLoop.k_Plans.Length - 1)
            .Select(plan => Encoding.UTF8.GetBytes($"-play\n{DesktopTestLaunch.Argument}\n{plan}\nresult.json\n"));

    public void Read(byte[] input, HeadlessGame game)
    {
        string[] arguments = Encoding.UTF8.GetString(input).Split('\n');
        TestLabLoop.ResetStatics();
        TestLabLoop.LaunchSource = () => new DesktopTestLaunch(arguments);
        try
        {
            if (!TestLabLoop.Active)
                return;
            int plan = TestLabLoop.Scenario;
            _ = TestLabLoop.AdScenario;
            _ = TestLabLoop.k_Plans[plan > 0 && plan < TestLabLoop.k_Plans.Length ? plan : 1];
        }
        finally
        {
            TestLabLoop.ResetStatics();
            MonetizationConfig.DebugCountry = null;
        }
    }
}
