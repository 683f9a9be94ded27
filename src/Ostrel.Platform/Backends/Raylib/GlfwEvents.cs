using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Ostrel.Platform.App;
using Rl = Raylib_cs.Raylib;

namespace Ostrel.Platform.Backends.Raylib;

/// <summary>
/// Puts our own handlers in front of raylib's on the window's pointer, key, text and wheel
/// callbacks, so each event is recorded as it arrives; raylib's handlers still run after ours.
/// raylib does not export the window library's functions, so on Linux they are found in the
/// library's symbol table and checked against an exported function before use. Where neither
/// works the backend samples raylib's state once a frame instead.
/// </summary>
internal static unsafe class GlfwEvents
{
    private static readonly string[] Needed =
    [
        "glfwSetMouseButtonCallback", "glfwSetCursorPosCallback", "glfwSetScrollCallback",
        "glfwSetKeyCallback", "glfwSetCharCallback", "glfwGetCursorPos",
    ];

    private static WindowEventRecorder? _recorder;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, void> _nextButton;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _nextCursor;
    private static delegate* unmanaged[Cdecl]<nint, double, double, void> _nextScroll;
    private static delegate* unmanaged[Cdecl]<nint, int, int, int, int, void> _nextKey;
    private static delegate* unmanaged[Cdecl]<nint, uint, void> _nextChar;

    /// <summary>Installs the handlers on raylib's window; false (and nothing changed) when the functions are not found.</summary>
    public static bool TryInstall(WindowEventRecorder recorder)
    {
        try
        {
            var window = (nint)Rl.GetWindowHandle();
            if (window == 0 || !TryResolve(Needed, out var fn)) return false;
            _recorder = recorder;
            double x = 0, y = 0;
            ((delegate* unmanaged[Cdecl]<nint, double*, double*, void>)fn["glfwGetCursorPos"])(window, &x, &y);
            recorder.SetCursor(x, y);
            _nextButton = (delegate* unmanaged[Cdecl]<nint, int, int, int, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)fn["glfwSetMouseButtonCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, void>)&OnButton);
            _nextCursor = (delegate* unmanaged[Cdecl]<nint, double, double, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)fn["glfwSetCursorPosCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnCursor);
            _nextScroll = (delegate* unmanaged[Cdecl]<nint, double, double, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)fn["glfwSetScrollCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, double, double, void>)&OnScroll);
            _nextKey = (delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)fn["glfwSetKeyCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, int, int, int, int, void>)&OnKey);
            _nextChar = (delegate* unmanaged[Cdecl]<nint, uint, void>)
                ((delegate* unmanaged[Cdecl]<nint, nint, nint>)fn["glfwSetCharCallback"])(window, (nint)(delegate* unmanaged[Cdecl]<nint, uint, void>)&OnChar);
            return true;
        }
        catch (Exception ex)
        {
            Log.Warning("[Input] window callbacks unavailable: " + ex.Message);
            return false;
        }
    }

    /// <summary>The addresses of the window library's functions <paramref name="needed"/>; false unless all are found.</summary>
    internal static bool TryResolve(string[] needed, out Dictionary<string, nint> fn)
    {
        fn = new Dictionary<string, nint>();
        if (!NativeLibrary.TryLoad("raylib", typeof(Rl).Assembly, null, out var lib)) return false;
        foreach (var name in needed)
        {
            if (NativeLibrary.TryGetExport(lib, name, out var address)) fn[name] = address;
        }

        if (fn.Count == needed.Length) return true;
        fn.Clear();
        return OperatingSystem.IsLinux() && TryResolveFromSymbolTable(lib, needed, fn);
    }

    private static bool TryResolveFromSymbolTable(nint lib, string[] needed, Dictionary<string, nint> fn)
    {
        const string anchor = "InitWindow";
        if (!NativeLibrary.TryGetExport(lib, anchor, out var anchorAddress)) return false;
        if (!NativeLibrary.TryLoad("libc.so.6", out var libc) || !NativeLibrary.TryGetExport(libc, "dladdr", out var dladdrPtr)) return false;
        var dladdr = (delegate* unmanaged[Cdecl]<nint, DlInfo*, int>)dladdrPtr;
        DlInfo info;
        if (dladdr(anchorAddress, &info) == 0 || info.FileName == 0) return false;
        var path = Marshal.PtrToStringUTF8(info.FileName);
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return false;
        var symbols = ElfSymbols.Find(path, [.. needed, anchor]);
        // The table must describe the library that is loaded: its exported function has to land where the loader put it.
        if (!symbols.TryGetValue(anchor, out var anchorValue) || info.Base + (nint)anchorValue != anchorAddress) return false;
        foreach (var name in needed)
        {
            if (!symbols.TryGetValue(name, out var value)) return false;
            fn[name] = info.Base + (nint)value;
        }

        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnButton(nint window, int button, int action, int mods)
    {
        Guard(() => _recorder?.Button(button, action));
        if (_nextButton != null) _nextButton(window, button, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnCursor(nint window, double x, double y)
    {
        _recorder?.CursorMoved(x, y);
        if (_nextCursor != null) _nextCursor(window, x, y);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnScroll(nint window, double dx, double dy)
    {
        Guard(() => _recorder?.Scrolled(dy));
        if (_nextScroll != null) _nextScroll(window, dx, dy);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnKey(nint window, int key, int scancode, int action, int mods)
    {
        Guard(() => _recorder?.KeyChanged(key, action));
        if (_nextKey != null) _nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static void OnChar(nint window, uint codepoint)
    {
        Guard(() => _recorder?.Typed(codepoint));
        if (_nextChar != null) _nextChar(window, codepoint);
    }

    /// <summary>Nothing may unwind into the window library.</summary>
    private static void Guard(Action record)
    {
        try { record(); }
        catch (Exception ex) { Log.Warning("[Input] recording a window event failed: " + ex.Message); }
    }

    /// <summary>Recording stops with the window; raylib's handlers go with it.</summary>
    public static void Uninstall()
    {
        _recorder = null;
        _nextButton = null;
        _nextCursor = null;
        _nextScroll = null;
        _nextKey = null;
        _nextChar = null;
    }

    [StructLayout(LayoutKind.Sequential)]
    private struct DlInfo
    {
        public nint FileName;
        public nint Base;
        public nint SymbolName;
        public nint SymbolAddress;
    }
}
