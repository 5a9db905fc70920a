namespace Vellora.EndToEnd.Tests.Session;

/// <summary>
/// Tests that build a <see cref="Vellora.Client.ClientApp"/>: the client keeps single instances,
/// so these run alone, never beside another test.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class ClientAppCollection
{
    public const string Name = "ClientApp";
}
