using System.Numerics;
using Alphabet.Engine;

namespace Alphabet.Game.Graphs.Runtime;

// Event sources: components that turn the engine's callbacks for their object (pointer, frame, triggers,
// accelerometer) into events a graph's entries subscribe to.

/// <summary>Data an event source hands with an event.</summary>
public struct EventData
{
    public Vector3 Acceleration;
    public float DeltaTime;
    public SceneObject? Other;
}

public interface IEventSubscriber
{
    void Invoke(SceneObject sender, in EventData data);
}

/// <summary>
/// A component that turns the engine's callbacks for its object into events, raised at once to
/// every subscriber in the order they subscribed.
/// </summary>
public abstract class EventSource : Component
{
    private readonly IEventSubscriber[][] _subscribers;

    protected EventSource(NodeKind kind)
    {
        Kind = kind;
        _subscribers = new IEventSubscriber[kind.Events.Length][];
        for (int i = 0; i < _subscribers.Length; i++) _subscribers[i] = Array.Empty<IEventSubscriber>();
    }

    public NodeKind Kind { get; }

    public int SubscriberCount(int eventIndex) => _subscribers[eventIndex].Length;

    public void Subscribe(int eventIndex, IEventSubscriber s)
    {
        // Copy on write: raising never allocates, and a subscriber may leave during a raise.
        var old = _subscribers[eventIndex];
        var next = new IEventSubscriber[old.Length + 1];
        old.CopyTo(next, 0);
        next[^1] = s;
        _subscribers[eventIndex] = next;
    }

    public void Unsubscribe(int eventIndex, IEventSubscriber s)
    {
        var old = _subscribers[eventIndex];
        int i = Array.IndexOf(old, s);
        if (i < 0) return;
        var next = new IEventSubscriber[old.Length - 1];
        Array.Copy(old, 0, next, 0, i);
        Array.Copy(old, i + 1, next, i, old.Length - i - 1);
        _subscribers[eventIndex] = next;
    }

    protected void Raise(int eventIndex, in EventData data)
    {
        var subs = _subscribers[eventIndex];
        for (int i = 0; i < subs.Length; i++) subs[i].Invoke(SceneObject, data);
    }

    protected void Raise(int eventIndex)
    {
        var subs = _subscribers[eventIndex];
        if (subs.Length == 0) return;
        EventData none = default;
        for (int i = 0; i < subs.Length; i++) subs[i].Invoke(SceneObject, none);
    }

    public override bool WantsFrameCalls => false;

    /// <summary>Gets the source of a kind on an object, adding one when it is missing.</summary>
    public static EventSource GetOrAdd(SceneObject o, NodeKind kind)
    {
        if (kind == NodeKinds.PointerEvents) return o.GetOrAddComponent<PointerEvents>();
        if (kind == NodeKinds.FrameEvents) return o.GetOrAddComponent<FrameEvents>();
        if (kind == NodeKinds.TriggerEvents) return o.GetOrAddComponent<TriggerEvents>();
        if (kind == NodeKinds.AccelerometerEvents) return o.GetOrAddComponent<AccelerometerEvents>();
        throw new ArgumentException($"{kind.Name} is not an event source");
    }

    public static EventSource? Get(SceneObject o, NodeKind kind)
    {
        if (kind == NodeKinds.PointerEvents) return o.GetComponent<PointerEvents>();
        if (kind == NodeKinds.FrameEvents) return o.GetComponent<FrameEvents>();
        if (kind == NodeKinds.TriggerEvents) return o.GetComponent<TriggerEvents>();
        if (kind == NodeKinds.AccelerometerEvents) return o.GetComponent<AccelerometerEvents>();
        return null;
    }
}

/// <summary>Pointer enter, over, exit, down, up and drag on the object's collider.</summary>
public sealed class PointerEvents() : EventSource(NodeKinds.PointerEvents)
{
    public override void OnPointerEnter() => Raise(0);
    public override void OnPointerOver() => Raise(1);
    public override void OnPointerExit() => Raise(2);
    public override void OnPointerDown() => Raise(3);
    public override void OnPointerUp() => Raise(4);
    public override void OnPointerDrag() => Raise(5);
}

/// <summary>Update, late update and the physics pass, from the engine's own per-frame calls.</summary>
public sealed class FrameEvents() : EventSource(NodeKinds.FrameEvents)
{
    public override bool WantsFrameCalls => true;
    public override void Update() => Raise(0);
    public override void LateUpdate() => Raise(1);
    public override void FixedUpdate() => Raise(2);
}

/// <summary>Trigger entered, exited and while inside, with the other object.</summary>
public sealed class TriggerEvents() : EventSource(NodeKinds.TriggerEvents)
{
    public override void OnTriggerEnter(SceneObject other) => Raise(0, new EventData { Other = other });
    public override void OnTriggerExit(SceneObject other) => Raise(1, new EventData { Other = other });
    public override void OnTriggerStay(SceneObject other) => Raise(2, new EventData { Other = other });
}

/// <summary>One event per accelerometer sample collected since the last frame, in sample order.</summary>
public sealed class AccelerometerEvents() : EventSource(NodeKinds.AccelerometerEvents)
{
    public override bool WantsFrameCalls => true;

    public override void Update()
    {
        var samples = World.Input.AccelerationSamples;
        for (int i = 0; i < samples.Count; i++)
            Raise(0, new EventData { Acceleration = samples[i].Acceleration, DeltaTime = samples[i].DeltaTime });
    }
}
