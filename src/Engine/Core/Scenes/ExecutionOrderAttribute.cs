namespace LanternKit.Engine.Core;

/// <summary>Orders a component type's per-frame calls against other types: lower values run first (default 0).</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
