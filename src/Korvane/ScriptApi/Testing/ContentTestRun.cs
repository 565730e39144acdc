using Brenmark.Loop;
using Brenmark.Lua;
using Korvane.Configuration;
using Korvane.Framework;
using Korvane.Script;

namespace Korvane.ScriptApi.Testing;

/// <summary>
/// Runs the Lua test files of a folder inside the real client once start-up has handed over to the
/// scripts: loads the test module (Test, Assert, Auto), then each file in name order, then steps the
/// cases once per frame. Reports one line per case and the summary "N passed, N failed", then quits.
/// </summary>
public sealed class ContentTestRun : IFrameStage
{
    private readonly string _folder;
    private readonly TextWriter _output;
    private readonly double _startLimitSeconds;
    private LuaState? _lua;
    private bool _loaded;

    public ContentTestRun(string folder, TextWriter output, double startLimitSeconds = 120)
    {
        ArgumentNullException.ThrowIfNull(folder);
        _folder = Path.GetFullPath(folder);
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _startLimitSeconds = startLimitSeconds;
    }

    public FrameStep Step => FrameStep.Events;

    // after the event system has delivered this frame's input
    public int Order => 1000;

    public bool Finished { get; private set; }
    public int Passed { get; private set; }
    public int Failed { get; private set; }

    /// <summary>The process exit code: 0 when every case passed, 1 otherwise.</summary>
    public int ExitCode => Finished && Failed == 0 ? 0 : 1;

    public void Run(Engine engine)
    {
        ArgumentNullException.ThrowIfNull(engine);
        if (Finished) return;
        if (!_loaded)
        {
            var lua = (Host.Of(engine).Managers.Find(ManagerName.Lua) as LuaManager)?.State;
            if (lua is null || !Host.Of(engine).Get<DeliveryState>().ScriptsStarted)
            {
                if (TestHost.Seconds() > _startLimitSeconds) End(engine, "ERROR - start-up: the scripts did not start within " + _startLimitSeconds + " s", 0, 1);
                return;
            }
            _lua = lua;
            Load(lua);
            _loaded = true;
        }
        try
        {
            if (_lua!.CallFunction("Test.Step") is [true, ..]) return;
            var counts = _lua.CallFunction("Test.Counts");
            End(engine, null, Count(counts, 0), Count(counts, 1));
        }
        catch (ScriptException e)
        {
            End(engine, "ERROR - test run: " + e.Message, Passed, Failed + 1);
        }
    }

    private void Load(LuaState lua)
    {
        TestHost.Reporter = _output.WriteLine;
        lua.Classes.Register(typeof(TestHost));
        lua.DoString(Prelude.Value, "testing.lua");
        if (!Directory.Exists(_folder))
        {
            lua.CallFunction("Test.LoadFailed", _folder, "no such folder");
            return;
        }
        var files = Directory.GetFiles(_folder, "*.lua").Order(StringComparer.Ordinal).ToList();
        foreach (var file in files) lua.DoString($"Test.files[{Quote("@" + ChunkName(file))}] = true", "test files");
        foreach (var file in files)
        {
            try
            {
                lua.DoString(File.ReadAllText(file), ChunkName(file));
            }
            catch (Exception e) when (e is ScriptException or IOException)
            {
                lua.CallFunction("Test.LoadFailed", ChunkName(file), e.Message);
            }
        }
    }

    private void End(Engine engine, string? line, int passed, int failed)
    {
        if (line is not null) _output.WriteLine(line);
        (Passed, Failed, Finished) = (passed, failed, true);
        _output.WriteLine($"{passed} passed, {failed} failed");
        _output.Flush();
        TestHost.Reporter = null;
        engine.Quit();
    }

    private static int Count(object?[]? values, int index) =>
        values is not null && values.Length > index && values[index] is double d ? (int)d : 0;

    // Lua cuts long chunk names in its messages, so files are named from the working folder where they
    // lie below it, else by their folder and name.
    private static string ChunkName(string file)
    {
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, file);
        return relative.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(relative)
            ? Path.Combine(Path.GetFileName(Path.GetDirectoryName(file)!), Path.GetFileName(file))
            : relative;
    }

    private static string Quote(string text) => "\"" + text.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";

    private static readonly Lazy<string> Prelude = new(() =>
    {
        using var stream = typeof(ContentTestRun).Assembly.GetManifestResourceStream("Korvane.Testing.testing.lua")
            ?? throw new InvalidOperationException("the test module is not built in");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    });
}
