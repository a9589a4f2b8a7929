/*
 * Checks what a script may do in the sandboxed Lua state. Run returns null when a script succeeds
 * and the error text when it fails, and the tests judge by that alone.
 */
namespace Zorb.Game.Tests.Update;

public class LuaSandboxTests
{
    [Theory]
    [InlineData("luanet.import_type('System.IO.File')")]
    [InlineData("io.open('/etc/passwd')")]
    [InlineData("os.execute('true')")]
    [InlineData("require('x')")]
    [InlineData("load('return 1')()")]
    [InlineData("loadfile('x')")]
    [InlineData("dofile('x')")]
    [InlineData("string.dump(print)")]
    [InlineData("debug.getregistry()")]
    [InlineData("package.loadlib('x', 'y')")]
    [InlineData("import('System')")]
    [InlineData("('').dump(print)")]
    public void EscapesFailInsideAScript(string script)
    {
        using var lua = LuaGlobal.CreateSandbox();
        Assert.NotNull(LuaGlobal.Run(lua, script));
    }

    [Fact]
    public void PlainScriptsShareTheStateAndBinaryChunksAreRefused()
    {
        using var lua = LuaGlobal.CreateSandbox();
        // The larger of 2 and 3 formats as "3" and the joined table gives "a", so the global x is
        // "3a" for the next chunk.
        Assert.Null(LuaGlobal.Run(lua, "x = string.format('%d', math.max(2, 3)) .. table.concat({'a'})"));
        Assert.Null(LuaGlobal.Run(lua, "assert(x == '3a')"));
        // Escape followed by "Lua" is the signature of a precompiled chunk. The exact message
        // shows it is refused as binary, not as a syntax error.
        Assert.Equal("binary chunks are not run", LuaGlobal.Run(lua, "\u001bLuaT\0junk"));
        var error = LuaGlobal.Run(lua, "error('boom')");
        Assert.Contains("chunk", error);
    }
}
