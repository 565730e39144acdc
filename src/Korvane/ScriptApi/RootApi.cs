/*
 * Puts host classes into the script binding table as globals, in one call with an empty module
 * name. HostBindings.Bind runs it ahead of the other modules, and ScriptTypes.Install later walks
 * the filled table so that typeof accepts these classes too. Nothing is kept here; the table
 * passed in holds the result.
 */
using Brenmark.Lua.Diagnostics;
using Korvane.Bundles;
using Korvane.Framework;
using Korvane.Media.Cameras;
using Korvane.Media.Screens;
using Korvane.Media.Video;
using Korvane.Media.Voice;
using Korvane.Network;
using Korvane.Script;
using Korvane.UI.Animation;
using Korvane.Widgets.Board;
using Korvane.Widgets.Drag;
using Korvane.Widgets.Grid;
using Korvane.Widgets.Small;

namespace Korvane.ScriptApi;

/// <summary>Classes of the root module (globals): widgets, media and utility components, framework bases.</summary>
internal static class RootApi
{
    /// <summary>
    /// Each pair is the script-side name, then the host type. The name is a plain string, so
    /// renaming a C# class leaves scripts untouched, and the two can differ: ScriptProfiler gives
    /// scripts ScriptProfiling. Keep the name Fromcamera as it is, because HostBindings.Bind adds
    /// OnInitializeItem to a module of that name.
    /// </summary>
    public static void Register(ApiTable api) => api.Add("",
        // the binding runtime's own: the engine log with a level, and the script profiler
        ("ScriptLog", typeof(ScriptLog)),
        ("ScriptProfiler", typeof(ScriptProfiling)),
        ("GridAndLoop", typeof(GridAndLoop)),
        ("UiChessBoard", typeof(UiChessBoard)),
        ("UIDragResizeByQuillet", typeof(UIDragResizeByQuillet)),
        ("UIGameObjList", typeof(UIGameObjList)),
        ("SchoolName", typeof(SchoolName)),
        ("EnterClick", typeof(EnterClick)),
        ("FindGameScript", typeof(FindGameScript)),
        ("CreateScreen", typeof(CreateScreen)),
        ("Fromcamera", typeof(Fromcamera)),
        ("DownLoadCon", typeof(DownLoadCon)),
        ("VCR", typeof(VCR)),
        ("VoiceCallBack", typeof(VoiceCallBack)),
        ("MediaPlayer", typeof(MediaPlayer)),
        ("MediaDisplay", typeof(MediaDisplay)),
        ("MediaPlayerEvent", typeof(MediaPlayerEvent)),
        ("MediaPlayerEventType", typeof(MediaPlayerEventType)),
        ("MediaErrorCode", typeof(MediaErrorCode)),
        ("IMediaControl", typeof(IMediaControl)),
        ("IMediaInfo", typeof(IMediaInfo)),
        ("FrameAnimation", typeof(FrameAnimation)),
        ("FrameAnimationEvent", typeof(FrameAnimationEvent)),
        ("FrameAnimationClip", typeof(FrameAnimationClip)),
        ("ResourceManagerList", typeof(ResourceManagerList)),
        ("View", typeof(View)),
        ("Base", typeof(Base)),
        ("Manager", typeof(Manager)));
}
