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

    /// <summary>The file in the data folder that holds the folder's device identifier.</summary>
    public const string DeviceIdFileName = "device-id";

    /// <summary>
    /// The device identifier of this data folder: made once at random and kept in a file of the folder, so
    /// two data folders on one machine are two devices (and two accounts), and a folder copied elsewhere
    /// keeps its own. "n/a" when the folder cannot hold it. <see cref="PlatformServices.UniqueIdentifier"/> may stand in.
    /// </summary>
    public static string UniqueIdentifier
    {
        get
        {
            if (PlatformServices.Current.UniqueIdentifier is { } f) return f();
            try
            {
                return FolderDeviceId(Storage.DataFolder.Path);
            }
            catch (Exception ex)
            {
                Log.Warning("[DeviceInfo] no device id in the data folder: " + ex.Message);
                return "n/a";
            }
        }
    }

    /// <summary>The identifier kept in the folder, made (owner-only on Unix) when the folder has none yet.</summary>
    public static string FolderDeviceId(string folder)
    {
        var path = System.IO.Path.Combine(folder, DeviceIdFileName);
        if (TryRead(path) is { } existing) return existing;
        Directory.CreateDirectory(folder);
        var id = Convert.ToHexStringLower(System.Security.Cryptography.RandomNumberGenerator.GetBytes(16));
        var tmp = path + "." + Guid.NewGuid().ToString("N") + ".tmp";
        var options = new FileStreamOptions { Mode = FileMode.CreateNew, Access = FileAccess.Write };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        using (var w = new StreamWriter(tmp, System.Text.Encoding.ASCII, options)) w.Write(id);
        try
        {
            // Two processes starting on one fresh folder: the first id written stands, the other reads it.
            File.Move(tmp, path, overwrite: false);
            return id;
        }
        catch (IOException)
        {
            File.Delete(tmp);
            return TryRead(path) ?? throw new IOException("the device id file is unreadable");
        }
    }

    private static string? TryRead(string path)
    {
        if (!File.Exists(path)) return null;
        var text = File.ReadAllText(path).Trim();
        return text.Length == 32 && text.All(Uri.IsHexDigit) ? text.ToLowerInvariant() : null;
    }
}
