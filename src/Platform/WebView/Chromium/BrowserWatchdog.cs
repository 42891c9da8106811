namespace Platform.WebView.Chromium;

/// <summary>
/// The small script the browser is started through. It becomes the browser itself (same process),
/// after leaving a watcher behind that checks once a second that the program which started it is
/// still its parent. When it is not, that program ended without closing the browser (a SIGKILL, a
/// crash), and the watcher ends the browser rather than leave it running on its own: with SIGINT,
/// which the browser takes for a normal quit (it writes its cookies and page storage to the
/// profile first; SIGTERM would lose what it had not written yet), and SIGKILL only when it is
/// still there five seconds later.
/// </summary>
internal static class BrowserWatchdog
{
    /// <summary>The environment variable that names the browser program for the script.</summary>
    public const string ProgramVariable = "SHELL_BROWSER_PROGRAM";

    /// <summary>
    /// The environment variable that names the process the browser must not outlive. Named rather
    /// than read as the script's parent, which is already someone else when that process died
    /// before the script began.
    /// </summary>
    public const string StarterVariable = "SHELL_BROWSER_STARTER";

    // Fields of /proc/<pid>/stat after the name: $1 state, $2 parent id, ${20} start time. The start
    // time tells the browser from a later process that got its id.
    private const string Script = """
        #!/bin/sh
        starter=${SHELL_BROWSER_STARTER:-$PPID}
        browser=$$
        program=$SHELL_BROWSER_PROGRAM
        unset SHELL_BROWSER_PROGRAM SHELL_BROWSER_STARTER
        (
          read -r stat < /proc/$browser/stat || exit 0
          set -- ${stat##*) }
          started=${20}
          alive() {
            read -r stat < /proc/$browser/stat 2>/dev/null || return 1
            set -- ${stat##*) }
            [ "${20}" = "$started" ] && [ "$1" != Z ] && parent=$2
          }
          while sleep 1; do
            alive || exit 0
            if [ "$parent" != "$starter" ]; then
              kill -INT $browser 2>/dev/null
              sleep 5
              alive && kill -KILL $browser 2>/dev/null
              exit 0
            fi
          done
        ) </dev/null >/dev/null 2>&1 &
        exec "$program" "$@"

        """;

    /// <summary>Writes the script into <paramref name="folder"/> and returns its path.</summary>
    public static string Write(string folder)
    {
        var path = Path.Combine(folder, "start-browser.sh");
        File.WriteAllText(path, Script.Replace("\r\n", "\n", StringComparison.Ordinal));
        if (OperatingSystem.IsWindows())
        {
            throw new PlatformNotSupportedException("The browser is started through a shell script.");
        }

        File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        return path;
    }
}
