using Microsoft.Extensions.Logging;
using Vellora.Server.Bots;
using Vellora.Server.Storage;

namespace Vellora.Server.Game;

/// <summary>
/// Fills the empty seats of a table where a human waits, a few seconds after they sat down, with
/// bots who can pay the boot. Bots are ordinary seated players to everyone else. Used from the
/// table's loop only.
/// </summary>
internal sealed class BotSeating(Table table, TableContext ctx, TableTimer timer)
{
    public void Schedule()
    {
        if (!table.Settings.FillWithBots || table.IsClosed || timer.Pending || !table.HasHuman || !table.HasEmptySeat) return;
        // Practice has nobody to wait for.
        timer.Start(table.Settings.IsPractice ? 0 : ctx.Settings.BotFillSeconds, FillAsync);
    }

    public void Cancel() => timer.Cancel();

    private async Task FillAsync()
    {
        if (table.Status is TableStatus.CollectingBootValue or TableStatus.RoundStarted) return; // again after the round
        if (!table.HasHuman) return;
        var names = BotRoster.Names;
        var start = ctx.Random.Next(names.Count);
        for (var i = 0; i < names.Count && table.HasEmptySeat; i++)
        {
            var index = (start + i) % names.Count;
            // Two equal names or pictures at one board would leave players guessing who is who.
            var picture = BotRoster.PictureOf(index);
            if (table.Seated().Any(p => p.Account.UserName == names[index] || p.Account.Picture == picture)) continue;
            Account bot;
            try
            {
                bot = await ctx.Bank.EnsureBotAsync(names[index], picture);
            }
            catch (Exception e)
            {
                ctx.Log.LogError(e, "Table {Table}: no bot account for {Name}", table.Id, names[index]);
                continue;
            }
            if (bot.Chips - ctx.Ledger.Held(bot.UserId) < table.Settings.Boot
                || table.Seated().Any(p => p.UserId == bot.UserId || p.Account.Picture == bot.Picture)) continue;
            if (!table.TrySeatBot(bot)) break;
        }
        table.StartCountdownIfReady();
    }
}
