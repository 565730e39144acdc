using Korvane.Media.Cameras;
using Korvane.Platform;
using Korvane.Utilities;
using Korvane.Utilities.Bridges;

namespace Korvane.App;

/// <summary>
/// Installs the desktop's own services (file dialogs, the protected entries' cipher, cameras) into the
/// host of the engine being set up, beside the backend choice. A dialog runner already installed stays.
/// </summary>
internal static class PlatformChoice
{
    public static void Apply(bool isPhone)
    {
        Util.DialogRunner ??= DesktopPlatform.FileDialogs(isPhone);
        CredentialStores.Cipher = DesktopPlatform.EntryCipher;
        Cameras.Service = DesktopPlatform.Cameras();
    }
}
