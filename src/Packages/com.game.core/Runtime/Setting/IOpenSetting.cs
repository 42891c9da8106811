/// <summary>Opens the system settings pages and tells whether the app may post notifications.</summary>
public interface IOpenSetting
{
    void Open(SettingType type);

    bool HasPushPermission();
}
