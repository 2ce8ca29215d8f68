/*
 * Guards what Lua scripts see of LuaFramework.Util: which members exist and of which Lua type,
 * that IsWifi cannot be assigned, and how the logging calls treat nil, error text and numbers.
 * Each test runs a chunk in a fresh ScriptedHost and checks either the returned values or the
 * lines left in the harness log.
 */
using Host.Tests.Infrastructure;

namespace Host.Tests.Utilities;

public class UtilSurfaceTests
{
    /// <summary>
    /// Names are separated by spaces and pasted into a double-quoted Lua string, so they must hold
    /// no quotes or backslashes. A name added here is checked without any other change.
    /// </summary>
    const string Functions = "GetAllSectionsItems Vibrate IsNullOrEmpty WriteAllLines Int Float Long String Random RandomF GetTime Md5 Md5_GB Base64 md5file SaveToPrefs GetFromPrefs ClearChild ClearMemory UnloadUnusedAssets UObjectDestroyed GetPlatform HasFile RemoveFile RenameFile ToUTF8Bytes FromUTF8Bytes EncodeNonAsciiCharacters DecodeEncodedNonAsciiCharacters LoadFileByXXTea SaveFileByXXTea ReadFile WriteFile WriteBytes ReadBytes CreateDirectory DeleteDirectory DeleteFile DeleteSomeKindFiles DeleteFilesEndsWith ClearDirectory Log LogWarning LogError LogException CallMethod ParseIpFromHost CheckRuntimeFile CheckEnvironment GetIPAddress GetTimeFormat UrlEncode StrEncode HttpWebRequest RSAEncrypt RSADecrypt GetTimeStamp ByteToScriptBuffer ScriptBufferToByte MergeChip GetMacAddress GetDirFiles SetSkeletonColor";

    [Fact]
    public void EveryMemberIsThereForScripts()
    {
        using var s = new ScriptedHost();
        // The chunk gathers the names that are absent or of the wrong type instead of stopping at
        // the first, so a failure lists them all and an empty string means success. Functions,
        // strings and booleans are checked in separate loops because a nil, or a value of another
        // type, must count as missing.
        var missing = s.Run($$"""
            local missing = {}
            for name in ("{{Functions}}"):gmatch("%S+") do
                if type(LuaFramework.Util[name]) ~= "function" then missing[#missing + 1] = name end
            end
            for _, name in ipairs({"dataPath", "wwwPath", "userPath", "logPath"}) do
                if type(LuaFramework.Util[name]) ~= "string" then missing[#missing + 1] = name end
            end
            for _, name in ipairs({"hasLog", "NetAvailable", "IsWifi"}) do
                if type(LuaFramework.Util[name]) ~= "boolean" then missing[#missing + 1] = name end
            end
            return table.concat(missing, " ")
            """)[0];
        Assert.Equal("", missing);
    }

    [Fact]
    public void TheNetworkPropertiesAreReadOnly()
    {
        using var s = new ScriptedHost();
        // The assignment has to raise inside Lua, which Try reports as false in its first value.
        var r = s.Try("LuaFramework.Util.IsWifi = false");
        Assert.Equal(false, r[0]);
    }

    [Fact]
    public void LogOperationsTakeNilAndAScriptsErrorText()
    {
        using var s = new ScriptedHost();
        s.Harness.Log.Clear();
        // Level 0 stops Lua from putting a source position before "boom", so the logged text can
        // be compared exactly.
        var r = s.Try("""
            local Util = LuaFramework.Util
            Util.LogException(nil)
            Util.Log(nil) Util.LogWarning(nil) Util.LogError(nil)
            local ok, err = pcall(error, "boom", 0)
            Util.LogException(err)
            Util.Log(42)
            """);
        Assert.Equal(true, r[0]);
        // The second tab-separated field holds the severity tag joined to the text. A nil leaves
        // the bare tag, LogException shares the [Error] tag with LogError, and the six entries
        // follow the order of the calls.
        Assert.Equal(["[Error]", "[Log]", "[Warn]", "[Error]", "[Error]boom", "[Log]42"], s.Harness.Messages.Select(m => m.Split('\t')[1]));
    }
}
