/*
 * Checks two pure mappings in Main: the escaping of a push payload for the page, and the numbers
 * reported for a push channel. Neither needs an engine.
 */
using Push;

namespace Assets.Tests;

public class PushTextTests
{
    /// <summary>
    /// Escaping works on UTF-8 bytes with lower-case hex, so 好 becomes three escapes; a space
    /// becomes a plus.
    /// </summary>
    [Theory]
    [InlineData("a b&c", "a+b%26c")]
    [InlineData("{\"url\":\"/p?id=1\"}", "%7b%22url%22%3a%22%2fp%3fid%3d1%22%7d")]
    [InlineData("好", "%e5%a5%bd")]
    [InlineData("tab\there", "tab%09here")]
    [InlineData("keep-._~*()AZaz09", "keep-._~*()AZaz09")]
    public void Payload_is_escaped_byte_by_byte(string payload, string expected) =>
        Assert.Equal(expected, Main.EscapePushPayload(payload));

    /// <summary>
    /// Only channel 4 has system type 2. Channels outside 0 to 4 give token type -1 and system type
    /// 1.
    /// </summary>
    [Theory]
    [InlineData(-1, 1, 1)]
    [InlineData(0, 4, 1)]
    [InlineData(1, 3, 1)]
    [InlineData(2, 5, 1)]
    [InlineData(3, 6, 1)]
    [InlineData(4, 2, 2)]
    [InlineData(5, -1, 1)]
    [InlineData(-2, -1, 1)]
    public void Token_and_system_types_follow_the_channel(int platform, int tokenType, int systemType)
    {
        var push = new ChannelOnly(platform);
        Assert.Equal(tokenType, Main.GetTokenType(push));
        Assert.Equal(systemType, Main.GetSystemType(push));
    }

    /// <summary>
    /// Supplies just the channel number; Register throws, so a mapping that tried to register would
    /// fail the test.
    /// </summary>
    private sealed class ChannelOnly(int platform) : IPush
    {
        public Action<IPush, string>? OnTokenComplete { get; set; }

        public Action<IPush, string>? OnTokenError { get; set; }

        public Action<IPush, string>? OnReceived { get; set; }

        public void Register() => throw new NotSupportedException();

        public string? GetData() => null;

        public int GetPlatform() => platform;
    }
}
