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
}
