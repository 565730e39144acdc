using Brenmark.Logging;
using Brenmark.Loop;
using Brenmark.Lua.Diagnostics;
using Brenmark.Platform;
using Brenmark.Timing;
using Korvane.Configuration;
using Korvane.Framework;

namespace Korvane.App.Startup;

/// <summary>Sets the engine up from the options, loads the entry scene and runs the frame loop until quit.</summary>
public static class AppRunner
{
    /// <summary>
    /// Runs the app; returns the process exit code. A test may pass a driven clock; a development host
    /// may add to the engine (<paramref name="configure"/>, called before the entry scene loads).
    /// </summary>
    public static int Run(AppOptions options, IFrameClock? clock = null, Action<Engine>? configure = null)
    {
        if (StartupPaths.Check(options) is { } pathError)
        {
            Console.Error.WriteLine("Korvane: " + pathError);
            return 2;
        }
        FileLogSink? fileLog = null;
        try
        {
            if (options.LogFile is not null)
            {
                fileLog = new FileLogSink(options.LogFile);
                Log.AddSink(fileLog);
            }
            using var engine = new Engine(BackendChoice.Create(options), clock);
            Configure(engine, options);
            Log.Info($"Korvane starting ({engine.Backend.Name}); data path {engine.ApplicationState.DataPath}");

            using var quitSignals = new QuitSignals(engine);
            var tests = options.TestDir is null ? null : new Korvane.ScriptApi.Testing.ContentTestRun(options.TestDir, Console.Out);
            if (tests is not null) engine.AddStage(tests);
            if (options.ProfileFile is not null) ScriptProfiler.Start();
            // a launch on real time gives back what start-up left once the scripts run (a test's driven
            // clock runs many clients in one process, where each would stop all of them)
            if (clock is null) engine.AddStage(new StartUpTrim(() => Host.Of(engine).Get<DeliveryState>().ScriptsStarted));
            configure?.Invoke(engine);
            EntryScene.Load(engine);
            NativeInput.StartIfPiped();
            while (!engine.HasQuit)
            {
                engine.RunFrame();
                if (options.QuitAfterSeconds is { } q && !engine.QuitRequested && engine.TimeState.UnscaledTime >= q - 1e-6) engine.Quit();
            }

            // The backend still holds the last presented frame until the engine is disposed.
            if (options.ScreenshotFile is not null) ScreenshotOnQuit.Write(engine, options.ScreenshotFile);
            if (options.ProfileFile is not null) WriteProfile(options.ProfileFile);
            Log.Info($"Korvane quit after {engine.TimeState.FrameCount} frames");
            return tests?.ExitCode ?? 0;
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Korvane could not start: {ex.Message}");
            return 1;
        }
        finally
        {
            if (fileLog is not null)
            {
                Log.RemoveSink(fileLog);
                fileLog.Dispose();
            }
        }
    }

    private static void WriteProfile(string file)
    {
        var profile = ScriptProfiler.Stop();
        if (profile is null) return;
        var table = profile.TopTable(20);
        File.WriteAllText(file, profile.Folded());
        File.WriteAllText(file + ".top.txt", table);
        Log.Info($"script profile written to {file} (folded stacks) and {file}.top.txt:\n{table}");
    }

    internal static void Configure(Engine engine, AppOptions options)
    {
        var app = engine.ApplicationState;
        HostSetup.Apply(engine, options);
        if (options.DataDir is not null) app.DataPath = Path.GetFullPath(options.DataDir);
        if (options.ContentDir is not null) app.PackagedContentPath = Path.GetFullPath(options.ContentDir);
        else if (InstalledLayout.Content(InstalledLayout.ProgramFolder) is { } shipped) app.PackagedContentPath = shipped;
        StartupPaths.CreateUserFolder(app.DataPath);
        engine.TimeState.TargetFrameRate = 60;
    }
}
