/*
 * Checks how Broadcast treats its listeners when the list changes during a raise, when a listener
 * is subscribed twice and when one throws. Listeners write to a log or a counter, and the tests
 * compare that with what each raise should have reached.
 */
using Vellora.Engine;

namespace Vellora.Engine.Tests;

public sealed class BroadcastTests
{
    public enum Change { None, FirstUnsubscribesSecond, FirstSubscribesThird, SecondUnsubscribesItself, FirstClearsAll }

    // Listeners A and B are subscribed in that order; A may change the list while the first raise runs.
    [Theory]
    [InlineData(Change.None, "A1 B1", "A2 B2")]
    [InlineData(Change.FirstUnsubscribesSecond, "A1 B1", "A2")]
    [InlineData(Change.FirstSubscribesThird, "A1 B1", "A2 B2 C2")]
    [InlineData(Change.SecondUnsubscribesItself, "A1 B1", "A2")]
    [InlineData(Change.FirstClearsAll, "A1 B1", "")]
    public void Raise_calls_the_listeners_of_the_moment_raising_began(Change change, string firstRaise, string secondRaise)
    {
        var broadcast = new Broadcast<int>();
        var log = new List<string>();
        // Limits A's change to its first call, so the second raise only shows the result.
        bool changed = false;
        Action<int> c = n => log.Add($"C{n}");
        // Declared ahead of A because A's lambda captures the variable; B is assigned before any
        // raise reads it.
        Action<int>? b = null;
        Action<int> a = n =>
        {
            log.Add($"A{n}");
            if (changed) return;
            changed = true;
            switch (change)
            {
                case Change.FirstUnsubscribesSecond: broadcast.Unsubscribe(b!); break;
                case Change.FirstSubscribesThird: broadcast.Subscribe(c); break;
                case Change.FirstClearsAll: broadcast.Clear(); break;
            }
        };
        b = n =>
        {
            log.Add($"B{n}");
            if (change == Change.SecondUnsubscribesItself) broadcast.Unsubscribe(b!);
        };
        broadcast.Subscribe(a);
        broadcast.Subscribe(b);

        // When A unsubscribes B here, B is still called, giving "A1 B1", because the raise keeps
        // to the listeners it began with. The change shows in the second raise, which gives "A2".
        broadcast.Raise(1);
        Assert.Equal(firstRaise, string.Join(' ', log));
        log.Clear();
        broadcast.Raise(2);
        Assert.Equal(secondRaise, string.Join(' ', log));
    }

    [Fact]
    public void Unsubscribe_removes_one_subscription_and_ignores_strangers()
    {
        var broadcast = new Broadcast();
        int calls = 0;
        Action listener = () => calls++;
        broadcast.Subscribe(listener);
        broadcast.Subscribe(listener);
        // A new lambda is a different delegate from the subscribed one, so nothing matches and
        // nothing is removed.
        broadcast.Unsubscribe(() => { });
        broadcast.Unsubscribe(listener);
        broadcast.Raise();
        Assert.Equal(1, calls);
        Assert.Equal(1, broadcast.ListenerCount);
    }

    [Fact]
    public void A_failing_listener_does_not_keep_the_notice_from_the_others()
    {
        var broadcast = new Broadcast<string>();
        var heard = new List<string>();
        broadcast.Subscribe(_ => throw new InvalidOperationException("first fails"));
        broadcast.Subscribe(heard.Add);
        // The exception reaches the caller only after the remaining listeners have been called,
        // which is why "news" is heard as well.
        var ex = Assert.Throws<InvalidOperationException>(() => broadcast.Raise("news"));
        Assert.Equal("first fails", ex.Message);
        Assert.Equal(new[] { "news" }, heard);
    }
}
