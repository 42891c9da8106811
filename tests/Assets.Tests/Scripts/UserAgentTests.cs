/*
 * Checks how SampleWebView turns a set of device facts into the fields of a user agent, and how it
 * tells a phone from a tablet. The Android, iOS and macOS tests share the Phone facts, vary them
 * with copies, and compare the whole line, so field order, spacing and number format are all
 * pinned. They run through WithCulture because decimal numbers follow the current culture.
 */
using System.Globalization;
using Assets.Scripts;
using Engine.Device;

namespace Assets.Tests.Scripts;

public class UserAgentTests
{
    /// <summary>
    /// The two densities differ, so swapping them would show: 1080 / 409.432 is about 2.638 inches
    /// and 2340 / 411.891 about 5.681, which gives the diagonal of 6.263629 expected below.
    /// </summary>
    private static readonly UserAgentFacts Phone = new()
    {
        WidthPixels = 1080,
        HeightPixels = 2340,
        Xdpi = 409.432f,
        Ydpi = 411.891f,
        SystemWidth = 1080,
        SystemHeight = 2340,
        ScreenAspectRatio = 2340f / 1080f,
        Model = "Model X",
        Name = "Test phone",
        OperatingSystem = "Android OS 14",
        ProcessorType = "ARM64",
        BatteryLevel = 0.85f,
        DevType = "qa",
        Channel = "official",
        BuildNum = "1203",
        Reachability = NetworkReachability.ViaLocalAreaNetwork,
    };

    /// <summary>
    /// Orientation must not matter: 2400 / 1080 in portrait and 2000 / 1000 in landscape both count
    /// as elongated, so the longer side is divided by the shorter. Above the size limit, 1.6 still
    /// makes a tablet while 2.0 already makes a phone.
    /// </summary>
    [Theory]
    [InlineData(6.1f, 1000, 1600, SampleWebView.ENUMHERE.Phone)] // small: a phone whatever its shape
    [InlineData(6.5f, 1200, 1600, SampleWebView.ENUMHERE.Phone)] // the limit itself is still a phone
    [InlineData(8f, 1600, 2560, SampleWebView.ENUMHERE.Tablet)] // 16:10
    [InlineData(7f, 1080, 2400, SampleWebView.ENUMHERE.Phone)] // 20:9 is elongated
    [InlineData(10f, 2000, 1000, SampleWebView.ENUMHERE.Phone)] // exactly 2.0, landscape
    public void Device_type_follows_diagonal_and_aspect_ratio(float diagonal, int width, int height, SampleWebView.ENUMHERE expected) =>
        Assert.Equal(expected, SampleWebView.DeviceTypeOf(diagonal, width, height));

    [Fact]
    public void Phone_fields_list_every_fact_in_order()
    {
        var line = WithCulture(CultureInfo.InvariantCulture, () => SampleWebView.AndroidUserAgentFields(Phone, "ai-marlet"));

        Assert.Equal(
            "width:1080 height:2340 xdpi 409.432 ydpi 411.891 deviceType: Phone SizeInInches:6.263629 aspectRatio:2.166667 "
            + "phone Model X Test phone Android OS 14 ARM64 battery:0.85 ai-marlet env:qa channel:official buildID:1203 NetType:wifi",
            line);
    }

    [Fact]
    public void Tablet_fields_use_pad_the_current_culture_and_empty_texts_for_missing_values()
    {
        // At 240 dpi the sides are 6.667 and 10.667 inches, a diagonal of 12.57864 at ratio 1.6,
        // hence a tablet.
        var tablet = Phone with
        {
            WidthPixels = 1600,
            HeightPixels = 2560,
            Xdpi = 240f,
            Ydpi = 240f,
            SystemWidth = 1600,
            SystemHeight = 2560,
            ScreenAspectRatio = 1.6f,
            BatteryLevel = -1f,
            DevType = null,
            BuildNum = null,
            Reachability = NetworkReachability.NotReachable,
        };

        var line = WithCulture(new CultureInfo("de-DE"), () => SampleWebView.AndroidUserAgentFields(tablet, "ai-marlet"));

        Assert.Equal(
            "width:1600 height:2560 xdpi 240 ydpi 240 deviceType: Tablet SizeInInches:12,57864 aspectRatio:1,6 "
            + "pad Model X Test phone Android OS 14 ARM64 battery:-1 ai-marlet env: channel:official buildID: NetType:none",
            line);
    }

    [Fact]
    public void The_ios_and_macos_builds_list_their_own_fields()
    {
        var (ios, mac) = WithCulture(CultureInfo.InvariantCulture, () =>
            (SampleWebView.IosUserAgentFields(Phone, "ai-marlet", inReview: true), SampleWebView.MacUserAgentFields(Phone with { Reachability = NetworkReachability.ViaCarrierDataNetwork }, "ai-marlet")));

        // The channel here is appstore although the facts say official.
        Assert.Equal("phone Model X Test phone Android OS 14 ARM64 battery:0.85 ai-marlet env:qa channel:appstore buildID:1203 inReview NetType:wifi", ios);
        // This line has neither the phone or pad word nor a channel, and the carrier network reads
        // as 4G.
        Assert.Equal("Model X Test phone Android OS 14 ARM64 battery:0.85 AppleWebKit/537.36 ai-marlet env:qa buildID:1203 NetType:4G", mac);
    }

    private static T WithCulture<T>(CultureInfo culture, Func<T> run)
    {
        var saved = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = culture;
        try
        {
            // The text must be built inside run; anything evaluated lazily after the return would
            // see the restored culture.
            return run();
        }
        finally
        {
            CultureInfo.CurrentCulture = saved;
        }
    }
}
