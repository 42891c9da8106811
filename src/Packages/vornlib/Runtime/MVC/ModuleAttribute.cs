namespace VornFrame;

/// <summary>Names a module class and its order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class ModuleAttribute(string moduleName, int order = 255) : Attribute
{
    public string moduleName { get; } = moduleName;

    public int order { get; } = order;
}
