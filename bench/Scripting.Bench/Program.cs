using Scripting.Bench;

// Runs the rows of the binding layer and of the raw function-pointer baseline here, and the NLua rows
// in a child process: NLua's Lua 5.4 exports the same symbol names as the LuaJIT this process loads
// globally, so the two must not share a process.
if (args.Length > 0 && args[0] == "--nlua")
{
    NLuaRows.Run(Rows.Count(args));
    return;
}
Report.Run(Rows.Count(args));
