/*
 * Queues input events and applies them in order to the shared state of Keys, Pointer and Fingers
 * when a frame begins. BeginFrame first clears the last frame's edges, then applies events until
 * one would hide an edge already made in this frame. That event and those behind it stay queued
 * for the next frame. Reset drops the queue and returns the devices to rest.
 */
using System.Numerics;

namespace Varnok.Host.Input;

/// <summary>Where a back end or a test puts input. It takes effect when the next frame begins. Main thread.</summary>
public static class InputFeed
{
    private static readonly Queue<Event> Pending = new();

    private enum Kind
    {
        Key,
        Button,
        Move,
        Scroll,
        Finger,
        Text,
        ReleaseAll,
    }

    public static void Key(Key key, bool down) => Pending.Enqueue(new(Kind.Key, (int)key, down));

    public static void Button(MouseButton button, bool down) => Pending.Enqueue(new(Kind.Button, (int)button, down));

    public static void MovePointer(Vector2 position) => Pending.Enqueue(new(Kind.Move, Value: position));

    public static void Scroll(Vector2 notches) => Pending.Enqueue(new(Kind.Scroll, Value: notches));

    public static void Finger(int id, Vector2 position, bool down) =>
        Pending.Enqueue(new(Kind.Finger, id, down, position));

    /// <summary>Characters that the keyboard typed, as the system composed them (shift, dead keys, repeats).</summary>
    public static void Text(string typed)
    {
        if (!string.IsNullOrEmpty(typed))
            Pending.Enqueue(new(Kind.Text, Typed: typed));
    }

    /// <summary>Lets go of every key and button, for when the window loses focus and will not see them go up.</summary>
    public static void ReleaseAll() => Pending.Enqueue(new(Kind.ReleaseAll));

    internal static void BeginFrame()
    {
        ClearEdges();
        // For a key's down, up, down, the first two apply and the second down waits. With the
        // edges just cleared, the first event can't be held back, so the queue moves on every
        // frame.
        while (Pending.TryPeek(out var next) && !WouldHideAnEdge(next))
            Apply(Pending.Dequeue());
    }

    internal static void Reset()
    {
        Pending.Clear();
        // Releasing held buttons makes release edges, so ClearEdges has to come after this.
        Apply(new Event(Kind.ReleaseAll));
        ClearEdges();
        Fingers.List.Clear();
        Keys.WantsText = false;
        Keys.Connected = true;
        Pointer.Position = default;
        Motion.Reset();
    }

    /// <summary>A click must be seen where it happened, so what follows it in a slow frame waits for the next.</summary>
    private static bool WouldHideAnEdge(Event next) =>
        next.Kind switch
        {
            Kind.Key => next.Down && Keys.States.WasPressed(next.Code),
            Kind.Button or Kind.Move => Pointer.AnyPressed || Pointer.WasReleased(MouseButton.Left),
            Kind.Finger => FindFinger(next.Code) is var index and >= 0
                && Fingers.List[index].Phase is FingerPhase.Began or FingerPhase.Ended,
            _ => false,
        };

    private static void ClearEdges()
    {
        Keys.States.ClearEdges();
        Keys.StrokeList.Clear();
        Pointer.States.ClearEdges();
        Pointer.Delta = default;
        Pointer.Scroll = default;
        // A lifted finger stays listed for the frame in which it ended. It must go before the loop
        // below, which would turn it into a stationary one.
        Fingers.List.RemoveAll(static finger => finger.Phase == FingerPhase.Ended);
        for (int i = 0; i < Fingers.List.Count; i++)
            Fingers.List[i] = Fingers.List[i] with { Delta = default, Phase = FingerPhase.Stationary };
    }

    private static void Apply(Event input)
    {
        switch (input.Kind)
        {
            case Kind.Key:
                // This has to run before Set, while IsHeld still tells the earlier state. The
                // range check keeps codes that Set ignores out of the strokes.
                if (input.Down && (uint)input.Code < Keys.Count && !Keys.States.IsHeld(input.Code))
                    Keys.StrokeList.Add(new KeyStroke((Key)input.Code, ""));
                Keys.States.Set(input.Code, input.Down);
                break;
            case Kind.Button:
                Pointer.States.Set(input.Code, input.Down);
                break;
            case Kind.Move:
                // The delta needs the old position, so it comes first. Moves add up: from (10, 10)
                // to (13, 10) to (13, 14) gives (3, 4).
                Pointer.Delta += input.Value - Pointer.Position;
                Pointer.Position = input.Value;
                break;
            case Kind.Scroll:
                Pointer.Scroll += input.Value * Pointer.ScrollPerNotch;
                break;
            case Kind.Finger:
                ApplyFinger(input);
                break;
            case Kind.Text:
                Keys.StrokeList.Add(new KeyStroke(Input.Key.None, input.Typed!));
                break;
            case Kind.ReleaseAll:
                Keys.States.ReleaseAll();
                Pointer.States.ReleaseAll();
                break;
        }
    }

    /// <summary>
    /// A down for a known id is a move, and an up for an unknown id does nothing.
    /// </summary>
    private static void ApplyFinger(Event input)
    {
        int index = FindFinger(input.Code);
        if (index >= 0)
        {
            var old = Fingers.List[index];
            var phase = input.Down ? FingerPhase.Moved : FingerPhase.Ended;
            // Lifting also counts the last stretch of movement, as the delta grows by the new
            // position less the old one.
            Fingers.List[index] = new Finger(old.Id, input.Value, old.Delta + input.Value - old.Position, phase);
        }
        else if (input.Down)
        {
            Fingers.List.Add(new Finger(input.Code, input.Value, default, FingerPhase.Began));
        }
    }

    private static int FindFinger(int id) => Fingers.List.FindIndex(finger => finger.Id == id);

    /// <summary>
    /// Code is a key, a button or a finger id, depending on Kind.
    /// </summary>
    private readonly record struct Event(
        Kind Kind,
        int Code = 0,
        bool Down = false,
        Vector2 Value = default,
        string? Typed = null
    );
}
