using System.Diagnostics;

namespace Ostrel.Platform.App;

/// <summary>
/// Opens a URL (https:, mailto:) in the system's handler. The URL is passed as one argument to
/// xdg-open / open, never through a shell, so nothing in it is interpreted as a command.
/// <see cref="PlatformServices.LinkHandler"/> may stand in for the system's handler.
/// </summary>
public static class SystemLinks
{
    /// <summary>Opens the URL; throws when no handler could be started (callers log it).</summary>
    public static void Open(string url)
    {
        ArgumentException.ThrowIfNullOrEmpty(url);
        if (PlatformServices.Current.LinkHandler is { } h)
        {
            if (!h(url)) throw new InvalidOperationException("the link handler refused " + SchemeOf(url));
            return;
        }

        var psi = new ProcessStartInfo { UseShellExecute = false };
        if (OperatingSystem.IsWindows())
        {
            psi.FileName = "rundll32";
            psi.ArgumentList.Add("url.dll,FileProtocolHandler");
        }
        else
        {
            psi.FileName = OperatingSystem.IsMacOS() ? "open" : "xdg-open";
        }

        psi.ArgumentList.Add(url);
        using var p = Process.Start(psi) ?? throw new InvalidOperationException("could not start " + psi.FileName);
    }

    private static string SchemeOf(string url)
    {
        var colon = url.IndexOf(':');
        return colon > 0 ? url[..colon] + ":" : "the link";
    }
}
