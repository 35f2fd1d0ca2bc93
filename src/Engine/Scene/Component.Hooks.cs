using System.Collections.Concurrent;
using System.Reflection;

namespace Quellor.Engine;

public abstract partial class Component
{
    private static readonly ConcurrentDictionary<Type, ComponentHooks> FrameHookCache = new();

    /// <summary>The per-frame calls this component's type overrides.</summary>
    internal ComponentHooks Hooks { get; set; }

    /// <summary>The physics world's note of which contact and trigger calls this type overrides (−1 until it first looks).</summary>
    internal int ContactHandlers = -1;

    /// <summary>Which per-frame calls a component type overrides, found once per type: the frame loop visits only those.</summary>
    internal static ComponentHooks FrameHooksOf(Type type) => FrameHookCache.GetOrAdd(type, static t =>
    {
        var found = ComponentHooks.None;
        if (Overrides(t, nameof(OnUpdate)))
            found |= ComponentHooks.Update;
        if (Overrides(t, nameof(OnLateUpdate)))
            found |= ComponentHooks.LateUpdate;
        if (Overrides(t, nameof(OnFixedStep)))
            found |= ComponentHooks.FixedStep;
        return found;
    });

    private static bool Overrides(Type type, string name) =>
        type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes)?.DeclaringType != typeof(Component);
}
