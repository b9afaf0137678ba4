/*
 * Finds by reflection which life-cycle methods a component type overrides and keeps the answer per
 * type. The first call of Of for a type runs the private constructor; later calls return the
 * cached instance. ComponentLifecycle consults the flags when it enables a component, so a type
 * that doesn't override Update stays out of the update list.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace LanternKit.Engine.Core;

/// <summary>What the engine needs to know of a component type, read once per type: which life-cycle methods it overrides and its execution order.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();

    private ComponentTypeInfo(Type type)
    {
        HasStart = Overrides(type, nameof(Component.Start));
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasPause = Overrides(type, nameof(Component.OnApplicationPause), typeof(bool));
        HasFocus = Overrides(type, nameof(Component.OnApplicationFocus), typeof(bool));
        HasQuit = Overrides(type, nameof(Component.OnApplicationQuit));
        HasLowMemory = Overrides(type, nameof(Component.OnLowMemory));
        ExecutionOrder = type.GetCustomAttribute<ExecutionOrderAttribute>(inherit: true)?.Order ?? 0;
    }

    public bool HasStart { get; }

    public bool HasUpdate { get; }

    public bool HasLateUpdate { get; }

    public bool HasFixedUpdate { get; }

    public bool HasPause { get; }

    public bool HasFocus { get; }

    public bool HasQuit { get; }

    public bool HasLowMemory { get; }

    public int ExecutionOrder { get; }

    /// <summary>
    /// Threads racing on a new type may build two instances, but one is stored and returned to
    /// both; instances are immutable, so the spare does no harm.
    /// </summary>
    public static ComponentTypeInfo Of(Type type) => Cache.GetOrAdd(type, static t => new ComponentTypeInfo(t));

    private static bool Overrides(Type type, string name, params Type[] parameters)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, parameters);
        // GetBaseDefinition leads to the first declaration of the virtual method, so a method that
        // merely hides Start with "new" doesn't count, while an override inherited from an
        // intermediate base class does.
        return method is not null && method.GetBaseDefinition().DeclaringType == typeof(Component) && method.DeclaringType != typeof(Component);
    }
}
