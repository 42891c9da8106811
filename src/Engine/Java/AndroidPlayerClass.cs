namespace Engine.Java;

/// <summary>
/// The host's Android player class: its static <c>currentActivity</c> is the app's one activity,
/// the context that the Android classes of the app take as their first argument.
/// </summary>
public sealed class AndroidPlayerClass : JavaClassImplementation
{
    /// <summary>The Java class name the app opens to reach the activity.</summary>
    public const string Name = "engine.android.EnginePlayer";

    public AndroidPlayerClass()
        : base(Name)
    {
    }

    /// <summary>The foreground activity, one object for the life of the process.</summary>
    public AndroidActivity currentActivity { get; } = new();
}
