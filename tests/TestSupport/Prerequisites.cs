namespace TestSupport;

/// <summary>
/// What a test does when the machine lacks what it needs (a display for the window tests): a
/// developer's machine skips it, and the summary counts the skip; on CI (CI set, and not "false")
/// and as root, where scripts/setup.sh installs everything, the test runs and fails, so a broken
/// set-up cannot pass as a green run.
/// </summary>
public static class Prerequisites
{
    public static bool MissingFails =>
        Environment.GetEnvironmentVariable("CI") is { Length: > 0 } ci && !ci.Equals("false", StringComparison.OrdinalIgnoreCase)
        || Environment.UserName == "root";

    /// <summary>The skip reason for a test that needs something the machine lacks, or null when it runs.</summary>
    public static string? SkipReason(bool available, string missing) => available || MissingFails ? null : missing;
}
