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
        LuaFramework.Util.LogException(new InvalidOperationException("outer", new IOException("inner")));

        Assert.Collection(h.Log,
            e => Assert.Matches(@"^-?\d{1,4}\t\[Log\]a$", e.Message),
            e => Assert.Matches(@"^-?\d{1,4}\t\[Warn\]b$", e.Message),
            e => Assert.Matches(@"^-?\d{1,4}\t\[Error\]c$", e.Message),
            e => Assert.Matches(@"^-?\d{1,4}\t\[Error\]inner$", e.Message));
        Assert.Equal([Engine.LogSeverity.Plain, Engine.LogSeverity.Warning, Engine.LogSeverity.Error, Engine.LogSeverity.Error], h.Log.Select(e => e.Severity));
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
