using Ostrel.Platform.App;
using Ostrel.Platform.Assets;
using Ostrel.Platform.Storage;

namespace Ostrel.Game.Graphics;

/// <summary>Picks the render settings that suit the platform at start-up: mobile on phones, desktop elsewhere.</summary>
public static class RenderPipelineSetup
{
    public const string MobilePath = "RenderPipeline/Mobile";
    public const string DesktopPath = "RenderPipeline/Desktop";

    /// <summary>The settings in use, or null when none was found.</summary>
    public static RenderPipelineSettings? Current { get; private set; }

    public static void PickPipelineForPlatform()
    {
        var platform = DeviceInfo.Platform;
        var path = OperatingSystem.IsAndroid() || OperatingSystem.IsIOS() ? MobilePath : DesktopPath;
        var settings = Json.Deserialize<RenderPipelineSettings>(Resources.LoadText(path));
        if (settings is null)
        {
            Log.Warning("[RenderPipeline] No render pipeline settings at '" + path + "'; keeping the current ones.");
            return;
        }

        Current = settings;
        Log.Info("[RenderPipeline] Using '" + settings.name + "' pipeline settings on " + platform + ".");
    }
}
