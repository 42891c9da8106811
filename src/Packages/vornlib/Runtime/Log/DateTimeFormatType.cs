namespace VornLog;

/// <summary>The date and time formats of <see cref="LogUtils.GetDateTimeStr(DateTimeFormatType)"/>.</summary>
public enum DateTimeFormatType
{
    NONE = 0,
    DATE = 1,
    NOW_TIME = 2,
    NOW_TIME_OF_DAY = 3,
    DATE_NOW_TIME = 4,
    DATE_NOW_TIME_OF_DAY = 5,
}
