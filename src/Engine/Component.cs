using System.Diagnostics.CodeAnalysis;

namespace Alphabet.Engine;

/// <summary>Base of every scene component.</summary>
/// <remarks>The engine calls, in order: Awake (creation), OnEnable,
/// Start (before the first Update), Update, LateUpdate, FixedUpdate, OnDisable, OnDestroy;
/// and the pointer and trigger callbacks of the object's colliders. Those calls come on the main thread only.
/// A constructor (and a field setter scene data calls) only sets the component's own state: a load makes each
/// kind of component once on trial, on a pool thread, to check its values, and throws it away. Whatever touches
/// the world or anything shared waits for Awake.
/// </remarks>
[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)]
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject SceneObject { get; private set; } = null!;
    public World World => SceneObject.World;
    public Transform Transform => SceneObject.Transform;

    internal bool Awoken { get; set; }
    internal bool Started { get; set; }
    internal bool IsEnabledCalled { get; set; }
    /// <summary>Removed from its object (or its object destroyed); gets no further calls.</summary>
    public bool IsRemoved { get; internal set; }

    /// <summary>Whether the component takes part: a switched-off component gets no enable, frame or event calls.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            if (SceneObject is { IsLive: true } o && o.ActiveInHierarchy && Awoken && !IsRemoved)
            {
                if (value) World.CallEnable(this); else World.CallDisable(this);
            }
        }
    }

    public bool IsActiveAndEnabled => !IsRemoved && _enabled && SceneObject is not null && SceneObject.ActiveInHierarchy;

    internal void Attach(SceneObject owner) => SceneObject = owner;

    public virtual void Awake() { }
    public virtual void OnEnable() { }
    public virtual void Start() { }
    public virtual void Update() { }
    public virtual void LateUpdate() { }
    /// <summary>In the frame's physics pass, before pointer events and Update; its step is the frame's duration.</summary>
    public virtual void FixedUpdate() { }
    public virtual void OnDisable() { }
    public virtual void OnDestroy() { }

    public virtual void OnPointerEnter() { }
    public virtual void OnPointerOver() { }
    public virtual void OnPointerExit() { }
    public virtual void OnPointerDown() { }
    public virtual void OnPointerUp() { }
    public virtual void OnPointerDrag() { }

    public virtual void OnTriggerEnter(SceneObject other) { }
    public virtual void OnTriggerStay(SceneObject other) { }
    public virtual void OnTriggerExit(SceneObject other) { }

    /// <summary>Whether this component wants per-frame calls; lets the loop skip the rest cheaply.</summary>
    public virtual bool WantsFrameCalls => true;
}

/// <summary>
/// A component that may ask for a scene switch. It names the scenes it would ask for as it stands, so the world can
/// make their components ahead when its object is pressed; a wrong or missing name costs only that head start.
/// </summary>
public interface ISceneSwitcher
{
    /// <summary>Adds the names of the scenes it may ask for (on the main thread).</summary>
    void AddScenesItMayLoad(ICollection<string> into);
}
