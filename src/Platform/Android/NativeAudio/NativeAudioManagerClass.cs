using Engine.Java;
using Engine.Storage;

namespace Platform.Android.NativeAudio;

/// <summary>
/// The native sound player's class on the desktop: <c>init(context)</c> hands out the one player,
/// which plays through the engine's mixer and keeps downloaded sounds in its own folder.
/// </summary>
public sealed class NativeAudioManagerClass : JavaClassImplementation
{
    public const string Name = "com.quorin.nativeaudio.NativeAudioManager";
    public const string CallbackInterface = "com.quorin.nativeaudio.NativeAudioCallback";

    private readonly NativeAudioSettings _settings;
    private readonly Lazy<NativeAudioPlayer> _player;

    public NativeAudioManagerClass(NativeAudioSettings settings)
        : base(Name)
    {
        ArgumentNullException.ThrowIfNull(settings);
        _settings = settings;
        _player = new Lazy<NativeAudioPlayer>(() => new NativeAudioPlayer(new NativeAudioCache(CacheFolderOf(settings))));
    }

    public NativeAudioPlayer init(JavaInstance context)
    {
        ArgumentNullException.ThrowIfNull(context);
        if (_settings.FailInit)
        {
            throw new JavaException("java.lang.IllegalStateException", "The native audio player could not start.");
        }

        return _player.Value;
    }

    private static string CacheFolderOf(NativeAudioSettings settings) =>
        string.IsNullOrEmpty(settings.CacheFolder) ? Path.Combine(AppFolders.PersistentDataPath, "NativeAudio") : Path.GetFullPath(settings.CacheFolder);
}
