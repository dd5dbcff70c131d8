namespace Gancho.Tests.Services;

// A clock the tests move by hand, so expiry and throttling windows pass without waiting.
sealed class TestClock : TimeProvider
{
    long ticks = DateTimeOffset.UtcNow.UtcTicks;

    public override DateTimeOffset GetUtcNow() => new(Interlocked.Read(ref ticks), TimeSpan.Zero);

    public void Advance(TimeSpan by) => Interlocked.Add(ref ticks, by.Ticks);
}
