/// <summary>The system settings pages the app opens.</summary>
public enum SettingType
{
    /// <summary>The notification settings.</summary>
    Push = 0,

    /// <summary>The app's permission settings.</summary>
    Other = 1,

    /// <summary>The photo access settings.</summary>
    Gallery = 2,
}
