using System.Reflection;
using System.Runtime.InteropServices;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.App;

/// <summary>What the app knows about the machine it runs on.</summary>
public static class DeviceInfo
{
    public static string Platform =>
        OperatingSystem.IsLinux() ? "Linux" : OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "OSX" : RuntimeInformation.OSDescription;

    public static string AppVersion { get; internal set; } =
        Assembly.GetEntryAssembly()?.GetName().Version?.ToString(3) ?? "0.0.0";

    public static string DeviceModel => "Desktop " + RuntimeInformation.OSArchitecture;

    public static string OperatingSystemName => RuntimeInformation.OSDescription;

    public static long SystemMemoryMb => GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024);

    public static int ScreenWidth => Screen.Width;

    public static int ScreenHeight => Screen.Height;

    public static float Dpi => Screen.Dpi;

    /// <summary>
    /// A stable identifier of this machine, or "n/a" when it has none. The machine id is hashed
    /// with the game's name, so the raw id never leaves the machine. <see cref="PlatformServices.UniqueIdentifier"/> may stand in.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (PlatformServices.Current.UniqueIdentifier is { } f) return f();
            try
            {
                var id = File.Exists("/etc/machine-id") ? File.ReadAllText("/etc/machine-id").Trim() : string.Empty;
                if (id.Length == 0) return "n/a";
                var digest = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("ostrel:" + id));
                return Convert.ToHexStringLower(digest, 0, 16);
            }
            catch (Exception) { return "n/a"; }
        }
    }
}
