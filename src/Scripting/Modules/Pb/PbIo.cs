/*
 * Gives Lua scripts whole-file input and output in raw bytes. Read, Write and Dump do their file
 * work inside an inner try: failures that IsIoFailure accepts become nil, message and errno
 * through Failure, while bad arguments and other exceptions reach the outer catch and
 * LuaCallback.Fail. Write and Dump first join their arguments with Strings, and on success return
 * through LastArgument.
 */
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Scripting.Interop;

namespace Scripting.Modules.Pb;

/// <summary>
/// The <c>pb.io</c> module: whole files as strings. <c>read([file])</c> gives the bytes of a file (none:
/// standard input); <c>write(...)</c> writes strings, buffers or slices to standard output;
/// <c>dump(file, ...)</c> writes them as the whole new content of a file, replacing it only once
/// everything is written. Both give back their last argument. Failures give <c>nil, message, errno</c>.
/// </summary>
internal static unsafe class PbIoModule
{
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    public static int Open(IntPtr L)
    {
        try
        {
            var lua = LuaState.FromCall(L);
            LuaNative.lua_createtable(L, 0, 3);
            PbModule.Set(lua, L, "read", &Read);
            PbModule.Set(lua, L, "write", &Write);
            PbModule.Set(lua, L, "dump", &Dump);
            return LuaCallback.Done(L, 1);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    /// <summary>
    /// Decides which exceptions a script gets as return values rather than as an error. PbException
    /// is not among them, so argument mistakes still raise.
    /// </summary>
    internal static bool IsIoFailure(Exception e) =>
        e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException;

    /// <summary>The results of a failed file operation: nil, "name: reason", errno.</summary>
    internal static int Failure(IntPtr L, string name, Exception e)
    {
        // The named cases come first because the missing-file and long-path exceptions are
        // themselves IOExceptions; what is left keeps its own message with errno 5. The number 36
        // is the Linux one.
        var (reason, errno) = e switch
        {
            FileNotFoundException or DirectoryNotFoundException => ("No such file or directory", 2),
            UnauthorizedAccessException => ("Permission denied", 13),
            PathTooLongException => ("File name too long", 36),
            ArgumentException => ("Invalid argument", 22),
            _ => (e.Message, 5),
        };
        LuaCallback.Begin(L);
        LuaNative.lua_pushnil(L);
        LuaStack.PushString(L, $"{name}: {reason}");
        LuaNative.lua_pushnumber(L, errno);
        // Three values were pushed; as in the other callbacks, the count returned is one higher.
        return 4;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Read(IntPtr L)
    {
        try
        {
            string? path = PbArgs.Absent(L, 1) ? null : PbArgs.String(L, 1, "read");
            byte[] data;
            try
            {
                if (path is null)
                {
                    using var input = Console.OpenStandardInput();
                    using var copy = new MemoryStream();
                    // Reads until standard input is closed, so on a terminal or an open pipe this
                    // call blocks.
                    input.CopyTo(copy);
                    data = copy.ToArray();
                }
                else
                {
                    data = File.ReadAllBytes(path);
                }
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                return Failure(L, path ?? "stdin", e);
            }
            // Begin is called only after the read has succeeded, since Failure makes its own Begin
            // call.
            LuaCallback.Begin(L);
            LuaStack.PushBytes(L, data);
            return 2;
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Write(IntPtr L)
    {
        try
        {
            // All arguments are read before the stream is opened, so a bad one raises an error
            // with nothing written.
            var data = Strings(L, 1, "write");
            try
            {
                // The raw stream is used so that bytes pass unchanged, without the text encoding
                // of Console.Out.
                using var output = Console.OpenStandardOutput();
                output.Write(data);
                output.Flush();
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                return Failure(L, "stdout", e);
            }
            return LastArgument(L);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int Dump(IntPtr L)
    {
        try
        {
            string path = PbArgs.String(L, 1, "dump");
            // With only a path given this is an empty array, and the file ends up empty.
            var data = Strings(L, 2, "dump");
            // The temporary file sits beside the target, so the move stays within one directory;
            // the process id keeps two processes apart. For "a.pb" in process 42 it is
            // "a.pb.tmp-42".
            string temp = path + ".tmp-" + Environment.ProcessId;
            try
            {
                File.WriteAllBytes(temp, data);
                File.Move(temp, path, overwrite: true);
            }
            catch (Exception e) when (IsIoFailure(e))
            {
                // Removes a partly written file. Deleting one that was never created does not
                // throw, and a failed delete is swallowed so that the script sees the first error.
                try { File.Delete(temp); } catch (Exception d) when (IsIoFailure(d)) { }
                return Failure(L, path, e);
            }
            return LastArgument(L);
        }
        catch (Exception e) { return LuaCallback.Fail(L, e); }
    }

    // Success gives back the last argument, a true value.
    private static int LastArgument(IntPtr L)
    {
        // Taken before Begin, so it is the index of the script's last argument: dump("f", x, y)
        // has top 3 and gives back y, and dump("f") gives back "f".
        int top = LuaStack.Top(L);
        LuaCallback.Begin(L);
        LuaNative.lua_pushvalue(L, top);
        return 2;
    }

    // The arguments from `first` on, strings (or buffers and slices), joined.
    private static byte[] Strings(IntPtr L, int first, string function)
    {
        // Joins everything in memory first; a bad argument throws before any output has begun.
        var b = PbBinding.Of(L);
        var all = new PbWriter();
        int top = LuaStack.Top(L);
        for (int i = first; i <= top; i++)
        {
            all.WriteRaw(PbModule.Data(L, b, i, function));
        }
        return all.ToArray();
    }
}
