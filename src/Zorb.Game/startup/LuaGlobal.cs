using System.Runtime.InteropServices;
using NLua;

namespace Zorb.Game;

/// <summary>
/// The start-up script host of the "Login" scene: one Lua 5.4 state in which each script runs as
/// one chunk named "chunk". The state is a sandbox: only string (less dump), table, math, utf8,
/// coroutine and the plain base functions remain; no files, processes, module loading, debug
/// library, code loading or bridge to .NET. Each chunk runs under a count of the Lua instructions
/// it may execute and a bound on the bytes the state may hold; a chunk past either is ended.
/// </summary>
public sealed class LuaGlobal : MonoBehaviour
{
    public const string ChunkName = "chunk";
    /// <summary>Lua instructions one chunk may execute, its coroutines included: under a second of work, far above any start-up script.</summary>
    public const long MaxInstructions = 50_000_000;
    /// <summary>
    /// The time one chunk may run, looked at with the count: coroutines each running fewer
    /// instructions than one step of the count are seen by it only in part.
    /// </summary>
    public static readonly TimeSpan MaxTime = TimeSpan.FromSeconds(3);
    /// <summary>Bytes the whole state may hold while its scripts run.</summary>
    public const long MaxBytes = 64L << 20;
    /// <summary>Instructions between two looks at the count.</summary>
    const int CountStep = 1000;

    static LuaGlobal() => Engine.RegisterReset(() => Instance = null);

    public static LuaGlobal? Instance { get; private set; }

    public Lua? LuaEnv { get; private set; }

