/*
 * Adds widgets, media types and framework bases to the binding table with an empty module name, so
 * scripts reach each one as a global by its bare class name.
 */
namespace Vasquill;

/// <summary>Classes of the root module (globals): widgets, media and utility components, framework bases.</summary>
internal static class RootApi
{
    /// <summary>
    /// ApiTable.Add skips a type that is already registered, so a class that an earlier call put in
    /// a module keeps that path. The order here is also the order in which the classes are listed.
    /// </summary>
    public static void Register(ApiTable api) => api.Add("",
        typeof(GridAndLoop),
        typeof(UiChessBoard),
        typeof(UIDragResizeByQuillet),
        typeof(UIGameObjList),
        typeof(SchoolName),
        typeof(EnterClick),
        typeof(FindGameScript),
        typeof(CreateScreen),
        typeof(Fromcamera),
        typeof(DownLoadCon),
        typeof(VCR),
        typeof(VoiceCallBack),
        typeof(MediaPlayer),
        typeof(MediaDisplay),
        typeof(MediaPlayerEvent),
        typeof(MediaPlayerEventType),
        typeof(MediaErrorCode),
        typeof(IMediaControl),
        typeof(IMediaInfo),
        typeof(FrameAnimation),
        typeof(FrameAnimationEvent),
        typeof(FrameAnimationClip),
        typeof(ResourceManagerList),
        typeof(View),
        typeof(Base),
        typeof(Manager));
}
