using System.Diagnostics.CodeAnalysis;

namespace Velmora.Engine;

/// <summary>
/// Base of scene objects and components: an instance id, a name, and the destroyed state.
/// A destroyed object (or one whose destroy is pending) tests as absent: use <see cref="EngineObjectExtensions.IsAlive"/>.
/// </summary>
public abstract class EngineObject
{
    internal readonly EngineRuntime runtime;
    internal bool doomed;     // Destroy was asked (for a component: or for its object); absent from now on, torn down at the end of the frame
    internal bool destroyed;  // torn down

    internal int instanceId;

    private protected EngineObject(EngineRuntime runtime)
    {
        this.runtime = runtime;
        instanceId = runtime.NextInstanceId();
    }

    /// <summary>Unique within its runtime, never reused.</summary>
    public int InstanceId => instanceId;

    public abstract string Name { get; set; }

    /// <summary>The runtime this object lives in.</summary>
    public EngineRuntime Runtime => runtime;

    internal bool Absent => doomed;

    /// <summary>Destroys an object or a component at the end of the current frame; from now on it tests as absent.</summary>
    public static void Destroy(EngineObject? target)
    {
        if (target is null || target.Absent) return;
        target.runtime.QueueDestroy(target);
    }

    /// <summary>What a copy's root name adds to its original's or template's name.</summary>
    public const string CopySuffix = "(Clone)";

    /// <summary>The name a copy of <paramref name="name"/> gets.</summary>
    public static string CopyName(string name) => name + CopySuffix;

    /// <summary>Copies a live object's tree; the copy's root is named after the original plus "(Clone)".</summary>
    public static SceneObject Instantiate(SceneObject original, Transform? parent = null, bool worldPositionStays = false)
        => original.runtime.Instantiate(original, parent, worldPositionStays);

    /// <summary>Copies the object carrying <paramref name="original"/> and returns the copy's matching component.</summary>
    public static T Instantiate<T>(T original, Transform? parent = null) where T : Component
        => original.runtime.Instantiate(original, parent);

    /// <summary>Builds an object tree from a template; the root is named after the template plus "(Clone)".</summary>
    public static SceneObject Instantiate(TemplateAsset template, Transform? parent = null)
        => EngineRuntime.Current.Instantiate(template, parent);

    /// <summary>The first enabled component of type <typeparamref name="T"/> on an active object in the loaded scenes.</summary>
    public static T? FindFirst<T>() where T : class => EngineRuntime.Current.FindFirst<T>();

    public override string ToString() => $"{Name} ({GetType().Name})";
}

public static class EngineObjectExtensions
{
    /// <summary>False for null and for an object or component that was destroyed (or is to be destroyed this frame).</summary>
    public static bool IsAlive([NotNullWhen(true)] this EngineObject? target) => target is not null && !target.Absent;
}
