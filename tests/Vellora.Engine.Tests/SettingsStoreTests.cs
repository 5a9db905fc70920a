/*
 * Runs the settings store against real files in a temporary folder and checks what survives a
 * flush, a reload, a damaged file or a failed write. Changes live in memory until Flush writes
 * them, so most tests open a second store on the same path to see what really reached the disk.
 * Others put a file in place first and check what merely opening the store does to it: moving it
 * aside, dropping values or narrowing its permissions.
 */
using System.Text;
using Microsoft.Extensions.Time.Testing;
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// A folder of its own for each test and each theory case, as xUnit makes a new instance for
    /// every one; Dispose removes it with whatever the store left there.
    /// </summary>
    private readonly string dir = Directory.CreateTempSubdirectory("vellora-settings-").FullName;

    private string FilePath => Path.Combine(dir, "settings.json");

    public void Dispose() => Directory.Delete(dir, recursive: true);

    [Fact]
    public void Values_keep_their_type_across_a_flush_and_reload()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("sound", 1);
        store.SetString("session", "guest");
        store.SetString("empty", "");
        store.SetInt("negative", -42);
        store.SetString("name \"quoted\"", "Ünïcödé 名前 😀\n<tag>");
        Assert.True(store.Flush());

        // A second store has nothing in memory, so what it returns must come from the file.
        var again = new SettingsStore(FilePath);
        Assert.Equal(1, again.GetInt("sound"));
        Assert.Equal("guest", again.GetString("session"));
        Assert.Equal(-42, again.GetInt("negative"));
        Assert.Equal("Ünïcödé 名前 😀\n<tag>", again.GetString("name \"quoted\""));
        Assert.True(again.HasKey("empty"));
        Assert.Equal("", again.GetString("empty", "default"));
        // A key of the other type reads as the default.
        Assert.Equal("fallback", again.GetString("sound", "fallback"));
        // Asking for a number under a text key gives the caller's default; the text is not parsed
        // and nothing is thrown.
        Assert.Equal(7, again.GetInt("session", 7));
        Assert.Equal(3, again.GetInt("missing", 3));
    }

    [Fact]
    public void Delete_key_and_delete_all_reach_the_file()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        store.SetInt("b", 2);
        store.Flush();
        store.DeleteKey("a");
        store.Flush();
        Assert.False(new SettingsStore(FilePath).HasKey("a"));
        Assert.True(new SettingsStore(FilePath).HasKey("b"));
        store.DeleteAll();
        // Deleting works in memory at once, but the file still holds "b" until the flush that
        // follows.
        Assert.False(store.HasKey("b"));
        store.Flush();
        Assert.False(new SettingsStore(FilePath).HasKey("b"));
    }

    [Fact]
    public void Unflushed_changes_do_not_reach_the_file()
    {
        var store = new SettingsStore(FilePath);
        store.SetInt("a", 1);
        Assert.False(new SettingsStore(FilePath).HasKey("a"));
    }

    /// <summary>
    /// Content that can't be taken as settings. The array is valid JSON, but a store needs an
    /// object of keys at the top, so it counts as corrupt as well.
    /// </summary>
    public static TheoryData<byte[]> CorruptFiles => new()
    {
        Encoding.UTF8.GetBytes("{\"sound\": 1, \"session\": "),
        Encoding.UTF8.GetBytes("not json at all"),
        Encoding.UTF8.GetBytes("[1, 2, 3]"),
        Encoding.UTF8.GetBytes(""),
        new byte[] { 0x7B, 0x22, 0xFF, 0xFE, 0x22, 0x3A, 0x31, 0x7D },
    };

    [Theory]
    [MemberData(nameof(CorruptFiles))]
    public void Corrupt_file_is_moved_aside_and_the_store_starts_from_defaults(byte[] content)
    {
        File.WriteAllBytes(FilePath, content);
        // Fixes the UTC time stamp in the name of the moved file, so the test can spell out the
        // whole path.
        var clock = new FakeTimeProvider(new DateTimeOffset(2026, 1, 2, 3, 4, 5, TimeSpan.Zero));
        var store = new SettingsStore(FilePath, time: clock);

        Assert.False(store.HasKey("sound"));
        // The move happens in the constructor, before any flush, and keeps the bytes exactly, so
        // the damaged file can still be examined.
        Assert.False(File.Exists(FilePath));
        var aside = Path.Combine(dir, "settings.json.corrupt-20260102T030405Z");
        Assert.Equal(content, File.ReadAllBytes(aside));

        store.SetInt("sound", 0);
        Assert.True(store.Flush());
        // The default is 5, so reading 0 proves that the value was stored and not merely missing.
        Assert.Equal(0, new SettingsStore(FilePath).GetInt("sound", 5));
    }

    [Fact]
    public void Values_of_other_kinds_are_dropped_and_the_rest_kept()
    {
        // Only whole numbers in the int range and texts are kept: 1.5 has a fraction, true is
        // neither kind, and 99999999999 is above int.MaxValue (2147483647).
        File.WriteAllText(FilePath, "{\"ok\": 3, \"fraction\": 1.5, \"flag\": true, \"big\": 99999999999, \"text\": \"t\"}");
        var store = new SettingsStore(FilePath);
        Assert.Equal(3, store.GetInt("ok"));
        Assert.Equal("t", store.GetString("text"));
        Assert.False(store.HasKey("fraction"));
        Assert.False(store.HasKey("flag"));
        Assert.False(store.HasKey("big"));
        // One unusable value doesn't make the file corrupt, so it stays in place and is not moved
        // aside.
        Assert.True(File.Exists(FilePath));
    }

    [Fact]
    public void Temp_file_left_by_a_crash_between_write_and_rename_is_ignored()
    {
        var store = new SettingsStore(FilePath);
        store.SetString("session", "old");
        store.Flush();
        // The crash: a half-written replacement next to the intact file.
        File.WriteAllText(FilePath + ".tmp", "{\"session\": \"ne");

        var reopened = new SettingsStore(FilePath);
        Assert.Equal("old", reopened.GetString("session"));
        reopened.SetString("session", "new");
        Assert.True(reopened.Flush());
        Assert.Equal("new", new SettingsStore(FilePath).GetString("session"));
        // The next successful flush gets rid of the leftover, so a stale temporary file neither
        // blocks saving nor stays behind.
        Assert.False(File.Exists(FilePath + ".tmp"));
    }

    [Fact]
    public void Failed_flush_reports_false_keeps_the_values_and_retries()
    {
        var blocked = Path.Combine(dir, "blocked");
        // An ordinary file stands where the settings folder has to be, so the folder can't be
        // created and the flush must fail, whatever rights the test runs with.
        File.WriteAllText(blocked, "a file where the folder should be");
        var path = Path.Combine(blocked, "settings.json");
        var store = new SettingsStore(path);
        store.SetInt("a", 1);
        Assert.False(store.Flush());
        Assert.Equal(1, store.GetInt("a"));

        File.Delete(blocked);
        // Nothing was set since the failure, so this passes only if the failed flush left the
        // change pending. The missing folder is created on the way.
        Assert.True(store.Flush());
        Assert.Equal(1, new SettingsStore(path).GetInt("a"));
    }

    // The file holds the device identifier, a guest's only credential.
    [Theory]
    [InlineData(null)]                                  // a fresh file
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)] // 0644
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.GroupWrite
                | UnixFileMode.OtherRead | UnixFileMode.OtherWrite)] // 0666
    public void The_file_is_owner_only_after_a_save(UnixFileMode? before)
    {
        // .NET's Unix file modes aren't supported on Windows, where the calls below would throw.
        if (OperatingSystem.IsWindows()) return;
        if (before is { } mode)
        {
            File.WriteAllText(FilePath, """{"DeviceId":"d-1"}""");
            // Set explicitly, because the mode of a newly created file also depends on the
            // process's umask.
            File.SetUnixFileMode(FilePath, mode);
        }
        var store = new SettingsStore(FilePath);
        store.SetString("session", "guest");
        Assert.True(store.Flush());

        Assert.Equal(SettingsStore.OwnerOnly, File.GetUnixFileMode(FilePath));
        Assert.Equal("guest", new SettingsStore(FilePath).GetString("session"));
    }

    [Theory]
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead)] // 0644
    [InlineData(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead)]                          // 0640
    public void An_old_file_readable_by_others_is_made_owner_only_on_start_and_keeps_its_content(UnixFileMode before)
    {
        if (OperatingSystem.IsWindows()) return;
        const string content = """{"DeviceId":"d-1","session":"guest"}""";
        File.WriteAllText(FilePath, content);
        File.SetUnixFileMode(FilePath, before);

        var store = new SettingsStore(FilePath); // opened, nothing saved

        // Opening alone must narrow the mode; waiting for the next save would leave the file
        // readable by others until then. The text is compared as a whole, so the content may not
        // be rewritten in another form either.
        Assert.Equal(SettingsStore.OwnerOnly, File.GetUnixFileMode(FilePath));
        Assert.Equal(content, File.ReadAllText(FilePath));
        Assert.Equal("d-1", store.GetString("DeviceId"));
    }

    [Theory]
    [InlineData("/xdg/conf", "/xdg/conf/vellora/settings.json")]
    [InlineData("", null)]
    [InlineData("relative/path", null)]
    public void Default_path_uses_the_config_folder(string xdg, string? expected)
    {
        // The variable belongs to the whole process, so it is put back in the finally block even
        // when the assertion fails. A null here means it wasn't set, and setting null removes it
        // again.
        var saved = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            // A null expectation stands for the fallback under the home folder, which differs by
            // machine and so can't be written in the attribute. A relative path is ignored in
            // favour of that fallback.
            Assert.Equal(expected ?? Path.Combine(home, ".config", "vellora", "settings.json"), SettingsStore.DefaultPath());
        }
        finally
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", saved);
        }
    }
}
