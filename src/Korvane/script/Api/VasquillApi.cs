/*
 * Registers the framework types under one module, then adjusts two of the new class tables by
 * script: AppConst gets its numbers, and both Util and AppConst get a New function. The types have
 * to be added first, because the later steps look the tables up by path in the Lua state.
 */
namespace Vasquill;

/// <summary>The framework classes, module "Vasquill".</summary>
internal static class VasquillApi
{
    public const string Module = "Vasquill";

    /// <summary>The configuration flags, which scripts read as numbers.</summary>
    private static readonly (string Name, double Value)[] s_appConstNumbers =
    [
        ("DebugMode", 0), ("ExampleMode", 0), ("UpdateMode", 0), ("LuaByteMode", 0), ("LuaBundleMode", 0),
        ("TimerInterval", AppConst.TimerInterval), ("GameFrameRate", AppConst.GameFrameRate),
    ];

    public static void Register(ApiTable api)
    {
        api.Add(Module,
            typeof(EventTriggerListener),
            typeof(Util),
            typeof(AppConst),
            typeof(LuaHelper),
            typeof(ByteBuffer),
            typeof(LuaDictionary),
            typeof(LuaBehaviour),
            typeof(GameManager),
            typeof(LuaManager),
            typeof(PanelManager),
            typeof(SoundManager),
            typeof(TimerManager),
            typeof(ThreadManager),
            typeof(NetworkManager),
            typeof(ResourceManager));
        // the relay's three handler types sit in a submodule named after it
        api.Add(Module + ".EventTriggerListener",
            typeof(EventTriggerListener.PointerEventDelegate),
            typeof(EventTriggerListener.BaseEventDelegate),
            typeof(EventTriggerListener.AxisEventDelegate));
        // The number goes into the class's metatable, so Vasquill.AppConst must exist by now. Lua
        // treats 0 as true, so a script has to compare a flag with a number instead of testing it
        // bare.
        foreach (var (name, value) in s_appConstNumbers) api.AddConstant(Module + ".AppConst", name, value);
        api.AddStaticNew(Module + ".Util").AddStaticNew(Module + ".AppConst");
    }
}
