/*
 * Checks the text and severity of the lines that LuaFramework.Util writes, as HostHarness collects
 * them in Log. The tick source and the logging switch are static members of Util, so a test that
 * changes one puts it back in a finally block, or later tests would run with the changed value.
 */
using Host.Tests.Infrastructure;
using LuaFramework;

namespace Host.Tests.Logging;

public class LogLineTests
{
    [Fact]
    public void EachOperationWritesStampTabTagAndText()
    {
        using var h = new HostHarness();
        LuaFramework.Util.Log("a");
        LuaFramework.Util.LogWarning("b");
        LuaFramework.Util.LogError("c");
        // The expected line carries the message of the inner exception, "inner", and not that of
        // the outer one.
        LuaFramework.Util.LogException(new InvalidOperationException("outer", new IOException("inner")));

        Assert.Collection(h.Log,
            e => Assert.Matches(@"^-?\d{1,4}\t\[Log\]a$", e.Message),
            e => Assert.Matches(@"^-?\d{1,4}\t\[Warn\]b$", e.Message),
            e => Assert.Matches(@"^-?\d{1,4}\t\[Error\]c$", e.Message),
            e => Assert.Matches(@"^-?\d{1,4}\t\[Error\]inner$", e.Message));
        Assert.Equal([Engine.LogSeverity.Plain, Engine.LogSeverity.Warning, Engine.LogSeverity.Error, Engine.LogSeverity.Error], h.Log.Select(e => e.Severity));
    }

    /// <summary>
    /// The stamp is tickCount / 10 % 10000 in integer arithmetic, which keeps the sign: 123456789
    /// gives 12345678 and then 5678, and int.MinValue gives -214748364 and then -8364.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(9, 0)]
    [InlineData(1_000, 100)]
    [InlineData(99_999, 9999)]
    [InlineData(100_000, 0)]
    [InlineData(123_456_789, 5678)]
    [InlineData(-12_345, -1234)]
    [InlineData(int.MinValue, -8364)]
    public void StampIsHundredthsOfTheTickCountWrappingEvery100Seconds(int tickCount, int stamp)
    {
        using var h = new HostHarness();
        var system = LuaFramework.Util.TickCount;
        LuaFramework.Util.TickCount = () => tickCount;
        try
        {
            LuaFramework.Util.LogWarning("w");
        }
        finally
        {
            LuaFramework.Util.TickCount = system;
        }
        Assert.Equal(stamp + "\t[Warn]w", Assert.Single(h.Log).Message);
    }

    [Fact]
    public void NothingIsWrittenWhileLoggingIsOff()
    {
        using var h = new HostHarness();
        LuaFramework.Util.hasLog = false;
        try
        {
            LuaFramework.Util.LogError("hidden");
            LuaFramework.Util.Log("hidden");
        }
        finally
        {
            LuaFramework.Util.hasLog = true;
        }
        Assert.Empty(h.Log);
    }
}
