using Brenmark.Logging;

namespace Korvane.Utilities;

public static partial class Util
{
    public static void Log(string str) => Brenmark.Logging.Log.Info(str ?? "null");

    public static void LogWarning(string str) => Brenmark.Logging.Log.Warning(str ?? "null");

    public static void LogError(string str) => Brenmark.Logging.Log.Error(str ?? "null");
}
