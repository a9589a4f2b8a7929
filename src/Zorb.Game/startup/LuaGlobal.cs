using NLua;
using NLua.Exceptions;

namespace Zorb.Game;

/// <summary>
/// The start-up script host of the "Login" scene: one Lua 5.4 state in which each script runs as
/// one chunk named "chunk". The state is a sandbox: only string (less dump), table, math, utf8,
/// coroutine and the plain base functions remain; no files, processes, module loading, debug
/// library, code loading or bridge to .NET.
/// </summary>
public sealed class LuaGlobal : MonoBehaviour
{
    public const string ChunkName = "chunk";

    static LuaGlobal() => Engine.RegisterReset(() => Instance = null);

    public static LuaGlobal? Instance { get; private set; }

    public Lua? LuaEnv { get; private set; }

    // What stays of the base library; everything else in _G goes.
    const string Sandbox = """
        local keep = { assert=1, error=1, ipairs=1, next=1, pairs=1, pcall=1, print=1, rawequal=1, rawget=1,
          rawlen=1, rawset=1, select=1, setmetatable=1, getmetatable=1, tonumber=1, tostring=1, type=1,
          xpcall=1, _VERSION=1, _G=1, string=1, table=1, math=1, utf8=1, coroutine=1 }
        local names = {}
        for k in pairs(_G) do names[#names + 1] = k end
        for _, k in ipairs(names) do if not keep[k] then _G[k] = nil end end
        string.dump = nil
        """;

    protected override void Awake()
    {
        if (Instance is null) Instance = this;
        LuaEnv = CreateSandbox();
    }

    protected override void OnDestroy()
    {
        if (Instance == this) Instance = null;
        LuaEnv?.Dispose();
        LuaEnv = null;
    }

    /// <summary>A new sandboxed state; the caller disposes it.</summary>
    public static Lua CreateSandbox()
    {
        var lua = new Lua();
        lua.DoString(Sandbox, "sandbox");
        return lua;
    }

    /// <summary>
    /// Runs one script's text as the chunk "chunk"; returns null on success, else the error text.
    /// Binary chunks are refused: they bypass the compiler's checks and can corrupt the state.
    /// </summary>
    public static string? Run(Lua lua, string text)
    {
        if (text.Length > 0 && text[0] == '\u001b') return "binary chunks are not run";
        try
        {
            lua.DoString(text, ChunkName);
            return null;
        }
        catch (LuaException e)
        {
            return e.Message;
        }
    }
}
