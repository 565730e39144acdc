/*
 * Builds the camera list afresh on each call by matching the kernel's class folder entries to
 * their nodes under /dev, without opening a device.
 */
using Korvane.Framework;
using Korvane.Media.Cameras;

namespace Korvane.Platform.Linux;

/// <summary>The Video4Linux capture devices of this machine ("/dev/video0", ...), named as the kernel names them.</summary>
public static class Video4LinuxCameras
{
    private const string ClassFolder = "/sys/class/video4linux";

    public static IReadOnlyList<CameraDevice> List()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists(ClassFolder)) return [];
        var result = new List<CameraDevice>();
        try
        {
            // Ordinal order compares text, so video10 comes before video2.
            foreach (var entry in Directory.GetDirectories(ClassFolder, "video*").Order(StringComparer.Ordinal))
            {
                var id = Path.GetFileName(entry);
                var device = "/dev/" + id;
                if (!File.Exists(device) && !Path.Exists(device)) continue;
                var nameFile = Path.Combine(entry, "name");
                // Without a name file the id stands in, giving "video0 (/dev/video0)".
                var label = File.Exists(nameFile) ? File.ReadAllText(nameFile).Trim() : id;
                result.Add(new CameraDevice(label + " (" + device + ")", "v4l2", device));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // Cameras added before the failure are still returned; the failing entry and those
            // after it are missing.
            Brenmark.Logging.Log.Warning("camera list: " + e.Message);
        }
        return result;
    }
}
