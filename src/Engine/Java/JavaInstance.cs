namespace Engine.Java;

/// <summary>
/// A Java-side object. Subclass it per Java class: its public methods are the instance methods and
/// its public properties the fields (see <see cref="JavaSide"/>). The app reaches it through a
/// <see cref="JavaObject"/> handle; a Java-side member giving a <see cref="JavaInstance"/> hands the
/// app a new handle.
/// </summary>
public abstract class JavaInstance : JavaSide
{
    protected JavaInstance(string className)
        : base(className)
    {
    }
}
