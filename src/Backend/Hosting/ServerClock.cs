namespace Backend.Hosting;

/// <summary>The server's own clock: the only "now" any rule uses, and the one every answer reports.</summary>
public sealed class ServerClock(TimeProvider time)
{
    public long NowMs => time.GetUtcNow().ToUnixTimeMilliseconds();

    public long NowSeconds => time.GetUtcNow().ToUnixTimeSeconds();
}
