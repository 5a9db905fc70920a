/*
 * Maps loosely written clip ids to the synthesised effects. TryFind reduces an id to a bare key,
 * then looks it up in a fixed alias table where several keys can share one effect.
 */
namespace Vellora.Desktop.Audio;

/// <summary>The clip ids the game plays, each naming one synthesised effect.</summary>
public static class SoundCatalog
{
    /// <summary>
    /// Keys here must contain no underscore, hyphen or slash, because TryFind strips those before
    /// the lookup. Case does not matter.
    /// </summary>
    private static readonly Dictionary<string, SoundEffect> Ids = new(StringComparer.OrdinalIgnoreCase)
    {
        ["click"] = SoundEffect.Click, ["button"] = SoundEffect.Click, ["sfx0"] = SoundEffect.Click, ["0"] = SoundEffect.Click,
        ["join"] = SoundEffect.PlayerJoins, ["playerjoin"] = SoundEffect.PlayerJoins, ["sfx1"] = SoundEffect.PlayerJoins, ["1"] = SoundEffect.PlayerJoins,
        ["turn"] = SoundEffect.YourTurn, ["yourturn"] = SoundEffect.YourTurn, ["sfx2"] = SoundEffect.YourTurn, ["2"] = SoundEffect.YourTurn,
        ["dice"] = SoundEffect.DiceRoll, ["roll"] = SoundEffect.DiceRoll, ["diceroll"] = SoundEffect.DiceRoll,
        ["step"] = SoundEffect.Step, ["move"] = SoundEffect.Step, ["pin"] = SoundEffect.Step,
        ["capture"] = SoundEffect.Capture, ["kill"] = SoundEffect.Capture, ["cut"] = SoundEffect.Capture,
        ["home"] = SoundEffect.Home,
        ["win"] = SoundEffect.Win, ["winner"] = SoundEffect.Win,
        ["lose"] = SoundEffect.Lose, ["loss"] = SoundEffect.Lose,
        ["tick"] = SoundEffect.TimerTick, ["timer"] = SoundEffect.TimerTick, ["timertick"] = SoundEffect.TimerTick,
        ["gift"] = SoundEffect.Gift, ["chat"] = SoundEffect.Chat, ["message"] = SoundEffect.Chat,
        ["chip"] = SoundEffect.ChipFlight, ["chips"] = SoundEffect.ChipFlight, ["coin"] = SoundEffect.ChipFlight,
    };

    public static bool TryFind(string? clipId, out SoundEffect effect)
    {
        // On false the effect still holds the enum's zero value, Click, so callers must check the
        // result before using it.
        effect = default;
        if (string.IsNullOrWhiteSpace(clipId)) return false;
        var key = clipId.Trim();
        // Only the last path segment counts: " sounds/Your_Turn " becomes "Your_Turn", then
        // "YourTurn", which matches "yourturn".
        var slash = key.LastIndexOf('/');
        if (slash >= 0) key = key[(slash + 1)..];
        key = key.Replace("_", "").Replace("-", "");
        return Ids.TryGetValue(key, out effect);
    }
}
