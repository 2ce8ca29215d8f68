namespace TestSupport;

/// <summary>Polls a condition until it holds or a generous deadline passes; a loaded machine only makes it wait longer.</summary>
public static class Wait
{
    public static bool Until(Func<bool> condition, int milliseconds = 5000)
    {
        var deadline = Environment.TickCount64 + milliseconds;
        while (!condition())
        {
            if (Environment.TickCount64 > deadline)
                return false;
            Thread.Sleep(2);
        }

        return true;
    }
}
