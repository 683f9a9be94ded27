namespace Ostrel.Platform.Render3D;

/// <summary>What a backend does for the 3D pipeline: draw a camera's sorted items, and keep render targets.</summary>
internal interface IRender3DDevice
{
    /// <summary>Clears the camera's rect as its flags say, then draws the items in the given order.</summary>
    void RenderCamera(CameraView view, IReadOnlyList<DrawItem> items);

    Assets.ImageData ReadPixels(RenderTexture target);

    /// <summary>A new texture holding the target's pixels, without a trip through the CPU where the device can; the target may start from a fresh buffer afterwards.</summary>
    Assets.Texture CopyToTexture(RenderTexture target, string name);

    /// <summary>The target's colour buffer as a texture that follows it (drawn live), until the target is released.</summary>
    Assets.Texture ColorTexture(RenderTexture target);

    void Release(RenderTexture target);

    /// <summary>The frame starts (window cameras draw into it next).</summary>
    void BeginFrame();
}
