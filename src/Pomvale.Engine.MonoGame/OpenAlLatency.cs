/*
 * Works out the output latency without being handed a device: it takes the OpenAL context that is
 * current, asks for that context's device and queries the device through an extension function.
 * Exports are resolved anew on each call, independently of OpenAl.Load. A context must already be
 * current, so the result is null before the audio output has started.
 */
using System.Runtime.InteropServices;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Asks OpenAL Soft how far behind the mixer the speaker is (its device-latency query), through the same library the
/// audio output uses. Null when the library or the extension is not there.
/// </summary>
internal static unsafe class OpenAlLatency
{
    private const int AlcDeviceLatencySoft = 0x1601;

    public static double? DeviceLatencySeconds()
    {
        var lib = Open();
        if (lib == IntPtr.Zero) return null;
        try
        {
            if (!NativeLibrary.TryGetExport(lib, "alcGetCurrentContext", out var getContext)
                || !NativeLibrary.TryGetExport(lib, "alcGetContextsDevice", out var getDevice)
                || !NativeLibrary.TryGetExport(lib, "alcGetProcAddress", out var getProc)) return null;
            var context = ((delegate* unmanaged<IntPtr>)getContext)();
            if (context == IntPtr.Zero) return null;
            var device = ((delegate* unmanaged<IntPtr, IntPtr>)getDevice)(context);
            if (device == IntPtr.Zero) return null;
            // The unmanaged copy is null-terminated and needed only during the lookup; the finally
            // block releases it even if the call throws.
            var name = Marshal.StringToCoTaskMemUTF8("alcGetInteger64vSOFT");
            IntPtr fn;
            try { fn = ((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)getProc)(device, name); }
            finally { Marshal.FreeCoTaskMem(name); }
            if (fn == IntPtr.Zero) return null;
            long nanoseconds = 0;
            ((delegate* unmanaged<IntPtr, int, int, long*, void>)fn)(device, AlcDeviceLatencySoft, 1, &nanoseconds);
            // Zero, which also covers a query that wrote nothing, counts as unknown; 15,000,000 ns
            // gives 0.015 s.
            return nanoseconds > 0 ? nanoseconds / 1e9 : null;
        }
        catch (Exception ex) when (ex is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    private static IntPtr Open()
    {
        // The order matters: this has to reach the library the audio output loaded, since another
        // copy would hold its own state and report no current context.
        var candidates = new[]
        {
            Path.Combine(AppContext.BaseDirectory, "runtimes", RuntimeFolder(), "native", LibraryFile()),
            Path.Combine(AppContext.BaseDirectory, LibraryFile()),
            LibraryFile(),
        };
        foreach (var c in candidates)
            if (NativeLibrary.TryLoad(c, out var h)) return h;
        return IntPtr.Zero;
    }

    private static string LibraryFile() =>
        OperatingSystem.IsWindows() ? "soft_oal.dll" : OperatingSystem.IsMacOS() ? "libopenal.1.dylib" : "libopenal.so";

    private static string RuntimeFolder() =>
        (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-" +
        RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
}
