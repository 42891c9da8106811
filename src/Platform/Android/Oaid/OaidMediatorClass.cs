using System.Security.Cryptography;
using System.Text;
using Engine.Device;
using Engine.Java;

namespace Platform.Android.Oaid;

/// <summary>
/// The advertising-id mediator on the desktop. A query is answered through its getter after the
/// configured delay, on a thread of its own as on the phone, with the identifier, an error, or
/// not at all, as the settings say.
/// </summary>
public sealed class OaidMediatorClass(OaidSettings settings) : JavaClassImplementation(Name)
{
    public const string Name = "com.quorin.oaid.OAIDMediator";
    public const string GetterInterface = "com.quorin.oaid.IGetterInterface";

    private readonly OaidSettings _settings = settings ?? throw new ArgumentNullException(nameof(settings));

    /// <summary>An identifier that belongs to this installation and never shows the id it is made from.</summary>
    public static string InstallationIdentifier()
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("oaid:" + DeviceInfo.UniqueIdentifier));
        return Convert.ToHexStringLower(hash, 0, 16);
    }

    public bool supportedOAID(JavaInstance activity) => _settings.Supported;

    public void getOAID(JavaInstance activity, JavaProxy getter) => Answer(getter);

    public void getDeviceIdentifier(JavaInstance activity, JavaProxy getter) => Answer(getter);

    private void Answer(JavaProxy getter)
    {
        ArgumentNullException.ThrowIfNull(getter);
        var settings = _settings;
        var identifier = string.IsNullOrEmpty(settings.Identifier) ? InstallationIdentifier() : settings.Identifier;
        if (settings.Outcome == OaidOutcome.Silent)
        {
            return;
        }

        _ = Task.Run(async () =>
        {
            await Task.Delay(Math.Max(0, settings.DelayMilliseconds)).ConfigureAwait(false);
            if (settings.Outcome == OaidOutcome.Identifier)
            {
                getter.Invoke("onOAIDGetComplete", identifier);
            }
            else
            {
                getter.Invoke("onOAIDGetError", settings.Error);
            }
        });
    }
}
