using Brenmark;
using Korvane.Framework;
using Korvane.Script;
using Korvane.Utilities;

namespace Korvane.Tests.Script;

/// <summary>
/// A headless engine on a driven clock whose data path is a temporary folder, captured log
/// lines, and a LuaManager on the "GameManager" holder. Everything is undone on dispose.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    public ScriptHost(bool create = true)
    {
        Root = Directory.CreateTempSubdirectory("korvane-script-").FullName.Replace('\\', '/');
        Log.AddSink(LogLines);
        Engine = new Engine(new HeadlessBackend(), new DrivenClock(0.1));
        Engine.ApplicationState.DataPath = Root;
        Holder = new SceneObject("GameManager");
        if (create) Manager = Holder.AddComponent<LuaManager>();
    }

    /// <summary>The data folder (Util.DataPath without its trailing slash).</summary>
    public string Root { get; }
    public Engine Engine { get; }
    public SceneObject Holder { get; }
    public LuaManager? Manager { get; }
    public CaptureLogSink LogLines { get; } = new();

    public Brenmark.Lua.LuaState State => Manager!.State!;

    /// <summary>Writes a script under the data folder's "lua" folder.</summary>
    public void Script(string relative, string source)
    {
        var path = Path.Combine(Root, "lua", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, source);
    }

    public object? Eval(string expression) => State.DoString("return " + expression)[0];

    public void Dispose()
    {
        Manager?.Close();
        EngineObject.DestroyImmediate(Holder);
        Engine.Dispose();
        Log.RemoveSink(LogLines);
        Util.ScriptCall = null;
        Directory.Delete(Root, true);
    }
}