    // What stays of the base library; everything else in _G goes.
    const string Sandbox = """
        local ended = __ended
        local keep = { assert=1, error=1, ipairs=1, next=1, pairs=1, pcall=1, print=1, rawequal=1, rawget=1,
          rawlen=1, rawset=1, select=1, setmetatable=1, getmetatable=1, tonumber=1, tostring=1, type=1,
          xpcall=1, _VERSION=1, _G=1, string=1, table=1, math=1, utf8=1, coroutine=1 }
        local names = {}
        for k in pairs(_G) do names[#names + 1] = k end
        for _, k in ipairs(names) do if not keep[k] then _G[k] = nil end end
        string.dump = nil
        -- Methods of strings come from a copy only the hidden metatable holds, so one script's
        -- change to them is never seen by the next.
        local methods = {}
        for k, v in pairs(string) do methods[k] = v end
        local strings = getmetatable('')
        strings.__index = methods
        strings.__metatable = false
        -- Finalizers run with the instruction count off; a table gets none.
        local set = setmetatable
        setmetatable = function(t, mt)
          if type(mt) == 'table' and rawget(mt, '__gc') ~= nil then error('__gc is not supported', 2) end
          return set(t, mt)
        end
        -- A chunk ended at a limit unwinds with the count off until a protected call catches it,
        -- and a coroutine it ended stays so: message handlers run once the error is caught, and
        -- once a chunk of the state was ended no coroutine is closed, since close handlers of an
        -- ended one would run uncounted.
        local protected, pack, unpack = pcall, table.pack, table.unpack
        local create, resume, close = coroutine.create, coroutine.resume, coroutine.close
        xpcall = function(f, handler, ...)
          local r = pack(protected(f, ...))
          if r[1] then return unpack(r, 1, r.n) end
          return false, handler(r[2])
        end
        coroutine.close = function(co)
          if ended() then error('no coroutine is closed once a chunk was ended', 2) end
          return close(co)
        end
        coroutine.wrap = function(f)
          local co = create(f)
          return function(...)
            local r = pack(resume(co, ...))
            if r[1] then return unpack(r, 2, r.n) end
            if not ended() then protected(close, co) end
            error(r[2], type(r[2]) == 'string' and 2 or 0)
          end
        end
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
        Meter.Attach(lua.State);
        lua.State.PushCFunction(Meter.EndedFunction);
        lua.State.SetGlobal("__ended");
        lua.DoString(Sandbox, "sandbox");
        return lua;
    }

    /// <summary>
    /// Runs one script's text as the chunk "chunk"; returns null when start-up may go on (the
    /// script ran, or was ended at the instruction or memory limit, said in one log line), else
    /// the error text. Binary chunks are refused: they bypass the compiler's checks and can
    /// corrupt the state.
    /// </summary>
    public static string? Run(Lua lua, string text)
    {
        if (text.Length > 0 && text[0] == '\u001b') return "binary chunks are not run";
        var state = lua.State;
        var meter = Meter.Of(state.Handle);
        int top = state.GetTop();
        meter.Start(state.Handle);
        KeraLua.LuaStatus status;
        string? message;
        try
        {
            status = state.LoadString(text, ChunkName);
            if (status == KeraLua.LuaStatus.OK) status = state.PCall(0, 0, 0);
            message = status == KeraLua.LuaStatus.OK ? null : state.ToString(-1, false) ?? $"error object is a {state.TypeName(state.Type(-1))}";
        }
        finally
        {
            meter.Rearm(state.Handle);
            state.SetTop(top);
        }
        if (status == KeraLua.LuaStatus.OK) return null;
        if (meter.ended != null || status == KeraLua.LuaStatus.ErrMem)
        {
            GlobalTools.DebugLog($"start-up script ended: past {meter.ended ?? $"{MaxBytes >> 20} MB"}", 2);
            return null;
        }
        return message;
    }

    /// <summary>The count and the bytes of one state, reached from the state through its allocator's data.</summary>
    sealed class Meter
    {
        public long live, left = MaxInstructions;
        /// <summary>The limit the running chunk passed, null while it runs within them.</summary>
        public string? ended;
        bool everEnded;
        long deadline = long.MaxValue;
        IntPtr main;
        GCHandle self;
        IntPtr originalUd;
        Alloc original = null!;

        public static void Attach(KeraLua.Lua state)
        {
            var L = state.Handle;
            var m = new Meter { main = L };
            m.original = Marshal.GetDelegateForFunctionPointer<Alloc>(lua_getallocf(L, out m.originalUd));
            // What the state holds already, the library's own count: the last free of a closing state brings it to 0.
            m.live = state.GarbageCollector(KeraLua.LuaGC.Count, 0) * 1024L + state.GarbageCollector(KeraLua.LuaGC.Countb, 0);
            m.self = GCHandle.Alloc(m);
            lua_setallocf(L, AllocPointer, GCHandle.ToIntPtr(m.self));
            lua_sethook(L, HookPointer, MaskCount, CountStep);
        }

        public static Meter Of(IntPtr L)
        {
            lua_getallocf(L, out var ud);
            return (Meter)GCHandle.FromIntPtr(ud).Target!;
        }

        public void Start(IntPtr L)
        {
            ended = null;
            Rearm(L);
            deadline = System.Diagnostics.Stopwatch.GetTimestamp() + (long)(MaxTime.TotalSeconds * System.Diagnostics.Stopwatch.Frequency);
        }

        /// <summary>A fresh count and the counting hook again, for whatever runs next in the state.</summary>
        public void Rearm(IntPtr L)
        {
            left = MaxInstructions;
            deadline = long.MaxValue;
            lua_sethook(L, HookPointer, MaskCount, CountStep);
        }

        static IntPtr Allocate(IntPtr ud, IntPtr block, UIntPtr oldSize, UIntPtr newSize)
        {
            var m = (Meter)GCHandle.FromIntPtr(ud).Target!;
            // Without a block the old size names the kind of object, not bytes.
            long before = block == IntPtr.Zero ? 0 : (long)oldSize, after = (long)newSize;
            // Lua takes a null for a growth as out of memory and raises that error itself.
            if (after > before && m.live + after - before > MaxBytes) return IntPtr.Zero;
            var result = m.original(m.originalUd, block, oldSize, newSize);
            if (result == IntPtr.Zero && after != 0) return result;
            m.live += after - before;
            if (after == 0 && m.live <= 0) m.self.Free();
            return result;
        }

        static void Hook(IntPtr L, IntPtr ar)
        {
            var m = Of(L);
            m.left -= CountStep;
            if (m.ended is null)
            {
                if (m.left > 0 && System.Diagnostics.Stopwatch.GetTimestamp() < m.deadline) return;
                m.ended = m.left > 0 ? $"{MaxTime.TotalSeconds} s" : $"{MaxInstructions} instructions";
                m.everEnded = true;
            }
            // An error raised from this managed frame would unwind (longjmp) through it. The
            // library's own lua_error is the hook instead, at every instruction, of this coroutine
            // and the chunk's own: called as a hook it raises the value on top of the running
            // function's stack, natively, so handlers and other coroutines end as they run.
            lua_sethook(L, RaiseError, MaskCount, 1);
            if (L != m.main) lua_sethook(m.main, RaiseError, MaskCount, 1);
        }

        /// <summary>"__ended()": whether a chunk of the state was ever ended at a limit.</summary>
        static int Ended(IntPtr L)
        {
            lua_pushboolean(L, Of(L).everEnded ? 1 : 0);
            return 1;
        }

        public static readonly KeraLua.LuaFunction EndedFunction = Ended;

        static readonly Alloc AllocDelegate = Allocate;
        static readonly HookFn HookDelegate = Hook;
        static readonly IntPtr AllocPointer = Marshal.GetFunctionPointerForDelegate(AllocDelegate);
        static readonly IntPtr HookPointer = Marshal.GetFunctionPointerForDelegate(HookDelegate);
        static readonly IntPtr RaiseError = NativeLibrary.GetExport(NativeLibrary.Load(Library, typeof(KeraLua.Lua).Assembly, null), "lua_error");
    }

    const string Library = "lua54";
    const int MaskCount = 1 << 3;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate IntPtr Alloc(IntPtr ud, IntPtr block, UIntPtr oldSize, UIntPtr newSize);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void HookFn(IntPtr L, IntPtr ar);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_sethook(IntPtr L, IntPtr hook, int mask, int count);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern IntPtr lua_getallocf(IntPtr L, out IntPtr ud);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_pushboolean(IntPtr L, int b);

    [DllImport(Library, CallingConvention = CallingConvention.Cdecl)]
    static extern void lua_setallocf(IntPtr L, IntPtr alloc, IntPtr ud);
}
