/*
 * Prices a crossing between C# and Lua in both directions. Setup gives two states, one per
 * binding, the same globals o, v and Calc, runs the loop chunks in them and keeps a handle to each
 * Lua function in a field. Most benchmarks only call such a handle, and the Lua loop behind it
 * makes the calls back into the host; the two CallLuaFunction benchmarks turn this round and loop
 * in C#. The Raw ones run in our state alone, on functions that bypass the binding.
 */
using BenchmarkDotNet.Attributes;
using Brenmark.Lua;
using Brenmark.Lua.Native;

namespace Korvane.Bench.Lua;

/// <summary>
/// The same four loops through our binding and through NLua in one process, plus the raw C-function
/// limit. Each invocation makes <see cref="Calls"/> calls; results are per call.
/// Run: dotnet run --project bench/Korvane.Bench -c Release -- --filter '*LuaBinding*' --job short
/// </summary>
[MemoryDiagnoser]
public class LuaBindingBenchmarks
{
    /// <summary>
    /// Serves both as the loop count and as OperationsPerInvoke, which is what makes the results
    /// per call; the two uses must stay equal.
    /// </summary>
    private const int Calls = 100_000;
    /// <summary>
    /// Most loops copy their global into a local first, so the global lookup is paid once per run;
    /// staticLoop looks up Calc and Mul on each pass. Setup removes the rawLoop line for NLua by
    /// its exact text, so change it in both places.
    /// </summary>
    private const string Loops = """
        function instanceLoop(n) local o = o for i = 1, n do o:Add(i, 2) end end
        function staticLoop(n) for i = 1, n do Calc.Mul(i, 2) end end
        function propertyLoop(n) local o = o for i = 1, n do o.X = o.X + 1 end end
        function structFieldLoop(n) local v = v for i = 1, n do v.x = v.x + 1 end end
        function rawLoop(n) local raw = raw for i = 1, n do raw(i, 2) end end
        function add(a, b) return a + b end
        """;

    // The property loop's own shape (a Lua __index/__newindex that calls a getter or setter and checks
    // for the error marker) around the bare C function: what a property get plus set costs with a host
    // side that does nothing.
    private const string PropertyShape = """
        local E, raw = {}, raw
        local proxy = newproxy(true)
        local mt = getmetatable(proxy)
        local methods, getters, setters = {}, { X = raw }, { X = raw }
        mt.__index = function(self, k)
          local m = methods[k]
          if m ~= nil then return m end
          local g = getters[k]
          if g ~= nil then local r, e = g(self) if r == E then error(e, 2) end return r end
        end
        mt.__newindex = function(self, k, v)
          local s = setters[k]
          if s ~= nil then local r, e = s(self, v) if r == E then error(e, 2) end return end
          error("cannot be assigned", 2)
        end
        function propertyShapeLoop(n) local o = proxy for i = 1, n do o.X = o.X + 1 end end
        """;

    // The floor of any binding that calls the host on every access: __index and __newindex are the
    // bare C function itself (no Lua lookup, no error handling, nothing done on the host side).
    private const string MetamethodFloor = """
        local floor = newproxy(true)
        getmetatable(floor).__index = nop
        getmetatable(floor).__newindex = nop
        function metamethodFloorLoop(n) local o = floor for i = 1, n do o.X = o.X + 1 end end
        """;

    private LuaState _ours = null!;
    /// <summary>
    /// Fetched once in Setup, so finding a function by name is not part of the timings.
    /// </summary>
    private ScriptFunction _oursInstance = null!, _oursStatic = null!, _oursProperty = null!, _oursStructField = null!, _oursRaw = null!, _oursAdd = null!, _rawPropertyShape = null!, _rawMetamethodFloor = null!;
    private NLua.Lua _nlua = null!;
    private NLua.LuaFunction _nluaInstance = null!, _nluaStatic = null!, _nluaProperty = null!, _nluaStructField = null!, _nluaAdd = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Has to come before our state is created: the other library must bind its symbols before
        // ours become globally visible.
        NativeSideBySide.PrepareNLua();

