namespace VornLib;

/// <summary>The manager's host-name hook: returns the address to fetch and may name the host to send.</summary>
public delegate string CustomDnsResolver(string url, out string? host);
