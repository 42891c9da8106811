using System.Globalization;
using System.Net;
using System.Reflection;
using System.Text;
using Engine.Logging;
using Engine.Storage;

namespace NativePlugin.Fallback;

/// <summary>
/// A small HTTP file server on the loopback interface: files of one folder by path (never outside
/// it, never hidden ones), named operations of an explicit list, 404 otherwise, 400 for a path no
/// file can have. Five workers serve in parallel.
/// </summary>
public sealed class SimpleHTTPServer
{
    /// <summary>
    /// A slow operation or a large download holds its worker until it ends, so a sixth request at
    /// the same moment waits in the listener.
    /// </summary>
    private const int WorkerCount = 5;
    private const string Tag = "[Fallback] ";
    private const string NotFoundPage =
        "<!DOCTYPE html><html><head><meta charset=\"utf-8\"><title>404</title></head>" +
        "<body style=\"display:flex;align-items:center;justify-content:center;height:100vh;margin:0;font-family:sans-serif\">" +
        "<h1>Error 404</h1></body></html>";

    /// <summary>
    /// Keys carry the dot because Path.GetExtension returns it, and case is ignored, so "photo.PNG"
    /// still finds image/png.
    /// </summary>
    private static readonly Dictionary<string, string> _mimeTypeMappings = new(StringComparer.OrdinalIgnoreCase)
    {
        [".asf"] = "video/x-ms-asf",
        [".asx"] = "video/x-ms-asf",
        [".avi"] = "video/x-msvideo",
        [".bin"] = "application/octet-stream",
        [".cco"] = "application/x-cocoa",
        [".crt"] = "application/x-x509-ca-cert",
        [".css"] = "text/css",
        [".deb"] = "application/octet-stream",
        [".der"] = "application/x-x509-ca-cert",
        [".dll"] = "application/octet-stream",
        [".dmg"] = "application/octet-stream",
        [".ear"] = "application/java-archive",
        [".eot"] = "application/octet-stream",
        [".exe"] = "application/octet-stream",
        [".flv"] = "video/x-flv",
        [".gif"] = "image/gif",
        [".hqx"] = "application/mac-binhex40",
        [".htc"] = "text/x-component",
        [".htm"] = "text/html",
        [".html"] = "text/html",
        [".ico"] = "image/x-icon",
        [".img"] = "application/octet-stream",
        [".svg"] = "image/svg+xml",
        [".iso"] = "application/octet-stream",
        [".jar"] = "application/java-archive",
        [".jardiff"] = "application/x-java-archive-diff",
        [".jng"] = "image/x-jng",
        [".jnlp"] = "application/x-java-jnlp-file",
        [".jpeg"] = "image/jpeg",
        [".jpg"] = "image/jpeg",
        [".js"] = "application/x-javascript",
        [".mml"] = "text/mathml",
        [".mng"] = "video/x-mng",
        [".mov"] = "video/quicktime",
        [".mp3"] = "audio/mpeg",
        [".mpeg"] = "video/mpeg",
        [".mp4"] = "video/mp4",
        [".mpg"] = "video/mpeg",
        [".msi"] = "application/octet-stream",
        [".msm"] = "application/octet-stream",
        [".msp"] = "application/octet-stream",
        [".pdb"] = "application/x-pilot",
        [".pdf"] = "application/pdf",
        [".pem"] = "application/x-x509-ca-cert",
        [".pl"] = "application/x-perl",
        [".pm"] = "application/x-perl",
        [".png"] = "image/png",
        [".prc"] = "application/x-pilot",
        [".ra"] = "audio/x-realaudio",
        [".rar"] = "application/x-rar-compressed",
        [".rpm"] = "application/x-redhat-package-manager",
        [".rss"] = "text/xml",
        [".run"] = "application/x-makeself",
        [".sea"] = "application/x-sea",
        [".shtml"] = "text/html",
        [".sit"] = "application/x-stuffit",
        [".swf"] = "application/x-shockwave-flash",
        [".tcl"] = "application/x-tcl",
        [".tk"] = "application/x-tcl",
        [".txt"] = "text/plain",
        [".war"] = "application/java-archive",
        [".wbmp"] = "image/vnd.wap.wbmp",
        [".wmv"] = "video/x-ms-wmv",
        [".xml"] = "text/xml",
        [".xpi"] = "application/x-xpinstall",
        [".zip"] = "application/zip",
        [".m4s"] = "application/octet-stream",
        [".m3u8"] = "application/vnd.apple.mpegurl",
    };

