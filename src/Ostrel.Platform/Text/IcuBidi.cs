using System.Runtime.InteropServices;

namespace Ostrel.Platform.Text;

/// <summary>
/// The bidirectional algorithm and mirroring of the system's ICU (libicuuc), found the way .NET
/// finds it: the copy already loaded into the process first, else the newest versioned library.
/// ICU renames its C functions per major version ("ubidi_open_72"), so each is looked up with the
/// library's suffix, then without one (Windows' icu.dll and macOS' libicucore export plain names).
/// </summary>
internal static unsafe class IcuBidi
{
    internal const byte DefaultLtr = 0xFE;

    internal static readonly bool Available;

    /// <summary>Why ICU could not be used, or null.</summary>
    internal static readonly string? Failure;

    /// <summary>The library file loaded, for messages.</summary>
    internal static readonly string? Library;

    /// <summary>The loaded libicuuc and the suffix of its C names, for the other ICU services.</summary>
    internal static readonly nint Handle;
    internal static readonly string Suffix = string.Empty;

    internal static readonly delegate* unmanaged<int*, nint> Open;
    internal static readonly delegate* unmanaged<nint, void> Close;
    internal static readonly delegate* unmanaged<nint, char*, int, byte, byte*, int*, void> SetPara;
    internal static readonly delegate* unmanaged<nint, int, int, nint, int*, void> SetLine;
    internal static readonly delegate* unmanaged<nint, int*, byte*> GetLevels;
    internal static readonly delegate* unmanaged<nint, int*, int*, void> GetVisualMap;
    internal static readonly delegate* unmanaged<int, int> CharMirror;
    internal static readonly delegate* unmanaged<int, int> CharDirection;

    static IcuBidi()
    {
        foreach (var (name, version) in Candidates())
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            var suffix = version > 0 ? "_" + version : FindSuffix(lib);
            if (suffix is null) continue;
            nint F(string fn) => NativeLibrary.TryGetExport(lib, fn + suffix, out var p) ? p : 0;
            var open = F("ubidi_open");
            var close = F("ubidi_close");
            var setPara = F("ubidi_setPara");
            var setLine = F("ubidi_setLine");
            var levels = F("ubidi_getLevels");
            var map = F("ubidi_getVisualMap");
            var mirror = F("u_charMirror");
            var dir = F("u_charDirection");
            if (open == 0 || close == 0 || setPara == 0 || setLine == 0 || levels == 0 || map == 0 || mirror == 0 || dir == 0) continue;
            Open = (delegate* unmanaged<int*, nint>)open;
            Close = (delegate* unmanaged<nint, void>)close;
            SetPara = (delegate* unmanaged<nint, char*, int, byte, byte*, int*, void>)setPara;
            SetLine = (delegate* unmanaged<nint, int, int, nint, int*, void>)setLine;
            GetLevels = (delegate* unmanaged<nint, int*, byte*>)levels;
            GetVisualMap = (delegate* unmanaged<nint, int*, int*, void>)map;
            CharMirror = (delegate* unmanaged<int, int>)mirror;
            CharDirection = (delegate* unmanaged<int, int>)dir;
            Available = true;
            Library = name;
            Handle = lib;
            Suffix = suffix;
            return;
        }

        Failure = "no usable ICU (libicuuc with ubidi_*) was found; install the system's ICU package (Debian: libicu72 or newer)";
    }

    /// <summary>Library names to try, with the major version when the name tells it (0: unknown).</summary>
    private static IEnumerable<(string Name, int Version)> Candidates()
    {
        if (OperatingSystem.IsWindows())
        {
            yield return ("icu.dll", 0);
            yield return ("icuuc.dll", 0);
            yield break;
        }

        if (OperatingSystem.IsMacOS())
        {
            yield return ("libicucore.dylib", 0);
            yield return ("/usr/lib/libicucore.dylib", 0);
            yield break;
        }

        var loaded = LoadedIcu();
        if (loaded is not null) yield return (loaded, VersionOf(loaded));
        for (var v = 99; v >= 50; v--) yield return ("libicuuc.so." + v, v);
        yield return ("libicuuc.so", 0);
    }

    /// <summary>The libicuuc the runtime mapped into this process (Linux), if any.</summary>
    private static string? LoadedIcu()
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                var at = line.IndexOf('/');
                if (at < 0) continue;
                var path = line[at..];
                var file = Path.GetFileName(path);
                if (file.StartsWith("libicuuc.so.", StringComparison.Ordinal)) return path;
            }
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }

        return null;
    }

    /// <summary>"libicuuc.so.72.1" gives 72.</summary>
    private static int VersionOf(string path)
    {
        var file = Path.GetFileName(path);
        var rest = file["libicuuc.so.".Length..];
        var dot = rest.IndexOf('.');
        return int.TryParse(dot < 0 ? rest : rest[..dot], out var v) ? v : 0;
    }

    /// <summary>The symbol suffix of a library whose name gives no version: plain names, else the first "_NN" that resolves.</summary>
    private static string? FindSuffix(nint lib)
    {
        if (NativeLibrary.TryGetExport(lib, "ubidi_open", out _)) return string.Empty;
        for (var v = 99; v >= 50; v--)
        {
            if (NativeLibrary.TryGetExport(lib, "ubidi_open_" + v, out _)) return "_" + v;
        }

        return null;
    }
}
