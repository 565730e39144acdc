using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Scenes;
using Korvane.Framework;
using Korvane.Script;
using Korvane.Tests.Support;
using Korvane.Utilities;

namespace Korvane.Tests.Script;

/// <summary>
/// The shared engine fixture with a temporary folder as data path (a 0.1 s frame), captured log
/// lines, and a LuaManager on the "GameManager" holder. Everything is undone on dispose.
/// </summary>
internal sealed class ScriptHost : IDisposable
{
    private readonly HostEngine _engine;

    public ScriptHost(bool create = true)
    {
        Root = Directory.CreateTempSubdirectory("korvane-script-").FullName.Replace('\\', '/');
        _engine = new HostEngine(step: 0.1, dataPath: Root);
        if (create) Manager = Holder.AddComponent<LuaManager>();
    }

    /// <summary>The data folder (Util.DataPath without its trailing slash).</summary>
    public string Root { get; }

    public Engine Engine => _engine.Engine;
    public SceneObject Holder => _engine.Holder;
    public LuaManager? Manager { get; }
    public CaptureLogSink LogLines => _engine.LogLines;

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
        _engine.Dispose();
        Directory.Delete(Root, true);
    }
}
