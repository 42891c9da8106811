using System.Globalization;
using System.Runtime.InteropServices;
using Engine.Storage;

namespace Engine.Device;

/// <summary>
/// Facts about the device the app runs on. Model and name are settings (a neutral name, never the
/// machine's host name); the operating system, processor and battery are read from the machine.
/// The app reads them and never sets them; the host changes them through <c>DeviceFacts</c>.
/// </summary>
public static class DeviceInfo
{
    private const string IdFileName = "device-id";

    private static State Current => EngineState.Current.Device;

    public static string Model => Current.Model;

    public static string Name => Current.Name;

    public static string OperatingSystem => RuntimeInformation.OSDescription;

    public static string ProcessorType =>
        string.Create(CultureInfo.InvariantCulture, $"{RuntimeInformation.ProcessArchitecture} {Environment.ProcessorCount} cores");

    /// <summary>The largest texture side the host can draw.</summary>
    public static int MaxTextureSize => Current.MaxTextureSize;

    /// <summary>Battery charge from 0 to 1, or -1 when the machine has no battery to read.</summary>
    public static float BatteryLevel
    {
        get
        {
            try
            {
                const string Supplies = "/sys/class/power_supply";
                if (!Directory.Exists(Supplies))
                {
                    return -1f;
                }

                foreach (var dir in Directory.GetDirectories(Supplies, "BAT*"))
                {
                    var capacity = Path.Combine(dir, "capacity");
                    if (File.Exists(capacity) && int.TryParse(File.ReadAllText(capacity).Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out var percent))
                    {
                        return Math.Clamp(percent, 0, 100) / 100f;
                    }
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
            }

            return -1f;
        }
    }

    /// <summary>
    /// An identifier for this installation: made once, kept in a file beside the preferences (so
    /// clearing the preferences does not change it).
    /// </summary>
    public static string UniqueIdentifier => Current.UniqueIdentifier;

    /// <summary>The device of one engine run: its settings, and the identifier once read.</summary>
    internal sealed class State
    {
        private readonly object _idGate = new();
        private readonly string _idFolder;
        private string? _uniqueIdentifier;

        /// <summary>Before any host: the identifier file lives in the working folder.</summary>
        public State()
        {
            _idFolder = string.Empty;
        }

        /// <param name="model">The device model the app reports.</param>
        /// <param name="name">The device name the app reports.</param>
        /// <param name="preferencesFile">The preferences file, beside which the identifier is kept.</param>
        public State(string model, string name, string preferencesFile)
        {
            Model = model;
            Name = name;
            _idFolder = Path.GetDirectoryName(Path.GetFullPath(preferencesFile))!;
        }

        public string Model { get; set; } = "Desktop";

        public string Name { get; } = "Desktop device";

        public int MaxTextureSize { get; set; } = 8192;

        public string UniqueIdentifier
        {
            get
            {
                lock (_idGate)
                {
                    if (_uniqueIdentifier != null)
                    {
                        return _uniqueIdentifier;
                    }

                    var file = Path.Combine(_idFolder, IdFileName);
                    if (File.Exists(file))
                    {
                        var stored = File.ReadAllText(file).Trim();
                        if (stored.Length == 32 && stored.All(Uri.IsHexDigit))
                        {
                            return _uniqueIdentifier = stored;
                        }
                    }

                    _uniqueIdentifier = Guid.NewGuid().ToString("N");
                    AtomicFile.WriteAllText(file, _uniqueIdentifier);
                    return _uniqueIdentifier;
                }
            }
        }
    }
}
