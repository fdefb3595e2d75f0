namespace FlexRun.Engine;

/// <summary>
/// Orders creation (and the per-frame steps) of components: lower runs first; components without the
/// attribute have order 0 and run in the order they were added.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true, AllowMultiple = false)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}
