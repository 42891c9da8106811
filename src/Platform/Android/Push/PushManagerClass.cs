using System.Security.Cryptography;
using System.Text;
using Engine.Device;
using Engine.Java;

namespace Platform.Android.Push;

/// <summary>
/// The push library on the desktop. Registering delivers the configured token (or one made from
/// the installation id, so it stays the same across runs) on a thread of its own, as the library
/// does, and connects the device to the push service: a notification sent to it while the app
/// runs reaches <c>OnReceive</c> on the connection's thread. The payload of the notification
/// that opened the app is handed out once by <c>GetData</c>.
/// </summary>
internal sealed class PushManagerClass : JavaClassImplementation
{
    public const string Name = "com.quorin.pushlib.PushManager";
    public const string CallbackInterface = "com.quorin.pushlib.enginesignal.PushCallback";

    public PushManagerClass(PushSettings settings)
        : base(Name)
    {
        ArgumentNullException.ThrowIfNull(settings);
        Platform = settings.Channel;
        Instance = new PushManager(settings);
    }

    public PushManager Instance { get; }

    public int Platform { get; set; }

    /// <summary>A token that belongs to this installation.</summary>
    public static string InstallationToken()
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes("push:" + DeviceInfo.UniqueIdentifier));
        return "desktop-" + Convert.ToHexStringLower(hash, 0, 16);
    }

    public sealed class PushManager : JavaInstance
    {
        private readonly PushSettings _settings;
        private readonly object _gate = new();
        private JavaProxy? _callback;
        private string? _pending;
        private PushChannel? _channel;

        internal PushManager(PushSettings settings)
            : base(Name)
        {
            _settings = settings;
            _pending = settings.Payload;
        }

        public void EngineSetPushCallback(JavaProxy callback)
        {
            lock (_gate)
            {
                _callback = callback;
            }
        }

        public void Register(JavaInstance activity)
        {
            JavaProxy? callback;
            lock (_gate)
            {
                callback = _callback;
            }

            if (callback == null)
            {
                return;
            }

            var error = _settings.TokenError;
            var token = string.IsNullOrEmpty(_settings.Token) ? InstallationToken() : _settings.Token;
            if (string.IsNullOrEmpty(error))
            {
                Connect(token);
            }

            _ = Task.Run(() =>
            {
                if (string.IsNullOrEmpty(error))
                {
                    callback.Invoke("OnTokenComplete", token);
                }
                else
                {
                    callback.Invoke("OnTokenError", error);
                }
            });
        }

        /// <summary>The pending payload, once; afterwards the empty text until another arrives.</summary>
        public string GetData(JavaInstance activity)
        {
            lock (_gate)
            {
                var data = _pending ?? string.Empty;
                _pending = null;
                return data;
            }
        }

        // The connection to the push service, made at the first registration and kept.
        private void Connect(string token)
        {
            if (!Uri.TryCreate(_settings.Service, UriKind.Absolute, out var service))
            {
                return;
            }

            PushChannel channel;
            lock (_gate)
            {
                if (_channel != null)
                {
                    return;
                }

                channel = _channel = new PushChannel(service, token, Received);
            }

            channel.Start();
        }

        private void Received(string payload)
        {
            JavaProxy? callback;
            lock (_gate)
            {
                callback = _callback;
            }

            callback?.Invoke("OnReceive", payload);
        }
    }
}
