using Scripting.Bench;
using Scripting.Bench.Pb;

// Runs the rows of the binding layer and of the raw function-pointer baseline here, and the NLua rows
// in a child process: NLua's Lua 5.4 exports the same symbol names as the LuaJIT this process loads
// globally, so the two must not share a process. "--pb" runs the pb module's rows alone.
if (args.Length > 0 && args[0] == "--nlua")
{
    NLuaRows.Run(Rows.Count(args));
    return;
}
if (args.Contains("--pb"))
{
    PbRows.Run(PbCount(args));
    return;
}
Report.Run(Rows.Count(args));
PbRows.Run(PbCount(args));

// A lobby encode takes microseconds, not nanoseconds: a thousandth of the rows' count is plenty.
static int PbCount(string[] args) => Math.Max(100, Rows.Count(args) / 1000);
