/*
 * Checks how VirtualOrigin maps the addresses of one made-up http host to files under a root
 * folder. The constructor builds a fresh tree for each test, with a secret file just outside the
 * root and links that stay inside or lead out. Owns says whether an address belongs to the host
 * and Resolve gives the file or null, so a missing file and a foreign address differ in Owns
 * alone. InBrowser turns hybrid addresses of the same host into http ones.
 */
using Platform.WebView.Chromium;
using TestSupport;

namespace Platform.WebView.Tests;

public sealed class VirtualOriginTests : IDisposable
{
    private readonly TempFolder _folder = new();
    private readonly VirtualOrigin _origin;

    public VirtualOriginTests()
    {
        var root = _folder.Combine("webserver");
        Directory.CreateDirectory(Path.Combine(root, "js"));
        File.WriteAllText(Path.Combine(root, "index.html"), "home");
        File.WriteAllText(Path.Combine(root, "js", "app.js"), "js");
        File.WriteAllText(Path.Combine(root, "js", "index.html"), "sub");
        File.WriteAllText(Path.Combine(root, "a b.txt"), "spaced");
        File.WriteAllText(_folder.Combine("secret.txt"), "outside");
        File.CreateSymbolicLink(Path.Combine(root, "alias.js"), Path.Combine("js", "app.js"));
        File.CreateSymbolicLink(Path.Combine(root, "out.txt"), _folder.Combine("secret.txt"));
        // A relative link target counts from the link's own folder, so js/up leads two levels
        // above js, to the folder that holds secret.txt.
        Directory.CreateSymbolicLink(Path.Combine(root, "js", "up"), "../..");
        _origin = new VirtualOrigin("App", root);
    }

    [Theory]
    [InlineData("http://app/", "index.html")]
    [InlineData("http://APP/?x=1#top", "index.html")]
    [InlineData("http://app/js/app.js?v=3", "js/app.js")]
    [InlineData("http://app/js/", "js/index.html")]
    [InlineData("http://app/a%20b.txt", "a b.txt")]
    [InlineData("http://app/alias.js", "js/app.js")]
    public void PathsNameFilesOfThePackage(string url, string expected)
    {
        Assert.Equal(Path.Combine(_folder.Combine("webserver"), expected), _origin.Resolve(url));
    }

    /// <summary>
    /// A folder needs its closing slash before its index.html is found, so /js gives nothing
    /// although js/index.html exists. Several other rows try to leave the root through encoded
    /// dots, slashes and backslashes, or through links.
    /// </summary>
    [Theory]
    [InlineData("http://app/missing.js")]
    [InlineData("http://app/js")]
    [InlineData("http://app/%2e%2e/secret.txt")]
    [InlineData("http://app/..%2fsecret.txt")]
    [InlineData("http://app/js/..%5c..%5csecret.txt")]
    [InlineData("http://app/%00index.html")]
    [InlineData("http://app/out.txt")]
    [InlineData("http://app/js/up/secret.txt")]
    public void MissingFilesAndEscapesOutOfThePackageAreNotFound(string url)
    {
        Assert.True(_origin.Owns(url));
        Assert.Null(_origin.Resolve(url));
    }

    [Theory]
    [InlineData("https://app/")]
    [InlineData("http://app:8080/")]
    [InlineData("http://other/")]
    [InlineData("http://app.example.com/")]
    [InlineData("not a url")]
    public void OtherAddressesAreNotTheOrigin(string url)
    {
        Assert.False(_origin.Owns(url));
        Assert.Null(_origin.Resolve(url));
    }

    /// <summary>
    /// When the host matches and there is no port or user name, the scheme changes to http and the
    /// path, query and fragment are kept. Any other address comes back as it was.
    /// </summary>
    [Theory]
    [InlineData("hybrid://app/", "http://app/")]
    [InlineData("hybrid://APP/js/app.js?v=3#top", "http://app/js/app.js?v=3#top")]
    [InlineData("hybrid://app:9/", "hybrid://app:9/")]
    [InlineData("hybrid://user@app/", "hybrid://user@app/")]
    [InlineData("hybrid://other/", "hybrid://other/")]
    [InlineData("http://app/x", "http://app/x")]
    [InlineData("https://example.com/", "https://example.com/")]
    public void TheIosOriginOpensAsTheSamePathOfTheHttpOrigin(string url, string opened)
    {
        Assert.Equal(opened, _origin.InBrowser(url));
    }

    [Fact]
    public void TheOriginIsTheLowerCaseHttpHost()
    {
        Assert.Equal("http://app", _origin.Origin);
        Assert.Equal("http://app/", _origin.HomeUrl);
        Assert.Throws<ArgumentException>(() => new VirtualOrigin("app:80", _folder.Path));
    }

    public void Dispose() => _folder.Dispose();
}