    /// <summary>
    /// Tried in this order, and just for a request of the root itself: "/docs/" does not pick up an
    /// index page in docs.
    /// </summary>
    private readonly string[] _indexFiles = ["index.html", "index.htm", "default.html", "default.htm"];
    private readonly string _rootDirectory;
    private readonly int _port;
    /// <summary>
    /// Null turns operations off: a path that is no file then gets the 404 page.
    /// </summary>
    private readonly HttpOperations? _methodController;
    private readonly HttpListener _listener;
    private readonly Thread _serverThread;

    /// <summary>Starts serving at once: the listener runs before this returns, so the address is live when reported.</summary>
    public SimpleHTTPServer(string path, int port, HttpOperations? controller, int bufferSize)
    {
        // Made absolute once, so the prefix test in ResolveInsideRoot compares like with like and
        // a later change of the working directory cannot move the root.
        _rootDirectory = Path.GetFullPath(path);
        _port = port;
        _methodController = controller;
        // Must be from 1 to 2097151: CopyTo refuses a size of zero, and a larger value times 1024
        // exceeds an int.
        this.bufferSize = bufferSize;
        _listener = new HttpListener();
        // HttpListener demands the closing slash of a prefix.
        _listener.Prefixes.Add(string.Create(CultureInfo.InvariantCulture, $"http://127.0.0.1:{port}/"));
        // Must come before the thread starts, because a worker that finds the listener not
        // listening returns at once. A port that cannot be taken throws here, before a thread
        // exists.
        _listener.Start();
        _serverThread = new Thread(StartWorkers) { IsBackground = true, Name = "fallback web server" };
        _serverThread.Start();
    }

    public int Port => _port;

    /// <summary>Copy buffer size in KiB.</summary>
    public int bufferSize { get; }

    /// <summary>Turns an operation's result into JSON; without it operations answer 500.</summary>
    public Func<object, string>? OnJsonSerialized { get; set; }

    public static IReadOnlyDictionary<string, string> MimeTypes => _mimeTypeMappings;

    /// <summary>Stops the listener; the workers end with it.</summary>
    public void Stop()
    {
        // Stopping makes the blocked GetContext calls throw with IsListening false, which Work
        // takes as its end. Nothing waits here for requests still being answered.
        _listener.Stop();
        _listener.Close();
    }

    private static string MimeTypeOf(string file) =>
        _mimeTypeMappings.TryGetValue(Path.GetExtension(file), out var mime) ? mime : "application/octet-stream";

    /// <summary>A status text is one line of printable ASCII, whatever the exception said.</summary>
    private static string StatusText(string text)
    {
        // Long messages are cut to their first 256 characters.
        var builder = new StringBuilder(Math.Min(text.Length, 256));
        foreach (var c in text.Take(256))
        {
            // CR and LF each become a space and "é" becomes "?", so "no\r\ncafé" turns into "no
            // caf?". A line break left in would be refused by the response's status text.
            builder.Append(c is >= ' ' and <= '~' ? c : char.IsWhiteSpace(c) ? ' ' : '?');
        }

        return builder.ToString().Trim();
    }

    /// <summary>
    /// The "r" format prints GMT without converting the time, so the conversion to UTC has to come
    /// first.
    /// </summary>
    private static string HttpDate(DateTime time) => time.ToUniversalTime().ToString("r", CultureInfo.InvariantCulture);

    private void StartWorkers()
    {
        for (var i = 0; i < WorkerCount; i++)
        {
            // Background threads do not keep the process alive when the program ends without
            // calling Stop.
            new Thread(Work) { IsBackground = true, Name = "fallback web worker " + i }.Start();
        }
    }

