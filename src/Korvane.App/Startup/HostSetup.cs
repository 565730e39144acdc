using Brenmark.Assets;
using Brenmark.Loop;
using Brenmark.Platform;
using Brenmark.Preferences;
using Korvane.Configuration;
using Korvane.Delivery;
using Korvane.Framework;
using Korvane.Startup;

namespace Korvane.App.Startup;

/// <summary>
/// What the host needs before the entry scene loads: the settings store, the data path, the server
/// addresses, the built-in resources and the template loader.
/// </summary>
internal static class HostSetup
{
    public static void Apply(Engine engine, AppOptions options)
    {
        if (options.SettingsFile is not null) Settings.Open(Path.GetFullPath(options.SettingsFile));
        var app = engine.ApplicationState;
        if (options.DataDir is null) app.DataPath = DesktopDataPath.Default();
        var installed = InstalledLayout.ServersConf(InstalledLayout.ProgramFolder);
        var context = HostContext.Of(Host.Of(engine));
        context.Delivery.Apply(ServerSettings.Resolve(options.UpdateUrl, options.WebUrl, options.CdnUrl, options.SettingsFile, installed));
        PlatformChoice.Apply(context, Brenmark.Platform.Application.IsMobilePlatform);
        context.Trust = ManifestTrust.FromConfiguration(options.SettingsFile, installed, options.TrustKeys);
        Resources.RegisterAssembly(typeof(Program).Assembly);
        TemplateResources.Register();
    }
}
