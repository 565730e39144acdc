using Korvane.Platform;
using Korvane.Startup;

namespace Korvane.App.Startup;

/// <summary>
/// Installs the desktop's own services (file dialogs, the protected entries' cipher, cameras) into the
/// host of the engine being set up, beside the backend choice. A dialog runner already installed stays.
/// </summary>
internal static class PlatformChoice
{
    public static void Apply(HostContext context, bool isPhone)
    {
        context.Devices.DialogRunner ??= DesktopPlatform.FileDialogs(isPhone);
        context.Devices.Cipher = DesktopPlatform.EntryCipher;
        context.Cameras = DesktopPlatform.Cameras();
    }
}
