/*
 * Posts app ids to the WeChat authorize path and checks that a well-formed one gets a fresh code
 * bound to that app, while the rest get status 400. The codes are then checked directly against
 * the host's own record of what it issued.
 */
using System.Net;
using System.Net.Http.Json;
using DevCloud.WeChat;

namespace DevCloud.Tests;

public sealed class WeChatLoginServiceTests
{
    [Fact]
    public async Task A_well_formed_app_gets_a_new_one_time_code_and_anything_else_is_refused()
    {
        using var cloud = new DevCloudFixture();
        var address = new Uri(cloud.Host.BaseAddress, WeChatLoginService.AuthorizePath);

        // Posts a new form on each call, so two calls with the same app id show whether codes are
        // repeated.
        async Task<string> Code()
        {
            using var form = new FormUrlEncodedContent([new("appid", "wx0123456789abcdef")]);
            using var answer = await cloud.Http.PostAsync(address, form);
            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            return (await answer.Content.ReadFromJsonAsync<CodeAnswer>())!.code!;
        }

        var (first, second) = (await Code(), await Code());
        Assert.Matches("^[0-9a-f]{32}$", first);
        Assert.NotEqual(first, second);
        Assert.True(cloud.Host.WeChatLogin.Issued(first, "wx0123456789abcdef"));
        Assert.False(cloud.Host.WeChatLogin.Issued(first, "wxfedcba9876543210"));

        // Empty, upper-case hex, a trailing line feed and too short. The line feed matters because
        // a .NET pattern ending in $ would still match before it.
        foreach (var appId in new[] { "", "wx0123456789ABCDEF", "wx0123456789abcdef\n", "wx0123" })
        {
            using var form = new FormUrlEncodedContent([new("appid", appId)]);
            using var refused = await cloud.Http.PostAsync(address, form);
            Assert.Equal(HttpStatusCode.BadRequest, refused.StatusCode);
        }

        // The app id is valid here; only the JSON body, sent in place of a form, is wrong.
        using var notForm = await cloud.Http.PostAsync(address, JsonContent.Create(new { appid = "wx0123456789abcdef" }));
        Assert.Equal(HttpStatusCode.BadRequest, notForm.StatusCode);
    }

    private sealed record CodeAnswer(string? code);
}
