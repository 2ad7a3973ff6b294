namespace Haoli.Engine;

/// <summary>
/// Orders start-up steps: lower values start first; equal values start in creation order.
/// The default is 0.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
