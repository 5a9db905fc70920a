using Vellora.Protocol.Dice;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Vellora.Server.Game;

/// <summary>
/// Everything a table needs to carry on elsewhere, as one stored document: its settings, the seats,
/// the round with its board and dice, the pending step and when it falls due (absolute UTC), and
/// whether a settlement had begun. Plain JSON with fixed member names and no type names, so a
/// renamed class still reads what an older build stored; <see cref="Version"/> names the shape.
/// Players are user ids and account facts, never connections.
/// </summary>
internal sealed record TableRecord
{
    public const int CurrentVersion = 3;

    [JsonPropertyName("v")] public int Version { get; init; } = CurrentVersion;
    [JsonPropertyName("id")] public string Id { get; init; } = "";
    [JsonPropertyName("settings")] public TableSettingsRecord Settings { get; init; } = new();
    [JsonPropertyName("rotation")] public int ColourRotation { get; init; }
    [JsonPropertyName("status")] public TableStatus Status { get; init; }
    [JsonPropertyName("seats")] public List<SeatRecord> Seats { get; init; } = [];
    [JsonPropertyName("lastActivity")] public DateTimeOffset LastActivity { get; init; }

    /// <summary>The round being played (or being settled); null between rounds.</summary>
    [JsonPropertyName("round")] public RoundRecord? Round { get; init; }

    /// <summary>The dice from the countdown on; kept after the result, which reveals their seed.</summary>
    [JsonPropertyName("dice")] public DiceRecord? Dice { get; init; }

    /// <summary>The round whose boots are held; empty between rounds.</summary>
    [JsonPropertyName("roundId")] public string RoundId { get; init; } = "";

    /// <summary>Who paid the boot of that round, leavers included (a leaver's boot stays in the pot).</summary>
    [JsonPropertyName("payers")] public List<SeatRecord> Payers { get; init; } = [];

    [JsonPropertyName("moves")] public long MovesPlayed { get; init; }
    [JsonPropertyName("turnOpen")] public bool TurnOpen { get; init; }

    /// <summary>When the countdown or the turn the players see ends.</summary>
    [JsonPropertyName("phaseEnds")] public DateTimeOffset PhaseEnds { get; init; }

    /// <summary>The table's next timed step and when it is due; a time already past is due at once.</summary>
    [JsonPropertyName("pending")] public PendingStep Pending { get; init; }
    [JsonPropertyName("dueAt")] public DateTimeOffset DueAt { get; init; }

    /// <summary>Set before the bank is asked to settle the round; a table restored with it settles again (the bank pays a round once).</summary>
    [JsonPropertyName("settling")] public bool Settling { get; init; }

    public string ToJson() => JsonSerializer.Serialize(this, TableRecordJson.Default.TableRecord);

    /// <summary>The record in <paramref name="json"/>; null (with the reason) when it is unreadable or of a shape this build does not know.</summary>
    public static TableRecord? FromJson(string json, out string? reason)
    {
        try
        {
            var record = JsonSerializer.Deserialize(json, TableRecordJson.Default.TableRecord);
            reason = record is null ? "empty" : record.Version != CurrentVersion ? $"version {record.Version}" : null;
            return reason is null ? record : null;
        }
        catch (JsonException e)
        {
            reason = e.Message;
            return null;
        }
    }
}

/// <summary>The record's serializer, made at build time: a table in a cluster writes its record after every step.</summary>
[JsonSourceGenerationOptions(UseStringEnumConverter = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(TableRecord))]
internal sealed partial class TableRecordJson : JsonSerializerContext;

internal sealed record TableSettingsRecord
{
    [JsonPropertyName("seats")] public int Seats { get; init; } = 4;
    [JsonPropertyName("boot")] public long Boot { get; init; }
    [JsonPropertyName("rules")] public RuleSet Rules { get; init; }
    [JsonPropertyName("colours")] public ColourRule Colours { get; init; }
    [JsonPropertyName("bots")] public bool FillWithBots { get; init; }
    [JsonPropertyName("code")] public string? PrivateCode { get; init; }
    [JsonPropertyName("practice")] public bool IsPractice { get; init; }

    public static TableSettingsRecord Of(TableSettings s) => new()
    {
        Seats = s.Seats,
        Boot = s.Boot,
        Rules = s.Rules,
        Colours = s.Colours,
        FillWithBots = s.FillWithBots,
        PrivateCode = s.PrivateCode,
        IsPractice = s.IsPractice,
    };

    public TableSettings ToSettings() => new()
    {
        Seats = Seats,
        Boot = Boot,
        Rules = Rules,
        Colours = Colours,
        FillWithBots = FillWithBots,
        PrivateCode = PrivateCode,
        IsPractice = IsPractice,
    };
}

