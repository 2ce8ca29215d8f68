/*
 * Checks the exact console text of DefaultLogger by swapping Console.Out for a string writer while
 * the logger runs. Console.Out is shared by the whole process, which works here because test
 * parallelization is disabled.
 */
using ioframework;
using IOFramework.Tests.Infrastructure;

namespace IOFramework.Tests;

public class LoggerTests
{
    public LoggerTests() => TestLoop.EnsureStarted();

    private static string CaptureOut(Action<DefaultLogger> write)
    {
        var original = Console.Out;
        var captured = new StringWriter();
        Console.SetOut(captured);
        try
        {
            write(new DefaultLogger());
        }
        finally
        {
            // Restored even when the callback throws, or later console output would land in this
            // writer.
            Console.SetOut(original);
        }

        return captured.ToString();
    }

    [Fact]
    public void EveryLevelWritesThePlainLine()
    {
        string written = CaptureOut(log =>
        {
            log.Warn("x");
            log.Debug("{0}-{1}", 1, "two");
            log.Error("{0} stays");
            log.Info((object)42);
        });
        // The empty last element makes Join end the text with a newline, as the last log line
        // does.
        Assert.Equal(string.Join(Environment.NewLine, "x", "1-two", "{0} stays", "42", ""), written);
    }

    [Fact]
    public void ExceptionWritesTextInnerMessageAndStackTraceOnOneLine()
    {
        Exception caught;
        try
        {
            // Throwing gives the exception a stack trace, and the inner "m" must appear in place
            // of "outer".
            throw new InvalidOperationException("outer", new IOException("m"));
        }
        catch (Exception e)
        {
            caught = e;
        }

        string written = CaptureOut(log => log.Exception("Send", caught));

        Assert.Equal("Send:m:" + caught.StackTrace + Environment.NewLine, written);
        // This exception was never thrown and has no inner one: its own message is used and
        // nothing follows the last colon.
        Assert.Equal("Send:outer:" + Environment.NewLine, CaptureOut(log => log.Exception("Send", new Exception("outer"))));
    }
}
