namespace Engine.Java;

/// <summary>
/// The Java side of one Java class, registered by its class name with <see cref="JavaRuntime.Register"/>.
/// Write one subclass per Java class: its public methods are the class's static methods and its
/// public properties the static fields (see <see cref="JavaSide"/>); override <see cref="Construct"/>
/// when the app creates objects of the class.
/// </summary>
/// <example>
/// <code>
/// sealed class VibrationManagerClass() : JavaClassImplementation("com.example.VibrationManager")
/// {
///     public string CHANNEL { get; set; } = "default";          // static field
///     public bool HasVibrator() => true;                          // static method
///     public void Vibrate(long[] pattern, int repeat) { ... }
///     protected override JavaInstance Construct(object?[] args) => new VibrationManager();
/// }
/// </code>
/// </example>
public abstract class JavaClassImplementation : JavaSide
{
    protected JavaClassImplementation(string className)
        : base(className)
    {
    }

    /// <summary>Creates an object of the class for <c>new JavaObject(className, args)</c>.</summary>
    protected internal virtual JavaInstance Construct(object?[] args) =>
        throw new JavaException(JavaException.NoSuchMethod, $"{ClassName}.<init>({JavaValues.Describe(args)})");
}
