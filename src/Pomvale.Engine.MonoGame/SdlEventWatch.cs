using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Every mouse-button, finger and gamepad-button event straight from SDL's event queue. Polling once a frame loses
/// a press whose release comes before the next frame (a touchpad tap); a rhythm game cannot drop a tap. The watch
/// runs while SDL pumps events on the frame thread, so the queues need no lock.
/// </summary>
internal static unsafe class SdlEventWatch
{
    private const uint MouseMotion = 0x400, MouseButtonDown = 0x401, MouseButtonUp = 0x402;
    private const uint FingerDown = 0x700, FingerUp = 0x701, FingerMotion = 0x702;
    private const uint ControllerButtonDown = 0x651, ControllerButtonUp = 0x652;
    private const uint TouchMouseId = 0xFFFFFFFF; // mouse events SDL makes up from touches
    private const int Capacity = 512;

    private static readonly PointerSample[] Ring = new PointerSample[Capacity];
    private static int head, count;
    private static readonly (GamepadButton button, bool pressed)[] Buttons = new (GamepadButton, bool)[64];
    private static int buttonHead, buttonCount;

    // SDL's controller buttons in its own order; Count marks the ones the engine does not know (guide, stick clicks).
    private static readonly GamepadButton[] SdlButtons =
    [
        GamepadButton.A, GamepadButton.B, GamepadButton.X, GamepadButton.Y, GamepadButton.Back, GamepadButton.Count,
        GamepadButton.Start, GamepadButton.Count, GamepadButton.Count, GamepadButton.LeftShoulder, GamepadButton.RightShoulder,
        GamepadButton.DPadUp, GamepadButton.DPadDown, GamepadButton.DPadLeft, GamepadButton.DPadRight,
    ];
    private static IntPtr addWatch, delWatch;

    public static bool Installed { get; private set; }

    /// <summary>Starts watching; false (and polling stays in use) when SDL cannot be reached.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        var lib = Open();
        if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_AddEventWatch", out addWatch)
            || !NativeLibrary.TryGetExport(lib, "SDL_DelEventWatch", out delWatch))
        {
            Log.Debug("[Input] SDL event watch unavailable: the mouse is polled once a frame");
            return false;
        }
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)addWatch)(&OnEvent, IntPtr.Zero);
        Installed = true;
        head = count = buttonHead = buttonCount = 0;
        return true;
    }

    public static void Uninstall()
    {
        if (!Installed) return;
        ((delegate* unmanaged<delegate* unmanaged[Cdecl]<IntPtr, IntPtr, int>, IntPtr, void>)delWatch)(&OnEvent, IntPtr.Zero);
        Installed = false;
        head = count = 0;
    }

    /// <summary>Takes the oldest event; false when there is none.</summary>
    public static bool TryTake(out PointerSample sample)
    {
        if (count == 0) { sample = default; return false; }
        sample = Ring[head];
        head = (head + 1) % Capacity;
        count--;
        return true;
    }

    /// <summary>Takes the oldest gamepad button change; false when there is none.</summary>
    public static bool TryTakeButton(out GamepadButton button, out bool pressed)
    {
        if (buttonCount == 0) { button = default; pressed = false; return false; }
        (button, pressed) = Buttons[buttonHead];
        buttonHead = (buttonHead + 1) % Buttons.Length;
        buttonCount--;
        return true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static int OnEvent(IntPtr userData, IntPtr e)
    {
        var p = (byte*)e;
        var type = *(uint*)p;
        switch (type)
        {
            // SDL_MouseButtonEvent: which @12, button @16, x @20, y @24. SDL_MouseMotionEvent: which @12, state @16.
            case MouseButtonDown or MouseButtonUp when *(uint*)(p + 12) != TouchMouseId && p[16] == 1:
                Add(new PointerSample(type == MouseButtonDown ? PointerPhase.Down : PointerPhase.Up, *(int*)(p + 20), *(int*)(p + 24), 0, false));
                break;
            case MouseMotion when *(uint*)(p + 12) != TouchMouseId && (*(uint*)(p + 16) & 1) != 0:
                Add(new PointerSample(PointerPhase.Drag, *(int*)(p + 20), *(int*)(p + 24), 0, false));
                break;
            // SDL_TouchFingerEvent: fingerId @16 (int64), x @24, y @28, both 0..1 of the window.
            case FingerDown or FingerUp or FingerMotion:
                var phase = type == FingerDown ? PointerPhase.Down : type == FingerUp ? PointerPhase.Up : PointerPhase.Drag;
                Add(new PointerSample(phase, *(float*)(p + 24), *(float*)(p + 28), 1 + (int)(*(long*)(p + 16) & 0x3FFFFFFF), true));
                break;
            // SDL_ControllerButtonEvent: button @12.
            case ControllerButtonDown or ControllerButtonUp when p[12] < SdlButtons.Length && SdlButtons[p[12]] != GamepadButton.Count:
                if (buttonCount == Buttons.Length) break;
                Buttons[(buttonHead + buttonCount) % Buttons.Length] = (SdlButtons[p[12]], type == ControllerButtonDown);
                buttonCount++;
                break;
        }
        return 1;
    }

    private static void Add(in PointerSample s)
    {
        // A burst beyond the ring drops its oldest moves rather than a press or a release.
        if (count == Capacity)
        {
            head = (head + 1) % Capacity;
            count--;
        }
        Ring[(head + count) % Capacity] = s;
        count++;
    }

    internal static IntPtr Open()
    {
        var file = OperatingSystem.IsWindows() ? "SDL2.dll" : OperatingSystem.IsMacOS() ? "libSDL2.dylib" : "libSDL2-2.0.so.0";
        var rid = (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-" +
                  RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        foreach (var c in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file), file })
            if (NativeLibrary.TryLoad(c, out var h)) return h;
        return IntPtr.Zero;
    }
}