    private void Work()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                // Blocks until a request arrives or the listener stops.
                context = _listener.GetContext();
            }
            catch (Exception) when (!_listener.IsListening)
            {
                // The filter tells a shutdown from a failure: an exception after the listener
                // stopped ends the worker quietly.
                return;
            }
            catch (Exception e)
            {
                // While the listener still runs, a failed accept is logged and the worker goes on,
                // so one bad connection does not cost a thread.
                EngineLog.Error(Tag + e.Message);
                continue;
            }

            Process(context);
        }
    }

    /// <summary>
    /// Splits the raw address and picks the answer. For "/list?max=20" the path is "/list", the
    /// query "?max=20", and both name and segment are "list". A file called "list" in the root
    /// would win over an operation of that name.
    /// </summary>
    private void Process(HttpListenerContext context)
    {
        var response = context.Response;
        try
        {
            // The raw form is still escaped, so an encoded question mark (%3F) stays part of the
            // path when the query is cut off.
            var rawUrl = context.Request.RawUrl ?? "/";
            var queryStart = rawUrl.IndexOf('?', StringComparison.Ordinal);
            var rawPath = queryStart < 0 ? rawUrl : rawUrl[..queryStart];
            var query = queryStart < 0 ? string.Empty : rawUrl[queryStart..];
            var name = rawPath.TrimStart('/');
            if (name.Length == 0)
            {
                // Without an index page the name stays empty, ResolveInsideRoot returns null,
                // there is no segment either, and the root answers 404.
                name = _indexFiles.FirstOrDefault(f => File.Exists(Path.Combine(_rootDirectory, f))) ?? string.Empty;
            }

            var unescaped = Uri.UnescapeDataString(name);
            if (unescaped.Contains('\0', StringComparison.Ordinal))
            {
                // No file name holds a NUL: the request is malformed, not a failure of the server.
                AnswerStatus(response, 400, "Bad Request");
                return;
            }

            // Backslashes are turned into slashes before the check, so ResolveInsideRoot sees the
            // same separators on each platform.
            var file = ResolveInsideRoot(unescaped.Replace('\\', '/'));
            var values = ParseQuery(query);
            // Only the first non-empty part names an operation: "/list/extra" also looks up
            // "list". The lookup is case-sensitive.
            var segment = rawPath.Split('/', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (file != null && File.Exists(file))
            {
                AnswerFile(response, file);
            }
            else if (segment != null && _methodController != null && _methodController.TryGet(Uri.UnescapeDataString(segment), out var operation))
            {
                AnswerOperation(response, operation, values);
            }
            else
            {
                AnswerNotFound(response);
            }

            response.OutputStream.Flush();
        }
        catch (Exception e)
        {
            // Reflection wraps what an operation throws; unwrapping it puts the operation's own
            // message into the log and the status line.
            var cause = e is TargetInvocationException { InnerException: { } inner } ? inner : e;
            EngineLog.Error(Tag + cause);
            TrySetStatus(response, 500, StatusText(cause.Message));
        }
        finally
        {
            try
            {
                // Closing completes the answer, after an error too; otherwise the client would
                // keep waiting. A client that has already gone makes this throw, and there is
                // nobody left to tell.
                response.OutputStream.Close();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException)
            {
            }
        }
    }

    /// <summary>
    /// The file a request names, or null when it would lie outside the served folder (by its name or
    /// through a symbolic link) or any part of its name starts with a dot (hidden files and folders
    /// such as .git are never served).
    /// </summary>
    private string? ResolveInsideRoot(string name)
    {
        // Path.Combine drops its first argument when the second is rooted. "/%2Fetc/hosts" gets
        // here as "/etc/hosts", since the leading slashes were trimmed before unescaping, and is
        // refused.
        if (name.Length == 0 || Path.IsPathRooted(name))
        {
            return null;
        }

        // Collapses ".." first, so "a/../../x" shows its real place above the root.
        var full = Path.GetFullPath(Path.Combine(_rootDirectory, name));
        // The closing separator keeps neighbours out: without it, root "/srv/www" would also match
        // "/srv/www2/x".
        var root = Path.EndsInDirectorySeparator(_rootDirectory) ? _rootDirectory : _rootDirectory + Path.DirectorySeparatorChar;
        // Dots are looked for below the root only, so a served folder may itself lie under a
        // hidden one, while "a/.git/config" is refused.
        if (!full.StartsWith(root, StringComparison.Ordinal)
            || full[root.Length..].Split(Path.DirectorySeparatorChar).Any(part => part.StartsWith('.')))
        {
            return null;
        }

        // The steps above compare text and do not follow links, so links need this separate check.
        return ResolvedPath.WithinFolder(_rootDirectory, full);
    }

    /// <summary>
    /// "?id=7&amp;max=20" gives id "7" and max "20", both as text; InvokeWithNamedParameters later
    /// converts those meant for integer parameters. An empty query gives an empty set, so an
    /// operation runs on its defaults. A FormatException from here reaches Process, which answers
    /// 500.
    /// </summary>
    private static Dictionary<string, object?> ParseQuery(string query)
    {
        var values = new Dictionary<string, object?>(StringComparer.Ordinal);
        if (query.Length == 0)
        {
            return values;
        }

        EngineLog.Log(Tag + "query " + query);
        foreach (var part in query.Replace("?", string.Empty, StringComparison.Ordinal).Split('&'))
        {
            var pieces = part.Split('=');
            // "a=" passes with an empty value; "a" alone is refused.
            if (pieces.Length < 2)
            {
                throw new FormatException($"Query part \"{part}\" has no value.");
            }

            // A repeated name is refused rather than letting one value silently win. Names
            // differing in case count as different.
            if (!values.TryAdd(pieces[0], pieces[1]))
            {
                throw new FormatException($"Query name \"{pieces[0]}\" is repeated.");
            }
        }

        return values;
    }

    private void AnswerFile(HttpListenerResponse response, string file)
    {
        try
        {
            // Sharing for reading lets several workers send the same file at once.
            using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read);
            response.StatusCode = 200;
            response.ContentType = MimeTypeOf(file);
            // Headers leave with the first body bytes, so status, type, length and the rest must
            // be set before the copy.
            response.ContentLength64 = input.Length;
            response.AddHeader("Date", HttpDate(DateTime.UtcNow));
            response.AddHeader("Last-Modified", HttpDate(File.GetLastWriteTimeUtc(file)));
            response.AddHeader("Access-Control-Allow-Origin", "*");
            input.CopyTo(response.OutputStream, bufferSize * 1024);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Covers a file that cannot be opened or read. HttpListenerException is not an
            // IOException, so a broken connection goes on to the catch in Process.
            EngineLog.Error(Tag + e.Message);
            TrySetStatus(response, 500, StatusText(e.Message));
        }
    }

    private void AnswerOperation(HttpListenerResponse response, Delegate operation, Dictionary<string, object?> values)
    {
        response.ContentType = "application/json";
        // Runs on the worker thread, so an operation must cope with parallel calls. A void method
        // or a null result becomes a VoidResult, so the serializer gets an object in either case.
        var result = operation.Method.InvokeWithNamedParameters(operation.Target, values) ?? new VoidResult();
        if (OnJsonSerialized == null)
        {
            const string missing = "There is no JsonSerialize delegate regist on SimpleHTTPServer.OnJsonSerialized";
            EngineLog.Error(Tag + missing);
            response.StatusCode = 500;
            response.StatusDescription = missing;
            return;
        }

        // The length is counted in bytes, not characters: "é" is one character but two bytes in
        // UTF-8.
        var body = Encoding.UTF8.GetBytes(OnJsonSerialized(result));
        response.ContentLength64 = body.Length;
        using var source = new MemoryStream(body);
        source.CopyTo(response.OutputStream, bufferSize * 1024);
    }

    /// <summary>
    /// Also the answer for names ResolveInsideRoot refuses, so a hidden file looks the same as a
    /// missing one.
    /// </summary>
    private static void AnswerNotFound(HttpListenerResponse response)
    {
        var body = Encoding.UTF8.GetBytes(NotFoundPage);
        response.StatusCode = 404;
        response.ContentType = "text/html";
        response.AddHeader("Date", HttpDate(DateTime.UtcNow));
        response.AddHeader("Access-Control-Allow-Origin", "*");
        response.ContentLength64 = body.Length;
        response.OutputStream.Write(body);
    }

    /// <summary>
    /// Sends no body; the close in Process's finally block completes the answer.
    /// </summary>
    private static void AnswerStatus(HttpListenerResponse response, int status, string description)
    {
        response.StatusCode = status;
        response.StatusDescription = description;
        response.AddHeader("Date", HttpDate(DateTime.UtcNow));
        response.ContentLength64 = 0;
    }

    /// <summary>
    /// Text taken from an exception must pass through StatusText first: the description setter
    /// throws ArgumentException on control characters, which is not caught here.
    /// </summary>
    private static void TrySetStatus(HttpListenerResponse response, int status, string description)
    {
        try
        {
            response.StatusCode = status;
            response.StatusDescription = description;
        }
        catch (InvalidOperationException)
        {
            // The headers were sent already; the client sees a cut-off body.
        }
    }

    /// <summary>The answer of an operation that returns nothing.</summary>
    public sealed class VoidResult
    {
        /// <summary>
        /// This is a field, not a property: System.Text.Json leaves fields out by default, so the
        /// serializer has to include them.
        /// </summary>
        public string msg = "Success";
    }
}
