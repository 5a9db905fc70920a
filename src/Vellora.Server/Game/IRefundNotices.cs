namespace Vellora.Server.Game;

/// <summary>Tells a player that a held stake was given back (a round cut short by a shutdown).</summary>
public interface IRefundNotices
{
    Task RefundedAsync(long userId, long amount);
}

/// <summary>Nobody to tell.</summary>
public sealed class NoRefundNotices : IRefundNotices
{
    public Task RefundedAsync(long userId, long amount) => Task.CompletedTask;
}
