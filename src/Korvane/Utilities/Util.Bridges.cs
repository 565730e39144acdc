using System.Collections;
using Brenmark.Lua;
using Brenmark.Platform;
using Korvane.Script;
using Korvane.Utilities.Bridges;

namespace Korvane.Utilities;

public static partial class Util
{
    /// <summary>The phone activity the bridge members call; a desktop has none, so its bridge refuses every call. A platform layer installs its own.</summary>
    [ScriptHidden]
    public static IActivityBridge Activity
    {
        get => Device.Activity;
        set => Device.Activity = value;
    }

    public static string getToken() => Activity.Call("getToken");

    public static string ConfirmPrivacy() => Activity.Call("ConfirmPrivacy");

    /// <summary>Hands a payment request to the activity unchanged; the outcome comes back later through the native callback.</summary>
    public static void WxPay(string appId, string partnerId, string prepayId, string nonceStr, string timeStamp, string packageValue, string sign) =>
        Activity.Call("onPayIniterface", appId, partnerId, prepayId, nonceStr, timeStamp, packageValue, sign);

    public static void ShareTextAndUrlImage(string info, string imageurl) => Activity.Call("ShareTextAndUrlImage", info, imageurl);

    public static void ShareTextAndImage(string info, string imagefile) => Activity.Call("ShareTextAndImage", info, imagefile);

    public static void ShareTextAndImage(string info, byte[] imagefile) => Activity.Call("ShareTextAndImage", info, imagefile);

    public static void ShareUrl(string url, string title, string desc, string thumb) => Activity.Call("ShareUrl", url, title, desc, thumb);

    /// <summary>Kept for the scripts that call it; does nothing.</summary>
    [ScriptOnly]
    public static void Pay(string title, string msg) { }

    /// <summary>Kept for the scripts that call it; does nothing.</summary>
    [ScriptOnly]
    public static void Tofun(string type, string msg) { }

    /// <summary>The address-family hint for a server: always IPv4, which is all the socket client speaks.</summary>
    public static string GetIpv6(string host, string port) => host + "&&ipv4";

    /// <summary>The screen's width and height in pixels.</summary>
    public static ArrayList GetResolution() => [Screen.Width, Screen.Height];
}
