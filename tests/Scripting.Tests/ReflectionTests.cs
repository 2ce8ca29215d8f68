/*
 * Tests the `reflection` table that lets scripts find .NET types by name, create objects and use
 * their members. A type handle from `findtype` gives access to members of the type itself, an
 * object from `new` to those of the instance. The first test follows that path in one chunk, and
 * the second checks that misuse ends in an error `pcall` can catch.
 */
using Scripting;
using Scripting.Tests.Fixtures;

namespace Scripting.Tests;

public class ReflectionTests
{
    [Fact]
    public void ScriptFindsClassByNameAndUsesItsMembers()
    {
        using var lua = new LuaState();
        // `Describe` is called with a number and then a string, and the argument type picks the
        // overload. The type is found by full name and by the bare `Dog`, while an unknown name
        // yields nil instead of an error.
        var r = lua.DoString("""
            local Dog = reflection.findtype('Scripting.Tests.Fixtures.Dog')
            local d = reflection.new(Dog, 'rex')
            reflection.set(d, 'Name', 'max')
            return reflection.typename(Dog),
                   reflection.get(d, 'Name'),
                   reflection.call(d, 'Describe', 2),
                   reflection.call(d, 'Describe', 'two'),
                   reflection.call(Dog, 'Optional', 5),
                   reflection.get(reflection.findtype('Dog'), 'MaxLegs'),
                   reflection.typename(reflection.typeof(d)),
                   reflection.findtype('No.Such.Type') == nil
            """);
        Assert.Equal(new object?[] { "Scripting.Tests.Fixtures.Dog", "max", "int 2", "string two", "15", 4.0, "Scripting.Tests.Fixtures.Dog", true }, r);
    }

    [Theory]
    [InlineData("reflection.call(reflection.findtype('Scripting.Tests.Fixtures.Dog'), 'Optional', 'x', 'y', 'z')", "invalid arguments to method: Scripting.Tests.Fixtures.Dog.Optional")]
    [InlineData("reflection.call(reflection.new(reflection.findtype('Scripting.Tests.Fixtures.Dog'), 'a'), 'Fail')", "dog refuses")]
    [InlineData("reflection.get(reflection.findtype('Scripting.Tests.Fixtures.Dog'), 'Nope')", "field or property Nope does not exist in Scripting.Tests.Fixtures.Dog")]
    [InlineData("reflection.call(42, 'x')", "bad argument #1 (type or object expected, got number)")]
    public void MisuseIsAScriptError(string chunk, string message)
    {
        using var lua = new LuaState();
        var r = lua.DoString($"return pcall(function() {chunk} end)");
        // Comparing the whole array also pins that `pcall` returns just two values, with the bare
        // message and no position prefix.
        Assert.Equal(new object?[] { false, message }, r);
    }
}
