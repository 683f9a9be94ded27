using Ostrel.Platform.Render3D;
using Ostrel.Platform.Scene;

namespace Ostrel.Game.UI.Overlays;

/// <summary>Frees a foil overlay's private material together with the overlay.</summary>
public sealed class FoilMaterialCleanup : Component
{
    public Material? Mat;

    // Materials are plain objects here; dropping the last reference frees the copy with its overlay.
    protected override void OnDestroy() => Mat = null;
}
