/*
 * Passes clipboard text to and from the current host's backend. Without a host, reads give an
 * empty string and writes do nothing; exceptions are logged, not thrown, and null is written as
 * empty.
 */
using Ostrel.Platform.App;

namespace Ostrel.Platform.Input;

/// <summary>The system clipboard (in memory when there is no window).</summary>
public static class Clipboard
{
    public static string Text
    {
        get
        {
            try { return GameHost.Current?.Backend.ClipboardText ?? string.Empty; }
            catch (Exception ex) { Log.Warning("[Clipboard] read failed: " + ex.Message); return string.Empty; }
        }
        set
        {
            try { if (GameHost.Current is { } host) host.Backend.ClipboardText = value ?? string.Empty; }
            catch (Exception ex) { Log.Warning("[Clipboard] write failed: " + ex.Message); }
        }
    }
}