        _ours = new LuaState();
        _ours.Classes.Register<BenchCalc>("", "Calc");
        _ours.SetValue("o", new BenchCalc());
        _ours.Classes.Register<Brenmark.Mathematics.Vector3>();
        _ours.SetValue("v", new Brenmark.Mathematics.Vector3());
        // The push leaves the function on the stack and lua_setfield pops it into the global raw,
        // so the stack ends level. The C API reads the key up to its zero byte.
        LuaApi.lua_pushcclosure(_ours.Handle, RawLuaFunction.Pointer, 0);
        unsafe { fixed (byte* key = "raw\0"u8) LuaApi.lua_setfield(_ours.Handle, LuaApi.GlobalsIndex, key); }
        _ours.DoString(Loops);
        _oursInstance = _ours.GetFunction("instanceLoop")!;
        _oursStatic = _ours.GetFunction("staticLoop")!;
        _oursProperty = _ours.GetFunction("propertyLoop")!;
        _oursStructField = _ours.GetFunction("structFieldLoop")!;
        _oursRaw = _ours.GetFunction("rawLoop")!;
        // This chunk copies raw into its getter and setter tables as it runs, so raw must already
        // be set. The loops above differ: they read their globals only when called. Here a get
        // calls raw(proxy), where the userdata and the missing argument both count as 0, so o.X
        // reads 0 and the set passes 1.
        _ours.DoString(PropertyShape);
        _rawPropertyShape = _ours.GetFunction("propertyShapeLoop")!;
        LuaApi.lua_pushcclosure(_ours.Handle, RawLuaFunction.NoOperation, 0);
        unsafe { fixed (byte* key = "nop\0"u8) LuaApi.lua_setfield(_ours.Handle, LuaApi.GlobalsIndex, key); }
        // Needs nop set first, since the metatable takes its value here. Each read then yields 1,
        // and the result of the write is discarded by Lua.
        _ours.DoString(MetamethodFloor);
        _rawMetamethodFloor = _ours.GetFunction("metamethodFloorLoop")!;
        _oursAdd = _ours.GetFunction("add")!;

        _nlua = new NLua.Lua();
        _nlua.LoadCLRPackage();
        _nlua["o"] = new BenchCalc();
        _nlua["v"] = new Brenmark.Mathematics.Vector3();
        // The assembly is loaded before import_type looks up a type in it, and Calc becomes a
        // global as in our state, so the same staticLoop text serves both.
        _nlua.DoString("luanet.load_assembly('Korvane.Bench'); Calc = luanet.import_type('Korvane.Bench.Lua.BenchCalc')");
        _nlua.DoString(Loops.Replace("function rawLoop(n) local raw = raw for i = 1, n do raw(i, 2) end end", "", StringComparison.Ordinal));
        _nluaInstance = _nlua.GetFunction("instanceLoop");
        _nluaStatic = _nlua.GetFunction("staticLoop");
        _nluaProperty = _nlua.GetFunction("propertyLoop");
        _nluaStructField = _nlua.GetFunction("structFieldLoop");
        _nluaAdd = _nlua.GetFunction("add");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _ours.Dispose();
        _nlua.Dispose();
    }

    /// <summary>
    /// C# enters Lua once per invocation, so that entry is spread over 100,000 calls and hardly
    /// shows in the result.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)] public void Ours_InstanceMethod() => _oursInstance.Invoke<int, object?>(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void NLua_InstanceMethod() => _nluaInstance.Call(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void Ours_StaticMethod() => _oursStatic.Invoke<int, object?>(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void NLua_StaticMethod() => _nluaStatic.Call(Calls);
    /// <summary>
    /// One operation here is a get and a set together, so it covers two host accesses.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)] public void Ours_PropertyGetSet() => _oursProperty.Invoke<int, object?>(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void NLua_PropertyGetSet() => _nluaProperty.Call(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void Ours_StructFieldGetSet() => _oursStructField.Invoke<int, object?>(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void NLua_StructFieldGetSet() => _nluaStructField.Call(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void Raw_CFunction() => _oursRaw.Invoke<int, object?>(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void Raw_PropertyShape() => _rawPropertyShape.Invoke<int, object?>(Calls);
    [Benchmark(OperationsPerInvoke = Calls)] public void Raw_MetamethodFloor() => _rawMetamethodFloor.Invoke<int, object?>(Calls);

    /// <summary>
    /// Crosses into Lua on every pass. Returning the sum, 5,000,150,000 for i + 2 over 0 to 99,999,
    /// keeps the results in use.
    /// </summary>
    [Benchmark(OperationsPerInvoke = Calls)]
    public double Ours_CallLuaFunction()
    {
        var sum = 0.0;
        for (var i = 0; i < Calls; i++) sum += _oursAdd.Invoke<double, double, double>(i, 2);
        return sum;
    }

    [Benchmark(OperationsPerInvoke = Calls)]
    public double NLua_CallLuaFunction()
    {
        var sum = 0.0;
        // Call hands back an object array, so unpacking and converting its first value is part of
        // the cost measured.
        for (var i = 0; i < Calls; i++) sum += Convert.ToDouble(_nluaAdd.Call(i, 2)[0], System.Globalization.CultureInfo.InvariantCulture);
        return sum;
    }
}
