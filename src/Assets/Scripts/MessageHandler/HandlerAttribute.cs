namespace Assets.Scripts.MessageHandler;

/// <summary>Registers the marked handler class under a bridge method's name.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class HandlerAttribute : Attribute
{
    public HandlerAttribute(string name)
    {
        this.name = name;
    }

    public string name { get; }
}
