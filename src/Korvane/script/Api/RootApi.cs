namespace Vasquill;

/// <summary>Classes of the root module (globals): widgets, media and utility components, framework bases.</summary>
internal static class RootApi
{
    public static void Register(ApiTable api) => api.Add("",
        typeof(GridAndLoop),
        typeof(UiChessBoard),
        typeof(UIDragResizeByQuillet),
        typeof(UIGameObjList),
        typeof(SchoolName),
        typeof(EnterClick),
        typeof(FindGameScript),
        typeof(DownLoadCon),
        typeof(VoiceCallBack),
        typeof(FrameAnimation),
        typeof(FrameAnimationEvent),
        typeof(FrameAnimationClip),
        typeof(ResourceManagerList),
        typeof(View),
        typeof(Base),
        typeof(Manager));
}
