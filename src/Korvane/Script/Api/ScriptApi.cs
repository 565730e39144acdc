using Brenmark.Lua;
using Korvane.Media.Cameras;

namespace Korvane.Script.Api;

/// <summary>
/// The binding table the scripts see, built once when the script host is created: the root module,
/// the engine's modules, the platform library's, the framework's "Vasquill" module, then the lists
/// those classes hand over, and the script-side conveniences (typeof, value arithmetic).
/// </summary>
public static class ScriptApi
{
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
