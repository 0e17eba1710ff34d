/*
 * Pins down the frame loop of a scene: callback order, routines, scene loading, parent transforms
 * and queued input. A test builds objects on a fresh HeadlessHost, steps it with Run and compares
 * what happened. Recorder components write their callbacks into the shared m_calls list, and
 * TakeCalls reads and empties it, so the next assertion sees just the calls made since. Where a
 * test cares only about later frames, it first runs one frame and discards the start-up calls.
 */
using System.Collections;
using System.Numerics;
using Varnok.Host.Input;
using Varnok.Host.Maths;
using Varnok.Host.Scene;

namespace Varnok.Tests.Host.Scene;

public sealed class SceneTests : IDisposable
{
    private readonly HeadlessHost m_host = new();
    private readonly List<string> m_calls = [];

    public void Dispose() => m_host.Dispose();

    [Fact]
    public void Callbacks_run_by_execution_order_and_destruction_waits_for_the_frame_to_end()
    {
        var root = new SceneObject("root", active: false);
        // The root is inactive, so adding components calls nothing yet. b is added first but has
        // order 5, while a has -5, so a leads in each phase.
        var late = new SceneObject("child", root).Add(new Recorder("b", m_calls, order: 5));
        root.Add(new Recorder("a", m_calls, order: -5) { Updating = late.Owner.Destroy });
        Assert.Empty(m_calls);

        root.SetActive(true);
        Assert.Equal("a created, a enabled, b created, b enabled", TakeCalls());

        m_host.Run();
        // a destroys b's object during its update, yet b still gets its update and late update;
        // disabling and destruction come after them.
        Assert.Equal("a started, b started, a update, b update, a late, b late, b disabled, b destroyed", TakeCalls());
        Assert.True(late.IsDestroyed && late.Owner.IsDestroyed);
        Assert.Empty(root.Children);
    }

    [Fact]
    public void A_component_that_throws_is_logged_and_the_frame_goes_on()
    {
        var item = new SceneObject("item");
        // Recorder logs before it invokes Updating, so "a update" is in the list although the
        // exception follows. a also keeps its late update.
        item.Add(new Recorder("a", m_calls) { Updating = () => throw new InvalidOperationException("broken") });
        item.Add(new Recorder("b", m_calls));

        m_host.Run();

        Assert.EndsWith("b update, a late, b late", TakeCalls());
        Assert.Contains("broken", Assert.Single(m_host.Log.Errors));
    }

    [Fact]
    public void Routines_nest_resume_after_updates_and_stop_with_their_object()
    {
        var owner = new SceneObject("item").Add(new Recorder("a", m_calls));
        m_host.Run();
        TakeCalls();

        var routine = owner.StartRoutine(Outer());
        // StartRoutine runs at once down to the first yield of null, through the nested Inner.
        Assert.Equal("inner begins", TakeCalls());
        m_host.Run();
        // The end of Inner resumes Outer in the same frame, between the updates and the late
        // updates.
        Assert.Equal("a update, inner ends, outer goes on, a late", TakeCalls());
        // Switching the object off ends the routine for good: three frames after it is back on,
        // "outer ends" is still absent, though one frame would have been enough to reach it.
        owner.Owner.SetActive(false);
        owner.Owner.SetActive(true);
        m_host.Run(3);

        Assert.False(routine.IsRunning);
        Assert.DoesNotContain("outer ends", m_calls);

        IEnumerator Outer()
        {
            yield return Inner();
            m_calls.Add("outer goes on");
            yield return null;
            m_calls.Add("outer ends");
        }

        IEnumerator Inner()
        {
            m_calls.Add("inner begins");
            yield return null;
            m_calls.Add("inner ends");
        }
    }

    [Fact]
    public void A_routine_whose_nested_step_throws_ends_and_runs_the_finally_blocks_it_waits_in()
    {
        var owner = new SceneObject("item").Add(new Recorder("a", m_calls));
        m_host.Run();
        TakeCalls();

        var routine = owner.StartRoutine(Outer());
        m_host.Run();

        Assert.False(routine.IsRunning);
        // Outer is suspended at its yield, so its finally block runs only if its enumerator is
        // disposed; the inner block has to come first.
        Assert.Equal(
            "inner cleans up, outer cleans up",
            string.Join(", ", m_calls.Where(call => call.Contains("clean")))
        );
        Assert.DoesNotContain("outer goes on", m_calls);
        Assert.Contains("nested failure", Assert.Single(m_host.Log.Errors));

        IEnumerator Outer()
        {
            try
            {
                yield return Inner();
                m_calls.Add("outer goes on");
            }
            finally
            {
                m_calls.Add("outer cleans up");
            }
        }

        IEnumerator Inner()
        {
            try
            {
                yield return null;
                throw new InvalidOperationException("nested failure");
            }
            finally
            {
                m_calls.Add("inner cleans up");
            }
        }
    }

