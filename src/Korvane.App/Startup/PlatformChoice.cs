using Korvane.Media.Cameras;
using Korvane.Platform;
using Korvane.Utilities;
using Korvane.Utilities.Bridges;

namespace Korvane.App;

/// <summary>
/// Installs the desktop's own services (file dialogs, the protected entries' cipher, cameras), once,
/// beside the backend choice. A service a test has already installed stays.
/// </summary>
internal static class PlatformChoice
{
    private static int s_applied;

    public static void Apply(bool isPhone)
    {
        if (Interlocked.Exchange(ref s_applied, 1) == 1) return;
        Util.DialogRunner ??= DesktopPlatform.FileDialogs(isPhone);
        CredentialStores.Cipher = DesktopPlatform.EntryCipher;
        Cameras.Service = DesktopPlatform.Cameras();
    }
}
