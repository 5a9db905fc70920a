namespace Vellora.Server.Tests.Storage;

/// <summary>Where xunit finds the bank tests' discoverers (the attribute file is shared with Vellora.Server.Tests).</summary>
internal static class TestAssembly
{
    public const string Name = "Vellora.Cluster.Tests";
}
