namespace Ostrel.Platform.App;

/// <summary>Window state read once a frame: the host turns changes into app events.</summary>
public record struct WindowSignals(bool CloseRequested, bool Minimized, bool Focused, int Width, int Height);
