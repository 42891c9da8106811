using TestSupport;

namespace Engine.Desktop.Tests;

/// <summary>
/// The window tests share one display, started once for the whole run.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "display";
}
