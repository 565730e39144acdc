/*
 * Gives senders and receivers one spelling of each routing name, since the controller matches
 * names ordinally and a name differing only in case reaches nothing registered here.
 */
namespace Korvane.Framework;

/// <summary>The message names of the host.</summary>
public static class NotiConst
{
    /// <summary>
    /// Bound to a command only until AppFacade.StartUp has sent it once; while bound, the
    /// controller runs that command and skips views listening for the name.
    /// </summary>
    public const string START_UP = "StartUp";
    public const string DISPATCH_MESSAGE = "DispatchMessage";
    public const string UPDATE_MESSAGE = "UpdateMessage";
    public const string UPDATE_EXTRACT = "UpdateExtract";
    public const string UPDATE_DOWNLOAD = "UpdateDownload";
    public const string UPDATE_PROGRESS = "UpdateProgress";
    public const string UPDATE_FAILED = "UpdateFailed";
    public const string UPDATE_TIPS = "UpdateTips";
    public const string UPDATE_VER = "UpdateVer";
    public const string LOADING_CLOSE = "LoadingClose";
}
