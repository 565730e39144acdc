/*
 * Fills the "Vasquill" module of the script binding table with framework classes, then adds the
 * parts that hang below two of them. Register first binds the classes, next the handler delegates
 * under EventTriggerListener, then the numeric constants under AppConst. LuaHelper, bound here,
 * looks names such as "Vasquill.Util" up in the same table, so the names given here are also what
 * its GetType accepts.
 */
using Korvane.Configuration;
using Korvane.Script;
using Korvane.Bundles;
using Korvane.Delivery;
using Korvane.Network;
using Korvane.Study;
using Korvane.Wire;
using Korvane.UI.Behaviours;
using Korvane.UI.Events;
using Korvane.UI.Panels;
using Korvane.UI.Sound;
using Korvane.UI.Timers;
using Korvane.Utilities;

namespace Korvane.ScriptApi;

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
            ("EventTriggerListener", typeof(EventTriggerListener)),
            ("Util", typeof(Util)),
            ("AppConst", typeof(AppConst)),
            ("LuaHelper", typeof(LuaHelper)),
            ("ByteBuffer", typeof(ByteBuffer)),
            ("LuaDictionary", typeof(LuaDictionary)),
            ("LuaBehaviour", typeof(LuaBehaviour)),
            ("GameManager", typeof(GameManager)),
            ("LuaManager", typeof(LuaManager)),
            ("PanelManager", typeof(PanelManager)),
            ("SoundManager", typeof(SoundManager)),
            ("TimerManager", typeof(TimerManager)),
            ("ThreadManager", typeof(ThreadManager)),
            ("NetworkManager", typeof(NetworkManager)),
            ("ResourceManager", typeof(ResourceManager)),
            ("RecordText", typeof(RecordText)),
            ("RecordFiles", typeof(RecordFiles)),
            ("GtpEngine", typeof(GtpEngine)));
        // the relay's three handler types sit in a submodule named after it
        api.Add(Module + ".EventTriggerListener",
            ("PointerEventDelegate", typeof(EventTriggerListener.PointerEventDelegate)),
            ("BaseEventDelegate", typeof(EventTriggerListener.BaseEventDelegate)),
            ("AxisEventDelegate", typeof(EventTriggerListener.AxisEventDelegate)));
        // A flag is read as, for example, Vasquill.AppConst.DebugMode and gives 0. Lua counts 0 as
        // true, so a script has to compare the flag with a number instead of testing it bare.
        // TimerInterval and GameFrameRate are copied from AppConst once, when the static array is
        // initialised, and each later Register call reuses those values.
        foreach (var (name, value) in s_appConstNumbers) api.AddConstant(Module + ".AppConst", name, value);
        api.AddStaticNew(Module + ".Util").AddStaticNew(Module + ".AppConst");
    }
}
