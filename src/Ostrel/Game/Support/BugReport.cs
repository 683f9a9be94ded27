/*
 * Builds the text of a support e-mail and hands it to the system as a mailto link. OpenComposer is
 * the entry point: it copies the body from ComposeBody to the clipboard, then opens the link from
 * BuildMailto, which composes the body again and percent-encodes it with the subject. No state is
 * kept, so each call reads the current device details and language.
 */
using System.Globalization;
using System.Text;
using Ostrel.Game.Settings;
using Ostrel.Platform.App;
using Ostrel.Platform.Input;

namespace Ostrel.Game.Support;

/// <summary>Prepares a support e-mail with diagnostics and opens it in the mail app.</summary>
public static class BugReport
{
    public static string SupportEmail => SupportContact.Email;

    public static string Diagnostics()
    {
        // Midpoints round to the even number, so 96.5 gives 96 and 97.5 gives 98.
        var dpi = Math.Round(DeviceInfo.Dpi, MidpointRounding.ToEven).ToString(CultureInfo.InvariantCulture);
        return "OSTREL v" + DeviceInfo.AppVersion + "\n" +
               "Platform: " + DeviceInfo.Platform + "\n" +
               "Device: " + DeviceInfo.DeviceModel + "\n" +
               "OS: " + DeviceInfo.OperatingSystemName + "\n" +
               "Memory: " + DeviceInfo.SystemMemoryMb.ToString(CultureInfo.InvariantCulture) + " MB\n" +
               "Screen: " + DeviceInfo.ScreenWidth.ToString(CultureInfo.InvariantCulture) + "x" +
               DeviceInfo.ScreenHeight.ToString(CultureInfo.InvariantCulture) + " @ " + dpi + " dpi\n" +
               "Language: " + Localization.ActiveCode + "\n" +
               "Engine: Ostrel.Platform on " + System.Runtime.InteropServices.RuntimeInformation.FrameworkDescription;
    }

    public static string ComposeBody() =>
        Localization.T("bug_report_template",
            "Describe what happened:\n\n\nWhat did you expect instead?\n\n\nSteps to reproduce:\n1.\n2.\n3.\n") +
        "\n" + Localization.T("bug_report_diag_label", "--- Diagnostics (please keep) ---") + "\n" + Diagnostics();

    /// <summary>The mailto: link with subject and body percent-encoded (RFC 3986 unreserved set kept).</summary>
    public static string BuildMailto()
    {
        var subject = FormatSubject(Localization.T("bug_report_subject", "OSTREL bug report (v{0})"));
        return "mailto:" + SupportEmail + "?subject=" + PercentEncode(subject) + "&body=" + PercentEncode(ComposeBody());
    }

    public static void OpenComposer()
    {
        var body = ComposeBody();
        // The clipboard comes first and has its own try, so the text can still be pasted if no
        // mail app opens, and a clipboard failure does not stop the link.
        try { Clipboard.Text = body; }
        catch (Exception) { }

        try { SystemLinks.Open(BuildMailto()); }
        catch (Exception ex) { Log.Warning("[BugReport] OpenURL failed: " + ex.Message); }
    }

    /// <summary>
    /// The template is localized text, so a malformed placeholder is possible; the raw template
    /// then serves as the subject.
    /// </summary>
    private static string FormatSubject(string template)
    {
        try { return string.Format(CultureInfo.InvariantCulture, template, DeviceInfo.AppVersion); }
        catch (FormatException) { return template; }
    }

    /// <summary>
    /// Encodes UTF-8 bytes, not characters: a space becomes %20, a newline %0A and é becomes
    /// %C3%A9. Bytes of 128 and above match none of the kept ranges, so they are escaped.
    /// </summary>
    public static string PercentEncode(string s)
    {
        var sb = new StringBuilder(s.Length * 3);
        foreach (var b in Encoding.UTF8.GetBytes(s))
        {
            var c = (char)b;
            if (c is >= 'A' and <= 'Z' or >= 'a' and <= 'z' or >= '0' and <= '9' or '-' or '_' or '.' or '~') sb.Append(c);
            else sb.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }

        return sb.ToString();
    }
}
