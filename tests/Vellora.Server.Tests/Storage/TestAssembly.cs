namespace Vellora.Server.Tests.Storage;

/// <summary>Where xunit finds the bank tests' discoverers: the shared attribute file is compiled into more than one project.</summary>
internal static class TestAssembly
{
    public const string Name = "Vellora.Server.Tests";
}
