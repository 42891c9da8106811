namespace Shell;

/// <summary>A bad command line or settings file: the message tells the user what to fix.</summary>
public sealed class UsageException(string message, Exception? inner = null) : Exception(message, inner);
