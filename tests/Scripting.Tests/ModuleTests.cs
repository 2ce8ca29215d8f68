using Scripting;

namespace Scripting.Tests;

public class ModuleTests
{
    [Theory]
    [InlineData("return require('cjson').encode({ a = 1 })", "{\"a\":1}")]
    [InlineData("return tostring(select(2, require('cjson.safe').decode('{bad')) ~= nil)", "true")]
    [InlineData("local lpeg = require('lpeg') return tostring(lpeg.match(lpeg.P('ab') * lpeg.C(lpeg.R('09')^1), 'ab123'))", "123")]
    [InlineData("return type(require('socket').gettime())", "number")]
    [InlineData("return require('mime').b64('hallhost')", "aGFsbGhvc3Q=")]
    [InlineData("return tostring(require('bit').band(0xF0F, 0x0FF))", "15")]
    [InlineData("return type(require('ltn12').pump.all)", "function")]
    public void NativeModuleIsLoadedAndWorks(string chunk, string expected)
    {
        using var lua = new LuaState();
        Assert.Equal(expected, lua.DoString(chunk)[0]);
    }

    [Fact]
    public void FilesystemSearchersAreGone()
    {
        using var lua = new LuaState();
        var e = Assert.Throws<LuaException>(() => lua.DoString("require('re')"));
        Assert.Contains("module 're' not found", e.Message);
    }
}
