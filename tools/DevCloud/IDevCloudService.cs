namespace DevCloud;

/// <summary>
/// One local stand-in of an outside service. The host maps every service onto one app; each
/// service owns its paths and names the addresses it prints at start.
/// </summary>
public interface IDevCloudService
{
    /// <summary>The name faults are scripted under (see <see cref="Faults.FaultScript"/>).</summary>
    string Name { get; }

    void Map(IEndpointRouteBuilder routes);

    /// <summary>What to print for this service: a label and its address under the host's base address.</summary>
    IEnumerable<(string Label, string Address)> Describe(Uri baseAddress);
}
