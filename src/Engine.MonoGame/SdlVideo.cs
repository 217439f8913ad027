using System.Reflection;
using System.Runtime.InteropServices;

namespace Engine.MonoGame;

/// <summary>
/// The few calls into SDL (the library MonoGame's window runs on) that MonoGame does not expose:
/// hints that must be set before the window exists, which video driver came up, and where the screens are.
/// Every call is harmless when the library cannot be found.
/// </summary>
internal static class SdlVideo
{
    private static readonly nint Library = Load();

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int SetHintFn([MarshalAs(UnmanagedType.LPUTF8Str)] string name, [MarshalAs(UnmanagedType.LPUTF8Str)] string value);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint GetStringFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetCountFn();
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int GetBoundsFn(int display, out SdlRect rect);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate nint CreateSurfaceFn(nint pixels, int width, int height, int depth, int pitch, uint r, uint g, uint b, uint a);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void SetIconFn(nint window, nint surface);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate void FreeSurfaceFn(nint surface);

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlRect { public int X, Y, W, H; }

    [StructLayout(LayoutKind.Sequential)]
    private struct SdlDisplayMode { public uint Format; public int W, H, RefreshRate; public nint DriverData; }

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int WindowDisplayFn(nint window);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate int DisplayModeFn(int display, out SdlDisplayMode mode);

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    private delegate uint WindowFlagsFn(nint window);

    /// <summary>True when the window is minimised (SDL_WINDOW_MINIMIZED).</summary>
    public static bool IsMinimized(nint window) =>
        window != 0 && Function<WindowFlagsFn>("SDL_GetWindowFlags") is { } flags && (flags(window) & 0x40) != 0;

    /// <summary>The refresh rate (Hz) of the screen the window is on; null when SDL does not know it.</summary>
    public static int? RefreshRate(nint window)
    {
        if (window == 0 || Function<WindowDisplayFn>("SDL_GetWindowDisplayIndex") is not { } index
            || Function<DisplayModeFn>("SDL_GetCurrentDisplayMode") is not { } mode) return null;
        int display = index(window);
        return display >= 0 && mode(display, out var m) == 0 && m.RefreshRate > 0 ? m.RefreshRate : null;
    }

    /// <summary>Sets an SDL hint; true when SDL took it.</summary>
    public static bool SetHint(string name, string value) =>
        Function<SetHintFn>("SDL_SetHint") is { } f && f(name, value) != 0;

    /// <summary>The name of the video driver SDL runs on ("x11", "wayland", "windows", "offscreen"…), or null.</summary>
    public static string? CurrentDriver()
    {
        if (Function<GetStringFn>("SDL_GetCurrentVideoDriver") is not { } f) return null;
        var p = f();
        return p == 0 ? null : Marshal.PtrToStringUTF8(p);
    }

    /// <summary>The usable area of every screen, in the desktop's coordinates; empty when unknown.</summary>
    public static IReadOnlyList<PixelBounds> Displays()
    {
        var list = new List<PixelBounds>();
        if (Function<GetCountFn>("SDL_GetNumVideoDisplays") is not { } count
            || Function<GetBoundsFn>("SDL_GetDisplayUsableBounds") is not { } bounds) return list;
        for (int i = 0, n = count(); i < n; i++)
        {
            if (bounds(i, out var r) == 0 && r.W > 0 && r.H > 0) list.Add(new PixelBounds(r.X, r.Y, r.W, r.H));
        }
        return list;
    }

    /// <summary>Gives the window an icon from RGBA pixels (SDL copies them); false when it could not.</summary>
    public static bool SetWindowIcon(nint window, byte[] rgba, int width, int height)
    {
        if (window == 0 || rgba.Length < width * height * 4
            || Function<CreateSurfaceFn>("SDL_CreateRGBSurfaceFrom") is not { } create
            || Function<SetIconFn>("SDL_SetWindowIcon") is not { } setIcon
            || Function<FreeSurfaceFn>("SDL_FreeSurface") is not { } free) return false;
        var pin = GCHandle.Alloc(rgba, GCHandleType.Pinned);
        try
        {
            // Bytes R, G, B, A in memory order.
            bool little = BitConverter.IsLittleEndian;
            var surface = create(pin.AddrOfPinnedObject(), width, height, 32, width * 4,
                little ? 0x000000FFu : 0xFF000000u, little ? 0x0000FF00u : 0x00FF0000u,
                little ? 0x00FF0000u : 0x0000FF00u, little ? 0xFF000000u : 0x000000FFu);
            if (surface == 0) return false;
            setIcon(window, surface);
            free(surface);
            return true;
        }
        finally { pin.Free(); }
    }

    private static T? Function<T>(string name) where T : Delegate =>
        Library != 0 && NativeLibrary.TryGetExport(Library, name, out var p) ? Marshal.GetDelegateForFunctionPointer<T>(p) : null;

    private static nint Load()
    {
        string file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2-2.0.0.dylib" : "libSDL2-2.0.so.0";
        string arch = RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        string rid = OperatingSystem.IsWindows() ? "win-" + arch : OperatingSystem.IsMacOS() ? "osx" : "linux-" + arch;
        var baseDir = AppContext.BaseDirectory;
        foreach (var candidate in new[] { Path.Combine(baseDir, file), Path.Combine(baseDir, "runtimes", rid, "native", file) })
        {
            if (File.Exists(candidate) && NativeLibrary.TryLoad(candidate, out var h)) return h;
        }
        return NativeLibrary.TryLoad(file, Assembly.GetExecutingAssembly(), null, out var handle) ? handle : 0;
    }
}

/// <summary>A rectangle of whole pixels in the desktop's coordinates.</summary>
public readonly record struct PixelBounds(int X, int Y, int Width, int Height)
{
    public int Right => X + Width;
    public int Bottom => Y + Height;
}
