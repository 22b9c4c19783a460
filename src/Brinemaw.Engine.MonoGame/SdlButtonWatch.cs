using System.Runtime.InteropServices;

namespace Brinemaw.Engine.MonoGame;

/// <summary>
/// Sees every mouse button press and release of one window as SDL queues it, through an event watch on
/// the SDL2 library MonoGame runs on. MonoGame itself only tells the buttons held when asked, so a click
/// released before the next frame would never be seen otherwise.
/// </summary>
sealed class SdlButtonWatch : IDisposable
{
    /// <summary>SDL's button number (1 left, 2 middle, 3 right), down or up, and the pointer in window pixels.</summary>
    public delegate void ButtonHandler(int button, bool down, int x, int y);

    const uint MouseButtonDown = 0x401, MouseButtonUp = 0x402;

    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate int EventFilter(IntPtr userdata, IntPtr sdlEvent);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate void AddEventWatchFn(EventFilter filter, IntPtr userdata);
    [UnmanagedFunctionPointer(CallingConvention.Cdecl)]
    delegate uint GetWindowIdFn(IntPtr window);

    readonly EventFilter _filter; // kept alive for as long as SDL may call it
    readonly AddEventWatchFn _delEventWatch;
    readonly ButtonHandler _handler;
    readonly uint _windowId;
    bool _disposed;

    SdlButtonWatch(IntPtr sdl, IntPtr window, ButtonHandler handler)
    {
        _handler = handler;
        _filter = OnEvent;
        var add = Marshal.GetDelegateForFunctionPointer<AddEventWatchFn>(NativeLibrary.GetExport(sdl, "SDL_AddEventWatch"));
        _delEventWatch = Marshal.GetDelegateForFunctionPointer<AddEventWatchFn>(NativeLibrary.GetExport(sdl, "SDL_DelEventWatch"));
        var getId = Marshal.GetDelegateForFunctionPointer<GetWindowIdFn>(NativeLibrary.GetExport(sdl, "SDL_GetWindowID"));
        _windowId = getId(window);
        add(_filter, IntPtr.Zero);
    }

    /// <summary>Watches the buttons of the SDL window <paramref name="window"/>, or says why it cannot.</summary>
    public static SdlButtonWatch? TryStart(IntPtr window, ButtonHandler handler, out string? whyNot)
    {
        whyNot = null;
        if (window == IntPtr.Zero) { whyNot = "the window has no SDL handle"; return null; }
        foreach (var name in LibraryNames())
        {
            if (!NativeLibrary.TryLoad(name, typeof(Microsoft.Xna.Framework.Game).Assembly, null, out var sdl)) continue;
            try { return new SdlButtonWatch(sdl, window, handler); }
            catch (EntryPointNotFoundException e) { whyNot = e.Message; return null; }
        }
        whyNot = "the SDL2 library was not found";
        return null;
    }

    static IEnumerable<string> LibraryNames()
    {
        if (OperatingSystem.IsWindows()) return ["SDL2.dll"];
        if (OperatingSystem.IsMacOS()) return ["libSDL2-2.0.0.dylib", "libSDL2.dylib"];
        return ["libSDL2-2.0.so.0", "libSDL2.so"];
    }

    int OnEvent(IntPtr userdata, IntPtr e)
    {
        // SDL_MouseButtonEvent: type, timestamp, windowID, which (u32 each), button, state, clicks, padding (u8), x, y (i32)
        uint type = (uint)Marshal.ReadInt32(e, 0);
        if (type != MouseButtonDown && type != MouseButtonUp) return 1;
        if ((uint)Marshal.ReadInt32(e, 8) != _windowId) return 1;
        try { _handler(Marshal.ReadByte(e, 16), type == MouseButtonDown, Marshal.ReadInt32(e, 20), Marshal.ReadInt32(e, 24)); }
        catch (Exception) { } // an exception must never unwind into SDL
        return 1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _delEventWatch(_filter, IntPtr.Zero);
    }
}
