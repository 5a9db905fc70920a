using System.Text.Json;

namespace Vellora.Desktop.Tests;

public class DependencyGraphTests
{
    // The game embeds the server but never the cluster: neither the add-on nor what it is built on
    // (Orleans, its Roslyn code generator, the PostgreSQL and Redis clients) may reach the game's graph.
    private static readonly string[] ClusterOnly =
        ["Vellora.Server.Cluster", "Orleans.", "Microsoft.Orleans.", "Npgsql", "StackExchange.Redis", "Microsoft.CodeAnalysis"];

    [Fact]
    public void The_game_depends_on_the_server_and_on_nothing_of_the_cluster()
    {
        // The desktop's own dependency file, copied beside the tests from its build output.
        using var deps = JsonDocument.Parse(File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Vellora.Desktop.deps.json")));
        var libraries = deps.RootElement.GetProperty("libraries").EnumerateObject().Select(l => l.Name).ToList();
        var files = deps.RootElement.GetProperty("targets").EnumerateObject()
            .SelectMany(t => t.Value.EnumerateObject())
            .SelectMany(l => new[] { "runtime", "native", "resources" }
                .SelectMany(kind => l.Value.TryGetProperty(kind, out var assets) ? assets.EnumerateObject().Select(a => Path.GetFileName(a.Name)) : []))
            .ToList();

        Assert.Contains(libraries, l => l.StartsWith("Vellora.Server/", StringComparison.Ordinal));
        Assert.Contains("Microsoft.Data.Sqlite.dll", files);
        var offenders = libraries.Concat(files)
            .Where(name => ClusterOnly.Any(p => name.StartsWith(p, StringComparison.OrdinalIgnoreCase)))
            .Distinct().ToList();
        Assert.True(offenders.Count == 0, "cluster-only dependencies in the game: " + string.Join(", ", offenders));
    }
}
