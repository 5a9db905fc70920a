using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging;

namespace Vellora.Server.Storage;

/// <summary>A round's result that the bank could not take yet.</summary>
public sealed record PendingSettlement(string RoundId, IReadOnlyList<ChipMove> Moves, RoundTally? Tally);

/// <summary>
/// Rounds the bank refused to take because it failed (a full disk, a broken database), kept in an
/// append-only file beside the database until the next start settles them. One JSON line per
/// round, written with one call and flushed to the disk before the table is told, so a crash
/// leaves at most a torn last line, which is skipped. Settling twice is harmless: the bank takes
/// a round id once.
/// </summary>
public sealed class SettlementJournal : IDisposable
{
    private readonly SemaphoreSlim _gate = new(1, 1);

    public SettlementJournal(string path) => Path = System.IO.Path.GetFullPath(path);

    public string Path { get; }

    /// <summary>The journal beside this database file.</summary>
    public static SettlementJournal Beside(string databasePath) =>
        new(System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(databasePath)) ?? ".",
            "settlements.journal"));

    /// <summary>Keeps a round's result on the disk; throws when even that fails.</summary>
    public async Task AppendAsync(PendingSettlement round)
    {
        var line = Encoding.UTF8.GetBytes(Write(round).ToJsonString() + "\n");
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            await using var file = new FileStream(Path, FileMode.Append, FileAccess.Write, FileShare.Read, 1, FileOptions.None);
            await file.WriteAsync(line).ConfigureAwait(false);
            file.Flush(flushToDisk: true);
            Metrics.VelloraMetrics.RoundsJournaled.Add(1);
        }
        finally
        {
            _gate.Release();
        }
    }

    /// <summary>The rounds kept; lines that cannot be read are logged and skipped.</summary>
    public IReadOnlyList<PendingSettlement> Read(ILogger log)
    {
        if (!File.Exists(Path)) return [];
        var rounds = new List<PendingSettlement>();
        var number = 0;
        foreach (var line in File.ReadLines(Path))
        {
            number++;
            if (line.Length == 0) continue;
            var round = TryRead(line);
            if (round is null) log.LogError("Settlement journal {Path}: line {Line} cannot be read and is skipped", Path, number);
            else rounds.Add(round);
        }
        return rounds;
    }

    /// <summary>
    /// Settles every kept round with the bank. Rounds that still fail stay in the journal (rewritten
    /// whole through a temporary file and a rename); the file goes once all are settled.
    /// Returns how many rounds were settled. <paramref name="done"/> hears of every round that left
    /// the journal (settled, or refused by the bank), so boots held for it can be let go.
    /// </summary>
    public async Task<int> SettlePendingAsync(IChipBank bank, ILogger log, Action<PendingSettlement>? done = null)
    {
        await _gate.WaitAsync().ConfigureAwait(false);
        try
        {
            var rounds = Read(log);
            if (rounds.Count == 0)
            {
                File.Delete(Path);
                return 0;
            }
            var left = new List<PendingSettlement>();
            var settled = 0;
            foreach (var round in rounds)
            {
                try
                {
                    var balances = await bank.SettleAsync(round.RoundId, round.Moves, round.Tally).ConfigureAwait(false);
                    if (balances is null)
                        log.LogError("Settlement journal: the bank refused round {Round}; it is dropped and no chips moved", round.RoundId);
                    else
                    {
                        settled++;
                        log.LogInformation("Settlement journal: round {Round} settled", round.RoundId);
                    }
                    done?.Invoke(round);
                }
                catch (Exception e)
                {
                    log.LogError(e, "Settlement journal: round {Round} could not be settled yet; it stays in the journal", round.RoundId);
                    left.Add(round);
                }
            }
            if (left.Count == 0) File.Delete(Path);
            else Rewrite(left);
            return settled;
        }
        finally
        {
            _gate.Release();
        }
    }

    private void Rewrite(List<PendingSettlement> rounds)
    {
        var temp = Path + ".tmp";
        using (var file = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        {
            foreach (var round in rounds) file.Write(Encoding.UTF8.GetBytes(Write(round).ToJsonString() + "\n"));
            file.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
    }

    private static JsonObject Write(PendingSettlement round)
    {
        var moves = new JsonArray();
        foreach (var m in round.Moves)
            moves.Add(new JsonObject { ["user"] = m.UserId, ["delta"] = m.Delta, ["reason"] = m.Reason });
        var entry = new JsonObject { ["round"] = round.RoundId, ["moves"] = moves };
        if (round.Tally is { } t)
        {
            var players = new JsonArray();
            foreach (var p in t.Players) players.Add(p);
            entry["tally"] = new JsonObject { ["players"] = players, ["winner"] = t.Winner, ["private"] = t.Private };
        }
        return entry;
    }

    private static PendingSettlement? TryRead(string line)
    {
        JsonNode? node;
        try
        {
            node = JsonNode.Parse(line);
        }
        catch (JsonException)
        {
            return null;
        }
        if (node is not JsonObject o || Text(o["round"]) is not { Length: > 0 } id || o["moves"] is not JsonArray moves)
            return null;
        var list = new List<ChipMove>();
        foreach (var m in moves)
        {
            if (m is not JsonObject move || Number(move["user"]) is not { } user || Number(move["delta"]) is not { } delta)
                return null;
            list.Add(new ChipMove(user, delta, Text(move["reason"]) ?? ""));
        }
        RoundTally? tally = null;
        if (o["tally"] is JsonObject t)
        {
            if (t["players"] is not JsonArray players || Number(t["winner"]) is not { } winner) return null;
            var ids = new List<long>();
            foreach (var p in players)
            {
                if (Number(p) is not { } player) return null;
                ids.Add(player);
            }
            tally = new RoundTally(ids, winner, t["private"] is JsonValue v && v.TryGetValue<bool>(out var isPrivate) && isPrivate);
        }
        return new PendingSettlement(id, list, tally);
    }

    public void Dispose() => _gate.Dispose();

    private static long? Number(JsonNode? node) => node is JsonValue v && v.TryGetValue<long>(out var n) ? n : null;

    private static string? Text(JsonNode? node) => node is JsonValue v && v.TryGetValue<string>(out var s) ? s : null;
}
