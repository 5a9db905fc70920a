/*
 * Scans the source of the client and the server projects as text and fails when wire names are
 * written there as string literals. CodeLines feeds both scans line by line: event names are
 * looked for in client and server code, field keys in client code only. A hit is reported with its
 * file and line so that it can be replaced by the shared definition. The scans read files from
 * disk, so they need the repository around the test binaries.
 */
using System.Text.RegularExpressions;

namespace Vellora.Protocol.Tests;

/// <summary>
/// Wire names live in Protocol: event names in <see cref="EventNames"/>, field names in the records
/// of Messages and Requests. A copy written as text in the client or the server drifts from them unseen.
/// </summary>
public partial class WireLiteralTests
{
    /// <summary>
    /// Group 1 is the text between the quotes. A backslash takes the next character with it, so an
    /// escaped quote does not end the literal.
    /// </summary>
    [GeneratedRegex("\"((?:[^\"\\\\]|\\\\.)*)\"")]
    private static partial Regex StringLiteral();

    // A JSON field read or written by a literal key: a reader's key argument, an element access,
    // an object initialiser's entry, or a lookup by name.
    [GeneratedRegex(@"JRUtility\.\w+\(\s*[\w.?!\[\]]+\s*,\s*""(?<key>[^""]*)""|[\w)\]!?]\s*\[\s*""(?<key>[^""]*)""\s*\]|(?:^|[{,(])\s*\[\s*""(?<key>[^""]*)""\s*\]\s*=|\.(?:ContainsKey|Remove|TryGetPropertyValue)\(\s*""(?<key>[^""]*)""")]
    private static partial Regex FieldKeyLiteral();

    // Texts that only look like an event name.
    private static readonly HashSet<(string File, string Text)> NotEventNames =
    [
        ("HouseAdViews.cs", "AD"), // the advert strip's tag
    ];

    [Fact]
    public void No_client_or_server_code_writes_an_event_name_as_text()
    {
        // Reflection collects the public string constants, so a newly added event name is covered
        // without touching this test. A static readonly field would not be picked up, since
        // IsLiteral holds only for constants.
        var names = typeof(EventNames).GetFields()
            .Where(f => f.IsLiteral && f.FieldType == typeof(string))
            .Select(f => (string)f.GetRawConstantValue()!)
            .ToHashSet(StringComparer.Ordinal);
        var found = new List<string>();
        // The whole literal must equal an event name, with case counting; a longer text that
        // merely contains one is no hit. Exceptions are matched on file name and text together, so
        // the same text elsewhere is still reported.
        foreach (var (file, line, code) in CodeLines(ClientAndServerFolders()))
            foreach (Match m in StringLiteral().Matches(code))
                if (names.Contains(m.Groups[1].Value) && !NotEventNames.Contains((Path.GetFileName(file), m.Groups[1].Value)))
                    found.Add($"{file}:{line} \"{m.Groups[1].Value}\"");
        Assert.True(found.Count == 0, "use EventNames instead of: " + string.Join(", ", found));
    }

    [Fact]
    public void No_client_code_names_a_wire_field_by_text()
    {
        var found = new List<string>();
        foreach (var (file, line, code) in CodeLines([ClientFolder()]))
            foreach (Match m in FieldKeyLiteral().Matches(code))
                found.Add($"{file}:{line} \"{m.Groups["key"].Value}\"");
        Assert.True(found.Count == 0, "read and write these through a Protocol record: " + string.Join(", ", found));
    }

    /// <summary>
    /// These cases pin the pattern itself, since a pattern that matched nothing would let the scan
    /// above pass. A null key means no match: a key held in a constant, a list of strings, or a
    /// literal argument to some other method. The list escapes because a bracket must close right
    /// after its one string.
    /// </summary>
    [Theory]
    [InlineData("""x = JRUtility.INT_ParseAndGetValue(data, "si", 0);""", "si")]
    [InlineData("""x = JRUtility.STRING_ParseAndGetValue(o?.inner, "_id", "");""", "_id")]
    [InlineData("""if (data["pi"] is JsonArray a)""", "pi")]
    [InlineData("""record?["dvp"] = null;""", "dvp")]
    [InlineData("""var o = new JsonObject { ["kukari"] = 1 };""", "kukari")]
    [InlineData("""    ["wk"] = isKill,""", "wk")]
    [InlineData("""if (obj.ContainsKey("msg"))""", "msg")]
    [InlineData("""data.TryGetPropertyValue("tbid", out var t)""", "tbid")]
    [InlineData("""record.Remove("dvp");""", "dvp")]
    [InlineData("""x = JRUtility.INT_ParseAndGetValue(data, Key, 0);""", null)]
    [InlineData("""string[] codes = ["in", "us"];""", null)]
    [InlineData("""Settings.GetString("session", "none");""", null)]
    [InlineData("""var o = new JsonObject { [Keys.Seat] = 1 };""", null)]
    public void The_field_key_scan_finds_keys_and_only_keys(string code, string? key)
    {
        // The four alternatives in the pattern share the group name key, so whichever one matched,
        // its key is read the same way.
        var match = FieldKeyLiteral().Match(code);
        Assert.Equal(key, match.Success ? match.Groups["key"].Value : null);
    }

    /// <summary>
    /// Yields trimmed lines with numbers counted from 1. Only lines that begin with // are left
    /// out, so a literal in a comment after code is still scanned.
    /// </summary>
    private static IEnumerable<(string File, int Line, string Code)> CodeLines(IEnumerable<string> folders)
    {
        // The separators on both sides make this match a whole folder name, so a folder called
        // objects is not skipped.
        var obj = $"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}";
        var bin = $"{Path.DirectorySeparatorChar}bin{Path.DirectorySeparatorChar}";
        foreach (var folder in folders)
        {
            // Enumerating a missing folder throws, so moving the client project makes the scans
            // fail instead of passing with nothing read.
            foreach (var file in Directory.EnumerateFiles(folder, "*.cs", SearchOption.AllDirectories))
            {
                if (file.Contains(obj, StringComparison.Ordinal) || file.Contains(bin, StringComparison.Ordinal)) continue;
                var lines = File.ReadAllLines(file);
                for (var i = 0; i < lines.Length; i++)
                {
                    var code = lines[i].TrimStart();
                    if (code.StartsWith("//", StringComparison.Ordinal)) continue;
                    yield return (Path.GetRelativePath(RepositoryRoot(), file), i + 1, code);
                }
            }
        }
    }

    private static string ClientFolder() => Path.Combine(RepositoryRoot(), "src", "Vellora.Client");

    // Every server project, whatever the server is split into.
    private static IEnumerable<string> ClientAndServerFolders() =>
        Directory.EnumerateDirectories(Path.Combine(RepositoryRoot(), "src"), "Vellora.Server*").Prepend(ClientFolder());

    private static string RepositoryRoot()
    {
        // Climbs from the folder of the test binaries until one holds the solution file. Parent is
        // null above the drive's root, which ends the loop and leads to the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Vellora.slnx"))) return dir.FullName;
        throw new InvalidOperationException("no Vellora.slnx above " + AppContext.BaseDirectory);
    }
}
