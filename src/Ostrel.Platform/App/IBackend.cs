using Ostrel.Platform.Assets;
using Ostrel.Platform.Audio;
using Ostrel.Platform.Input;
using Ostrel.Platform.Render;

namespace Ostrel.Platform.App;

/// <summary>What the host needs from a window system: the Raylib window or the headless stand-in.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }

    IClock Clock { get; }

    IAudioDevice Audio { get; }

    ITextureDevice Textures { get; }

    string ClipboardText { get; set; }

    void Open(HostOptions options);

    /// <summary>The window's place on the desktop now; null without a desktop or while minimised.</summary>
    WindowPlacement? Placement { get; }

    /// <summary>Appends this frame's device input events (positions in window pixels, y up) and reports the window's state.</summary>
    WindowSignals Poll(List<InputEvent> events);

    IRenderer BeginFrame();

    /// <summary>Reads back the game's screen as drawn so far (bars left out), or null when the backend has no pixels.</summary>
    FrameCapture? Capture();

    /// <summary>Writes the whole window as drawn so far (bars included) as a PNG; false when the backend has no pixels.</summary>
    bool SaveScreenshot(string pngPath);

    void Present();

    void SetTargetFrameRate(int fps);
}