    [Fact]
    public void A_scene_loads_over_frames_and_replaces_all_but_persistent_objects()
    {
        var old = new SceneObject("old");
        var kept = new SceneObject("kept") { Persistent = true };
        Stage.Register("next", Build);

        var load = Stage.Load("next")!;
        m_host.Run();
        // Build has yielded 0.5 and Progress stands between 0.4 and 0.5, while the new component
        // has had no callback yet.
        Assert.InRange(load.Progress, 0.4f, 0.5f);
        Assert.Empty(m_calls);
        m_host.Run(2);

        Assert.True(load.IsDone && old.IsDestroyed && !kept.IsDestroyed);
        // The new object was built under the root handed to Build but ends up as a root of the
        // stage, after the kept one.
        Assert.Equal(["kept", "new"], Stage.Roots.Select(root => root.Name));
        Assert.StartsWith("n created, n enabled, n started", TakeCalls());

        IEnumerable<float> Build(SceneObject root)
        {
            new SceneObject("new", root).Add(new Recorder("n", m_calls));
            yield return 0.5f;
        }
    }

    [Fact]
    public void A_scene_that_fails_to_build_leaves_the_old_one()
    {
        var old = new SceneObject("old");
        // The builder throws when called, before it yields a step. The load still finishes, with
        // both IsDone and Failed set.
        Stage.Register("broken", _ => throw new InvalidDataException("no map"));

        var load = Stage.Load("broken")!;
        m_host.Run(2);

        Assert.True(load.IsDone && load.Failed);
        Assert.Same(old, Assert.Single(Stage.Roots));
    }

    [Fact]
    public void A_child_follows_its_parent_and_can_keep_its_place_when_adopted()
    {
        var parent = new SceneObject("parent") { LocalScale = new Vector3(2) };
        var child = new SceneObject("child", parent) { LocalPosition = Vector3.UnitZ };
        Assert.Equal(new Vector3(0, 0, 2), child.Position);

        parent.SetPose(new Vector3(10, 0, 0), Geometry.Euler(0, 90, 0));
        // The quarter turn about y takes the scaled offset (0, 0, 2) to (2, 0, 0), and the
        // parent's 10 makes x 12.
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.Position) < 1e-5f);

        child.SetParent(null, keepWorldPose: true);
        Assert.True(Vector3.Distance(new Vector3(12, 0, 0), child.LocalPosition) < 1e-5f);
        Assert.True(Vector3.Distance(Vector3.UnitX, child.Forward) < 1e-5f);
    }

    [Fact]
    public void Taps_and_clicks_within_one_slow_frame_are_all_seen_where_they_happened()
    {
        InputFeed.Key(Key.F, down: true);
        InputFeed.Key(Key.F, down: false);
        InputFeed.MovePointer(new Vector2(10, 10));
        InputFeed.Button(MouseButton.Left, down: true);
        InputFeed.Button(MouseButton.Left, down: false);
        InputFeed.MovePointer(new Vector2(500, 10));

        m_host.Run();
        // Pointer events are spread over frames so that none hides another: the press shows in
        // this frame, the release at x 10 in the next, and the move of 490 in the third. The key's
        // press and release share the first frame.
        Assert.True(Keys.WasPressed(Key.F) && !Keys.IsHeld(Key.F) && Pointer.WasPressed(MouseButton.Left));
        m_host.Run();
        Assert.True(Pointer.WasReleased(MouseButton.Left) && !Keys.WasPressed(Key.F));
        Assert.Equal(10, Pointer.Position.X);
        m_host.Run();
        Assert.Equal(490, Pointer.Delta.X);
    }

    private string TakeCalls()
    {
        string calls = string.Join(", ", m_calls);
        // The list is emptied, not replaced, because the recorders hold a reference to it.
        m_calls.Clear();
        return calls;
    }

    private sealed class Recorder(string name, List<string> calls, int order = 0) : Component
    {
        public Action? Updating { get; init; }
        public override int ExecutionOrder => order;

        protected override void OnCreated() => calls.Add($"{name} created");

        protected override void OnEnabled() => calls.Add($"{name} enabled");

        protected override void OnStarted() => calls.Add($"{name} started");

        protected override void OnLateUpdate() => calls.Add($"{name} late");

        protected override void OnDisabled() => calls.Add($"{name} disabled");

        protected override void OnDestroyed() => calls.Add($"{name} destroyed");

        protected override void OnUpdate()
        {
            calls.Add($"{name} update");
            Updating?.Invoke();
        }
    }
}
