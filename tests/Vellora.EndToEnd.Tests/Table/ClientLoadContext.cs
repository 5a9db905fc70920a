using System.Reflection;
using System.Runtime.Loader;

namespace Vellora.EndToEnd.Tests.Table;

/// <summary>
/// A private copy of the client's assemblies. The client keeps single instances in statics, so
/// two clients in one process each get their own copy of the client, the engine and the
/// protocol; everything else (the runtime, xunit, libraries) is shared.
/// </summary>
public sealed class ClientLoadContext(string folder) : AssemblyLoadContext("client-" + Guid.NewGuid().ToString("N"), isCollectible: false)
{
    private static readonly HashSet<string> Private = new(StringComparer.Ordinal)
    {
        "Vellora.Client", "Vellora.Engine", "Vellora.Protocol", "Vellora.EndToEnd.Tests",
    };

    protected override Assembly? Load(AssemblyName assemblyName)
    {
        if (assemblyName.Name is { } name && Private.Contains(name))
        {
            return LoadFromAssemblyPath(Path.Combine(folder, name + ".dll"));
        }
        return null;
    }
}
