namespace Engine.Device;

/// <summary>The platform the app believes it runs on; Android unless a setting says otherwise.</summary>
public enum RuntimePlatform
{
    Android,
    IPhonePlayer,
    WindowsPlayer,
    OSXPlayer,
    LinuxPlayer,
    WindowsEditor,
    OSXEditor,
    LinuxEditor,
}
