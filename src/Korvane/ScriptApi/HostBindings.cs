using System.Runtime.CompilerServices;
using Brenmark.Lua;
using Korvane.Media.Cameras;
using Korvane.Script;

namespace Korvane.ScriptApi;

/// <summary>
/// The binding table the scripts see, built once when the script host is created: the root module,
/// the engine's modules, the platform library's, the framework's "Vasquill" module, then the lists
/// those classes hand over, and the script-side conveniences (typeof, value arithmetic).
/// </summary>
public static class HostBindings
{
    // The runtime sits below every class it binds, so the table is handed to it from up here, once, as
    // soon as the host's code is loaded: any script host made after that (the app's, a test's) has it.
    [ModuleInitializer]
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2255", Justification = "the host's own binding table, set before any script host exists")]
    internal static void PlugIntoRuntime() => ScriptBinding.Bind = Bind;

    public static ApiTable Bind(LuaState state)
    {
        ArgumentNullException.ThrowIfNull(state);
        var api = new ApiTable(state);
        RootApi.Register(api);
        EngineApi.Register(api);
        EngineUiApi.Register(api);
        EngineEventsApi.Register(api);
        TweenApi.Register(api);
        StandardApi.Register(api);
        VasquillApi.Register(api);
        // the camera component's frame callback type, in a module named after it
        api.Add(typeof(Fromcamera.OnInitializeItem), "Fromcamera", "OnInitializeItem");
        GenericInstances.Register(api);
        ScriptTypes.Install(api);
        ValueArithmetic.Install(api);
        return api;
    }
}
