/*
 * Calls components' per-frame callbacks by ascending execution order, starting new ones first. Add
 * queues a component for its start and offers it to both phases, which keep it only if its type
 * overrides their callback. Update and LateUpdate each start whatever is queued, then run over a
 * snapshot of their members. The state is static and nothing here locks it.
 */
using System.Reflection;

namespace Varnok.Host.Scene;

/// <summary>Keeps the enabled components in execution order and calls them each frame. Main thread.</summary>
internal static class Scheduler
{
    private static readonly Phase Updates = new("OnUpdate", Component.Callback.Update);
    private static readonly Phase LateUpdates = new("OnLateUpdate", Component.Callback.LateUpdate);
    private static readonly List<Component> NewlyEnabled = [];

    public static void Add(Component component)
    {
        NewlyEnabled.Add(component);
        Updates.Add(component);
        LateUpdates.Add(component);
    }

    public static void Remove(Component component)
    {
        Updates.Remove(component);
        LateUpdates.Remove(component);
    }

    public static void Update() => Updates.Run();

    public static void LateUpdate() => LateUpdates.Run();

    public static void StartNewlyEnabled()
    {
        while (NewlyEnabled.Count > 0)
            StartBatch();
    }

    public static void Reset() => NewlyEnabled.Clear();

    private static void StartBatch()
    {
        // The queue is copied and emptied first, since a start may enable further components;
        // those form the next batch, which the loop in StartNewlyEnabled takes up.
        var batch = NewlyEnabled.OrderBy(component => component.ExecutionOrder).ToArray();
        NewlyEnabled.Clear();
        foreach (var component in batch)
            component.StartOnce();
    }

    /// <summary>The components that override one per-frame callback.</summary>
    private sealed class Phase(string methodName, Component.Callback callback)
    {
        private readonly Dictionary<Type, bool> m_overrides = [];
        private readonly List<Component> m_members = [];
        private readonly List<Component> m_running = [];

        public void Add(Component component)
        {
            if (!Overrides(component.GetType()))
                return;

            // Walks back past higher orders only, so equal orders keep the sequence in which they
            // were added: into 0, 0, 10 a new 0 goes at index 2.
            int index = m_members.Count;
            while (index > 0 && m_members[index - 1].ExecutionOrder > component.ExecutionOrder)
                index--;
            m_members.Insert(index, component);
        }

        public void Remove(Component component)
        {
            if (Overrides(component.GetType()))
                m_members.Remove(component);
        }

        /// <summary>Runs over a copy: a component enabled meanwhile waits for the next phase.</summary>
        public void Run()
        {
            StartNewlyEnabled();
            m_running.AddRange(m_members);
            foreach (var component in m_running)
            {
                // An earlier callback in this run may have disabled a component that is still in
                // the copy.
                if (component.IsActiveAndEnabled)
                    component.Invoke(callback);
            }
            m_running.Clear();
        }

        private bool Overrides(Type type)
        {
            if (m_overrides.TryGetValue(type, out bool known))
                return known;

            // Reflection finds the most derived version, so a declaring type other than Component
            // means an override.
            var method = type.GetMethod(methodName, BindingFlags.Instance | BindingFlags.NonPublic, Type.EmptyTypes)!;
            return m_overrides[type] = method.DeclaringType != typeof(Component);
        }
    }
}
