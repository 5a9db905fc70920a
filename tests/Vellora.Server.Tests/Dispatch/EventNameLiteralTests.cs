/*
 * Searches the server's source text for string literals equal to a constant of EventNames. The
 * test gathers the names by reflection, finds the source tree by walking up from the test
 * binaries, and runs the literal pattern over the .cs files line by line. It therefore needs the
 * repository on disk when it runs.
 */
using System.Text.RegularExpressions;
using Vellora.Protocol;

namespace Vellora.Server.Tests.Dispatch;

/// <summary>Event names live in <see cref="EventNames"/>; a copy written as text in the server drifts from it unseen.</summary>
public partial class EventNameLiteralTests
{
    /// <summary>
    /// Group 1 is the text between the quotes; a backslash and the character after it are taken as
    /// a pair, so an escaped quote does not end the literal.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex StringLiteral();

    [Fact]
    public void No_server_code_writes_an_event_name_as_text()
    {
        // IsLiteral keeps const fields and passes over static readonly ones, for which
        // GetRawConstantValue would throw.
        var names = typeof(EventNames).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet(StringComparer.Ordinal);
        var found = new List<string>();
        foreach (var file in Directory.EnumerateFiles(Path.Combine(RepositoryRoot(), "src", "Vellora.Server"), "*.cs", SearchOption.AllDirectories))
        {
            if (file.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal)) continue;
            var lines = File.ReadAllLines(file);
            for (var i = 0; i < lines.Length; i++)
            {
                var code = lines[i].TrimStart();
                // A quoted name in a comment that follows code on the same line still counts.
                if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                foreach (Match m in StringLiteral().Matches(code))
                    if (names.Contains(m.Groups[1].Value)) found.Add($"{Path.GetFileName(file)}:{i + 1} \"{m.Groups[1].Value}\"");
            }
        }
        // Hits are gathered first so that one failure lists them all with file and line.
        Assert.True(found.Count == 0, "use EventNames instead of: " + string.Join(", ", found));
    }

    private static string RepositoryRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Vellora.slnx above " + AppContext.BaseDirectory);
    }
}
