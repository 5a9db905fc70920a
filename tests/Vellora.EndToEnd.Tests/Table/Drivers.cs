namespace Vellora.EndToEnd.Tests.Table;

/// <summary>Steps headless clients side by side on the test's thread.</summary>
internal static class Drivers
{
    /// <summary>Steps the clients frame by frame until the condition holds (checked every 16 frames);
    /// past the wall-clock limit, fails with what was awaited and each client's log.</summary>
    public static void Run(Func<bool> condition, double wallSeconds, string what, params TableDriver[] clients)
    {
        var deadline = DateTime.UtcNow.AddSeconds(wallSeconds);
        var frame = 0;
        while (frame++ % 16 != 0 || !condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                Assert.Fail($"not within {wallSeconds} s: {what}\n" + string.Join("\n--\n", clients.Select(c => c.Name + ":\n" + c.LogTail())));
            }
            foreach (var c in clients)
            {
                c.Step();
            }
        }
    }
}
