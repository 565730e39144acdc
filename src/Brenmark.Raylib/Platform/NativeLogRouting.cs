using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text.RegularExpressions;
using Brenmark.Logging;
using Rl = Raylib_cs;

namespace Brenmark.Raylib.Platform;

/// <summary>
/// raylib's log lines go to the engine's log at their own level, and the sound library's error messages
/// (ALSA prints a page of them on a machine without a sound card) become one warning there, instead of
/// both writing straight to the terminal. Installed once, before the window or the audio device opens.
/// </summary>
internal static unsafe partial class NativeLogRouting
{
    private static bool s_routed;
    private static int s_soundMessages;

    public static void Route()
    {
        if (s_routed) return;
        s_routed = true;
        Rl.Raylib.SetTraceLogCallback(&OnRaylibLine);
        if (OperatingSystem.IsLinux()) RouteAlsa();
    }

    /// <summary>The engine's level for a raylib level: its trace and debug lines are information.</summary>
    internal static LogLevel LevelOf(int raylibLevel) => raylibLevel switch
    {
        >= (int)Rl.TraceLogLevel.Error => LogLevel.Error,
        (int)Rl.TraceLogLevel.Warning => LogLevel.Warning,
        _ => LogLevel.Info,
    };

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnRaylibLine(int level, sbyte* text, sbyte* args)
    {
        try
        {
            var line = "raylib: " + Rl.Logging.GetLogMessage(new IntPtr(text), new IntPtr(args));
            switch (LevelOf(level))
            {
                case LogLevel.Error: Log.Error(line); break;
                case LogLevel.Warning: Log.Warning(line); break;
                default: Log.Info(line); break;
            }
        }
        catch (Exception)
        {
            // nothing may unwind into raylib; a line that cannot be formatted is dropped
        }
    }

    private static void RouteAlsa()
    {
        if (!NativeLibrary.TryLoad("libasound.so.2", out var alsa)) return;
        if (!NativeLibrary.TryGetExport(alsa, "snd_lib_error_set_handler", out var set)) return;
        ((delegate* unmanaged[Cdecl]<IntPtr, int>)set)((IntPtr)(delegate* unmanaged[Cdecl]<IntPtr, int, IntPtr, int, IntPtr, void>)&OnAlsaMessage);
    }

    // the handler is variadic in C; the values after the format are not read, the format's placeholders are dropped
    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnAlsaMessage(IntPtr file, int line, IntPtr function, int error, IntPtr format)
    {
        try
        {
            if (Interlocked.Increment(ref s_soundMessages) != 1) return;
            Log.Warning(AlsaLine(Marshal.PtrToStringUTF8(function), Marshal.PtrToStringUTF8(format)));
        }
        catch (Exception)
        {
            // as above: never unwind into the sound library
        }
    }

    internal static string AlsaLine(string? function, string? format)
    {
        var text = Placeholder().Replace(format ?? "", "…").Trim();
        return $"sound: ALSA reports {(string.IsNullOrEmpty(function) ? "" : function + ": ")}{text} (further ALSA messages are not shown)";
    }

    [GeneratedRegex(@"%[-+ #0]*(\d+|\*)?(\.(\d+|\*))?(hh|h|ll|l|L|q|j|z|t)?[diouxXeEfFgGaAcspn%]")]
    private static partial Regex Placeholder();
}
