using TestSupport;

namespace Desktop.Tests;

/// <summary>
/// The window tests share one display for the whole run: in one process, a window opened after
/// another could not reach a display started after the first, so the display outlives each test.
/// </summary>
[CollectionDefinition(Name)]
public sealed class DisplayCollection : ICollectionFixture<VirtualDisplay>
{
    public const string Name = "display";
}
