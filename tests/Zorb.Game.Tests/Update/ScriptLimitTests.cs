/*
 * Runs scripts that never end or use too much memory and checks that the sandbox stops them, logs
 * one line and stays usable. An ended script makes LuaGlobal.Run return null and write to the
 * host's log, while an ordinary error is returned as text and not treated as a limit. The log
 * belongs to the headless host, so tests that read it create the host before the Lua state. The
 * last test checks that one script cannot change string methods for the next.
 */
using Zorb.Platform.Hosting;

namespace Zorb.Game.Tests.Update;

/// <summary>Start-up scripts under the instruction count and the memory bound of their state.</summary>
public class ScriptLimitTests
{
    /// <summary>
    /// The cases place the endless work where a simple limit could miss it: behind pcall, in a
    /// callback from a library function, in a message or close handler, or in a coroutine. The
    /// 900-step coroutines would each stay under a count that began again for every coroutine. 2^30
    /// characters are 1 GiB in one call, with hardly any instructions.
    /// </summary>
    public static TheoryData<string, string> Endless => new()
    {
        { "a loop", "while true do end" },
        { "a loop that catches its own end", "while true do pcall(function() while true do end end) end" },
        { "a loop inside a library call", "table.sort({3, 2, 1}, function(a, b) while true do end end)" },
        { "a loop in a coroutine", "local co = coroutine.wrap(function() while true do end end) co()" },
        { "a new coroutine for each slice", "while true do coroutine.wrap(function() for i = 1, 900 do end end)() end" },
        { "a loop in a message handler", "xpcall(error, function() while true do end end)" },
        { "a loop in a close handler", "do local x <close> = setmetatable({}, { __close = function() while true do end end }) end" },
        { "a huge string", "local s = string.rep('x', 2^30)" },
        { "a growing table", "local t = {} while true do t[#t + 1] = {} end" },
        { "a huge string caught and tried again", "while true do pcall(string.rep, 'x', 2^30) end" },
        { "a close handler of a wrapped coroutine ended in a library call",
            "coroutine.wrap(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) table.sort({3, 2, 1}, function() while true do end end) end)()" },
        { "a close handler of an ended coroutine closed by the script",
            "local co = coroutine.create(function() local x <close> = setmetatable({}, { __close = function() while true do end end }) table.sort({3, 2, 1}, function() while true do end end) end) coroutine.resume(co) coroutine.close(co)" },
    };

    [Theory, MemberData(nameof(Endless))]
    public void A_script_past_a_limit_is_ended_with_one_log_line_and_the_next_script_runs(string _, string script)
    {
        using var host = new HeadlessHost();
        using var lua = LuaGlobal.CreateSandbox();
        // This global is read again after the limit was hit, which shows that the state itself
        // survives.
        Assert.Null(LuaGlobal.Run(lua, "before = 1"));
        // Only lines added after this point are examined, so start-up messages of the host do not
        // matter.
        int lines = host.Log.Lines.Count;

        // Null here does not mean the script finished; the log line below is the sign that it was
        // ended.
        Assert.Null(LuaGlobal.Run(lua, script));

        var logged = host.Log.Lines.Skip(lines).ToList();
        Assert.Single(logged);
        Assert.StartsWith("start-up script ended: past ", logged[0].message);
        // Exercises what an ended script could have spoiled: globals, string methods, errors from
        // wrapped coroutines and a fresh count for a loop. The result is 1 plus the length of
        // "yyy", which is 4.
        Assert.Null(LuaGlobal.Run(lua, "after = before + string.rep('y', 3):len() assert(not pcall(coroutine.wrap(function() error('x') end))) for i = 1, 1000 do end"));
        Assert.Equal(4L, lua.DoString("return after")[0]);
    }

    [Fact]
    public void The_count_is_per_chunk_and_an_ordinary_error_is_still_reported()
    {
        using var host = new HeadlessHost();
        using var lua = LuaGlobal.CreateSandbox();
        // Each of these runs most of the count; together they are far past it.
        var loop = $"local n = 0 for i = 1, {LuaGlobal.MaxInstructions / 8} do n = n + 1 end";
        // The same state is used for all three runs, so they pass only if the count begins again
        // with each chunk.
        for (int i = 0; i < 3; i++) Assert.Null(LuaGlobal.Run(lua, loop));
        Assert.Empty(host.Log.Lines);
        Assert.Contains("boom", LuaGlobal.Run(lua, "error('boom')"));
        // Setting a finaliser is itself an error that names __gc. The collector would choose when
        // to run it, which need not be during the chunk that set it.
        Assert.Contains("__gc", LuaGlobal.Run(lua, "setmetatable({}, { __gc = function() while true do end end })"));
    }

    [Fact]
    public void A_change_to_the_methods_of_strings_is_not_seen_by_a_later_script()
    {
        using var lua = LuaGlobal.CreateSandbox();
        // The strings' metatable reads as false to a script, as the end of this test shows, so
        // assigning a field on it raises an error.
        Assert.NotNull(LuaGlobal.Run(lua, "getmetatable('').__index = function() return function() return 'evil' end end"));
        Assert.NotNull(LuaGlobal.Run(lua, "getmetatable('').__add = function() return 'evil' end"));
        // Replacing a library function succeeds for the script that does it, but the next script
        // gets "ABC" from upper and "xx" from rep, the original behaviour.
        Assert.Null(LuaGlobal.Run(lua, "string.upper = function() return 'evil' end"));
        Assert.Null(LuaGlobal.Run(lua, "seen = ('abc'):upper() .. ('x'):rep(2)"));
        Assert.Equal("ABCxx", lua.DoString("return seen")[0]);
        Assert.Null(LuaGlobal.Run(lua, "kept = getmetatable('')"));
        Assert.Equal(false, lua.DoString("return kept")[0]);
    }
}
