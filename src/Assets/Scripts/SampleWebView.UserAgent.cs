using System.Globalization;
using Engine.Device;

namespace Assets.Scripts;

/// <summary>The user agent of the page: the platform's own followed by the device and build facts.</summary>
public partial class SampleWebView
{
    /// <summary>The product's tag in the user agent.</summary>
    public string appUASign = "ai-marlet";

    /// <summary>The kind of device, as the page sees it.</summary>
    public enum ENUMHERE
    {
        Tablet = 0,
        Phone = 1,
    }

    /// <summary>Diagonals up to this size are phones whatever their proportions.</summary>
    public const float PhoneMaxDiagonalInches = 6.5f;

    /// <summary>Displays at least this elongated are phones whatever their size.</summary>
    public const float PhoneMinAspectRatio = 2.0f;

    /// <summary>A tablet is a large display that is not elongated; everything else is a phone.</summary>
    public static ENUMHERE DeviceTypeOf(float diagonalInches, int systemWidth, int systemHeight)
    {
        var aspect = AspectRatio(systemWidth, systemHeight);
        return diagonalInches <= PhoneMaxDiagonalInches || aspect >= PhoneMinAspectRatio ? ENUMHERE.Phone : ENUMHERE.Tablet;
    }

    public static float DiagonalInches(int widthPixels, int heightPixels, float xdpi, float ydpi) =>
        MathF.Sqrt(MathF.Pow(widthPixels / xdpi, 2) + MathF.Pow(heightPixels / ydpi, 2));

    /// <summary>The larger side divided by the smaller.</summary>
    public static float AspectRatio(int width, int height) =>
        (float)Math.Max(width, height) / Math.Max(1, Math.Min(width, height));

    public static string NetTypeText(NetworkReachability reachability) => reachability switch
    {
        NetworkReachability.NotReachable => "NetType:none",
        NetworkReachability.ViaCarrierDataNetwork => "NetType:4G",
        NetworkReachability.ViaLocalAreaNetwork => "NetType:wifi",
        _ => string.Empty,
    };

    /// <summary>
    /// The fields that follow the platform's user agent on Android. Floats carry at most seven
    /// significant digits in the current culture; a missing value is written as the empty text.
    /// </summary>
    public static string AndroidUserAgentFields(UserAgentFacts facts, string appUASign)
    {
        var culture = CultureInfo.CurrentCulture;
        var type = DeviceTypeOf(facts.DiagonalInches, facts.SystemWidth, facts.SystemHeight);
        var screen = string.Format(
            culture,
            "width:{0} height:{1} xdpi {2} ydpi {3} deviceType: {4} SizeInInches:{5} aspectRatio:{6}",
            facts.WidthPixels,
            facts.HeightPixels,
            Float(facts.Xdpi),
            Float(facts.Ydpi),
            type,
            Float(facts.DiagonalInches),
            Float(facts.ScreenAspectRatio));
        return string.Format(
            culture,
            "{0} {1} {2} {3} {4} {5} battery:{6} {7} env:{8} channel:{9} buildID:{10} {11}",
            screen,
            type == ENUMHERE.Phone ? "phone" : "pad",
            facts.Model,
            facts.Name,
            facts.OperatingSystem,
            facts.ProcessorType,
            Float(facts.BatteryLevel),
            appUASign,
            facts.DevType,
            facts.Channel,
            facts.BuildNum,
            NetTypeText(facts.Reachability));
    }

    /// <summary>The fields of the iOS build: the store channel and the review state.</summary>
    public static string IosUserAgentFields(UserAgentFacts facts, string appUASign, bool inReview) => string.Format(
        CultureInfo.CurrentCulture,
        "{0} {1} {2} {3} {4} battery:{5} {6} env:{7} channel:{8} buildID:{9} {10} {11}",
        DeviceTypeOf(facts.DiagonalInches, facts.SystemWidth, facts.SystemHeight) == ENUMHERE.Phone ? "phone" : "pad",
        facts.Model,
        facts.Name,
        facts.OperatingSystem,
        facts.ProcessorType,
        Float(facts.BatteryLevel),
        appUASign,
        facts.DevType,
        "appstore",
        facts.BuildNum,
        inReview ? "inReview" : string.Empty,
        NetTypeText(facts.Reachability));

    /// <summary>The fields of the macOS build.</summary>
    public static string MacUserAgentFields(UserAgentFacts facts, string appUASign) => string.Format(
        CultureInfo.CurrentCulture,
        "{0} {1} {2} {3} battery:{4} AppleWebKit/537.36 {5} env:{6} buildID:{7} {8}",
        facts.Model,
        facts.Name,
        facts.OperatingSystem,
        facts.ProcessorType,
        Float(facts.BatteryLevel),
        appUASign,
        facts.DevType,
        facts.BuildNum,
        NetTypeText(facts.Reachability));

    private static string Float(float value) => value.ToString("G7", CultureInfo.CurrentCulture);
}

/// <summary>What the Android user agent reports about the device, the build and the network.</summary>
public sealed record UserAgentFacts
{
    public int WidthPixels { get; init; }

    public int HeightPixels { get; init; }

    public float Xdpi { get; init; }

    public float Ydpi { get; init; }

    /// <summary>The display's full size in pixels, which decides phone or tablet.</summary>
    public int SystemWidth { get; init; }

    public int SystemHeight { get; init; }

    /// <summary>The engine screen's larger side over its smaller one.</summary>
    public float ScreenAspectRatio { get; init; }

    public float DiagonalInches => SampleWebView.DiagonalInches(WidthPixels, HeightPixels, Xdpi, Ydpi);

    public string? Model { get; init; }

    public string? Name { get; init; }

    public string? OperatingSystem { get; init; }

    public string? ProcessorType { get; init; }

    /// <summary>0 to 1, or -1 when unknown.</summary>
    public float BatteryLevel { get; init; }

    public string? DevType { get; init; }

    public string? Channel { get; init; }

    /// <summary>The build number in decimal, or null without a build configuration.</summary>
    public string? BuildNum { get; init; }

    public NetworkReachability Reachability { get; init; }
}
