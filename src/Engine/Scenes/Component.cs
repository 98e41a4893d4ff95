using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using Roarshambo.Engine.Timing;

namespace Roarshambo.Engine.Scenes;

/// <summary>
/// A behaviour attached to a scene object. The engine calls, in this order:
/// <list type="number">
/// <item><see cref="OnCreate"/> once: at once when the component is added at run time, or after the
/// whole scene is built for a scene's own objects.</item>
/// <item><see cref="OnStart"/> once, in the start phase of the first frame in which the component is
/// enabled and its object active, before its first <see cref="OnUpdate"/>.</item>
/// <item>Each frame while enabled and active: <see cref="OnPhysicsStep"/> for every 0.02 s of game time
/// the frame holds (none while time is frozen), then <see cref="OnUpdate"/>.</item>
/// <item><see cref="OnDestroy"/> once, when its object is destroyed (at the end of the frame).</item>
/// </list>
/// An exception from any of these is logged with its stack and ends only that call.
/// </summary>
// A trimmed build keeps the step methods of every component, so ComponentSteps can tell which it overrides.
[DynamicallyAccessedMembers(ComponentSteps.StepMethods)]
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject GameObject { get; internal set; } = null!;

    public World World => GameObject.World;

    public Transform Transform => GameObject.Transform;

    /// <summary>When false, the start, physics and per-frame steps are not called.</summary>
    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    public bool IsDestroyed { get; internal set; }

    internal bool Created { get; set; }

    internal bool Started { get; set; }

    /// <summary>Enabled, on an active object that is not destroyed.</summary>
    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && GameObject.ActiveInHierarchy;

    protected internal virtual void OnCreate()
    {
    }

    protected internal virtual void OnStart()
    {
    }

    protected internal virtual void OnUpdate()
    {
    }

    protected internal virtual void OnPhysicsStep()
    {
    }

    /// <summary>
    /// How long <see cref="OnUpdate"/> can go uncalled without missing anything: <see cref="Wait.NextFrame"/>
    /// (the default) when it needs every frame, a wait of game or real seconds until a countdown of its own
    /// runs out, or <see cref="Wait.Never"/> when it only follows what other steps change or moves on by the
    /// frame's length whatever that is. A headless host may then run the frames up to the soonest of these
    /// and of the timed sequences as one longer frame; the window always steps frame by frame.
    /// </summary>
    protected internal virtual Wait NextUpdateDue => Wait.NextFrame;

    protected internal virtual void OnDestroy()
    {
    }

    /// <summary>Starts a timed sequence owned by this component; its first step runs now.</summary>
    public SequenceHandle StartSequence(IEnumerator<Wait> routine, string? name = null) =>
        World.Sequences.Start(this, routine, name ?? GetType().Name);

    public void StopSequence(SequenceHandle handle) => World.Sequences.Stop(handle);

    public void StopAllSequences() => World.Sequences.StopAllOf(this);

    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
}

/// <summary>Which per-frame steps a component type has of its own, so the world visits only those.</summary>
internal readonly record struct ComponentSteps(bool Updates, bool PhysicsSteps)
{
    private static readonly ConcurrentDictionary<Type, ComponentSteps> _known = new();

    internal const DynamicallyAccessedMemberTypes StepMethods = DynamicallyAccessedMemberTypes.PublicMethods | DynamicallyAccessedMemberTypes.NonPublicMethods;

    public static ComponentSteps Of([DynamicallyAccessedMembers(StepMethods)] Type type)
    {
        if (!_known.TryGetValue(type, out var steps))
        {
            steps = new ComponentSteps(Overrides(type, nameof(Component.OnUpdate)), Overrides(type, nameof(Component.OnPhysicsStep)));
            _known[type] = steps;
        }
        return steps;
    }

    private static bool Overrides([DynamicallyAccessedMembers(StepMethods)] Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return method?.DeclaringType != typeof(Component);
    }
}