/// <summary>A seated player (or a payer who left): the account facts the table shows, never a connection.</summary>
internal sealed record SeatRecord
{
    [JsonPropertyName("userId")] public long UserId { get; init; }
    [JsonPropertyName("seat")] public int Seat { get; init; }
    [JsonPropertyName("colour")] public int Colour { get; init; }
    [JsonPropertyName("bot")] public bool IsBot { get; init; }
    [JsonPropertyName("misses")] public int Misses { get; init; }
    [JsonPropertyName("inRound")] public bool InRound { get; init; }
    [JsonPropertyName("kind")] public string Kind { get; init; } = "";
    [JsonPropertyName("name")] public string UserName { get; init; } = "";
    [JsonPropertyName("first")] public string FirstName { get; init; } = "";
    [JsonPropertyName("last")] public string LastName { get; init; } = "";
    [JsonPropertyName("picture")] public string Picture { get; init; } = "";
    [JsonPropertyName("region")] public string Region { get; init; } = "";
    [JsonPropertyName("chips")] public long Chips { get; init; }
    [JsonPropertyName("bonusChips")] public long BonusChips { get; init; }
}

internal sealed record RoundRecord
{
    [JsonPropertyName("rules")] public RuleSet Rules { get; init; }
    [JsonPropertyName("seats")] public List<int> Seats { get; init; } = [];

    /// <summary>Four track indices per seat of the round, by seat (null for a seat without tokens).</summary>
    [JsonPropertyName("tokens")] public List<int[]?> Tokens { get; init; } = [];

    [JsonPropertyName("turn")] public int TurnSeat { get; init; }
    [JsonPropertyName("phase")] public TurnPhase Phase { get; init; }
    [JsonPropertyName("dice")] public int Dice { get; init; }
    [JsonPropertyName("sixes")] public int SixesInRow { get; init; }
    [JsonPropertyName("winner")] public int? Winner { get; init; }
}

/// <summary>The round's dice: the secret seed (revealed only with the result, so stored sealed), the rolls made and the last one.</summary>
internal sealed record DiceRecord
{
    [JsonPropertyName("roundId")] public string RoundId { get; init; } = "";

    /// <summary>The seed sealed by <see cref="SeedSeal"/> for this table and round; never the seed itself.</summary>
    [JsonPropertyName("sealedSeed")] public string SealedSeed { get; init; } = "";
    [JsonPropertyName("next")] public long NextRoll { get; init; }

    /// <summary>Every roll of the round, from 0: a player back at the table checks those they missed.</summary>
    [JsonPropertyName("rolls")] public List<RollRecord> Rolls { get; init; } = [];

    /// <summary>The humans shown the commitment during the countdown: only they may add a round seed.</summary>
    [JsonPropertyName("shownTo")] public List<long> ShownTo { get; init; } = [];

    /// <summary>Round seeds sent during the countdown, by user id.</summary>
    [JsonPropertyName("roundSeeds")] public List<RoundSeedRecord> RoundSeeds { get; init; } = [];

    /// <summary>The round seeds E was made of, by seat; null before the round starts.</summary>
    [JsonPropertyName("seatSeeds")] public List<SeatSeedRecord>? SeatSeeds { get; init; }

    /// <summary>The seat of the first turn, for the reveal of a payer who did not hear the result.</summary>
    [JsonPropertyName("first")] public int? FirstSeat { get; init; }
}

internal sealed record RoundSeedRecord
{
    [JsonPropertyName("userId")] public long UserId { get; init; }
    [JsonPropertyName("rs")] public string Seed { get; init; } = "";
}

internal sealed record SeatSeedRecord
{
    [JsonPropertyName("seat")] public int Seat { get; init; }
    [JsonPropertyName("rs")] public string Seed { get; init; } = "";
}

internal sealed record RollRecord
{
    [JsonPropertyName("seat")] public int Seat { get; init; }
    [JsonPropertyName("number")] public long Number { get; init; }
    [JsonPropertyName("clientSeed")] public string ClientSeed { get; init; } = "";
    [JsonPropertyName("die")] public int Die { get; init; }

    public static RollRecord Of(RolledDie r) => new() { Seat = r.Seat, Number = r.Number, ClientSeed = r.ClientSeed, Die = r.Die };

    public RolledDie ToRoll() => new(Seat, Number, ClientSeed, Die);
}

/// <summary>The step a table's timer will take next; what it does is the table's, so a restored table re-arms it by name.</summary>
internal enum PendingStep
{
    None,
    CollectBoot,
    StartTurn,
    BotRoll,
    BotMove,
    TurnMissed,
    NextRound,
}
