/*
 * Runs the embedded server once on a fresh database, with one successful health request, and then
 * checks which assemblies this process has loaded.
 */
using Vellora.Server.Hosting;

namespace Vellora.EndToEnd.Tests.Session;

public sealed class EmbeddedFootprintTests
{
    // This process never uses PostgreSQL or the cluster (the bank tests live elsewhere): what is loaded is what the embedded server loads.
    [Fact]
    public async Task The_embedded_server_loads_neither_the_PostgreSQL_client_nor_Orleans()
    {
        var folder = Path.Combine(Path.GetTempPath(), "vellora-e2e-footprint-" + Guid.NewGuid().ToString("N"));
        await using (var server = await VelloraServer.StartAsync(new ServerOptions
                     {
                         DatabasePath = Path.Combine(folder, "vellora.db"),
                         LogToConsole = false,
                     }))
        {
            using var http = new HttpClient();
            Assert.True((await http.GetAsync(new Uri(server.BaseAddress, "/health"))).IsSuccessStatusCode);
        }
        // The server is disposed at the end of the block above, before the folder holding its
        // database is deleted.
        Directory.Delete(folder, recursive: true);

        // Taken after the run because .NET loads assemblies on demand; a list read before startup
        // would miss what the server pulled in.
        var loaded = AppDomain.CurrentDomain.GetAssemblies().Select(a => a.GetName().Name ?? "").ToList();
        Assert.DoesNotContain(loaded, n => n.StartsWith("Npgsql", StringComparison.Ordinal) || n.StartsWith("Orleans", StringComparison.Ordinal));
    }
}
