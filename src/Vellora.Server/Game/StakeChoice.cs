using System.Globalization;

namespace Vellora.Server.Game;

/// <summary>The stake quick play seats a player at: the highest whose boot is at most the balance's share per boot.</summary>
internal static class StakeChoice
{
    /// <summary>The stake, or 0 with the refusal to send when the chips available afford none.</summary>
    public static long Highest(GameSettings settings, long available, out string refusal)
    {
        var stakes = settings.Stakes.Where(s => s > 0).Order().ToList();
        var affordable = stakes.Where(s => s * settings.BalancePerBoot <= available).ToList();
        if (affordable.Count > 0)
        {
            refusal = "";
            return affordable[^1];
        }
        var needed = (stakes.FirstOrDefault() is var min && min > 0 ? min : 100) * settings.BalancePerBoot;
        refusal = $"You need at least {needed.ToString("N0", CultureInfo.InvariantCulture)} chips to play. Collect free coins and try again.";
        return 0;
    }
}
