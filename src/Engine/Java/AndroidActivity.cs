namespace Engine.Java;

/// <summary>
/// The app's Android activity on the desktop. <c>getSystemService(name)</c> gives the system service
/// registered under that name, or null for a service the desktop does not offer (as Android does).
/// </summary>
public sealed class AndroidActivity : JavaInstance
{
    public const string Name = "android.app.Activity";

    private readonly Dictionary<string, JavaInstance> _services = new(StringComparer.Ordinal);

    public AndroidActivity()
        : base(Name)
    {
    }

    /// <summary>Offers a system service (e.g. "vibrator") to the app's Java classes.</summary>
    public void AddSystemService(string serviceName, JavaInstance service)
    {
        ArgumentNullException.ThrowIfNull(serviceName);
        ArgumentNullException.ThrowIfNull(service);
        lock (_services)
        {
            _services[serviceName] = service;
        }
    }

    public JavaInstance? getSystemService(string? serviceName)
    {
        lock (_services)
        {
            return serviceName != null && _services.TryGetValue(serviceName, out var service) ? service : null;
        }
    }
}
