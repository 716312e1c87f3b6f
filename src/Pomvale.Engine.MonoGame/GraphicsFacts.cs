/*
 * Asks the driver for its adapter strings and memory size and merges them into the system facts
 * the caller passes in. Read finds the SDL library, gets its GL lookup function, and resolves each
 * GL entry point by name into a raw function pointer. The memory queries run in turn until one
 * yields a figure. When the loader or glGetString is missing, or the library fails to load, the
 * caller's facts come back unchanged.
 */
using System.Runtime.InteropServices;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The graphics adapter as the driver names it (GL vendor, renderer and version strings) and its memory where the
/// driver reports it: NVIDIA's dedicated memory, AMD's free texture memory, or Mesa's renderer query. Read through
/// SDL's GL loader on the frame thread while the window's context is current.
/// </summary>
internal static unsafe class GraphicsFacts
{
    private const int GlVendor = 0x1F00, GlRenderer = 0x1F01, GlVersion = 0x1F02, GlExtensions = 0x1F03;
    private const int DedicatedVidmemNvx = 0x9047, TextureFreeMemoryAti = 0x87FC;
    private const int RendererVideoMemoryMesa = 0x8187;

    public static DeviceFacts Read(DeviceFacts system)
    {
        try
        {
            var lib = SdlEventWatch.Open();
            if (lib == IntPtr.Zero || !NativeLibrary.TryGetExport(lib, "SDL_GL_GetProcAddress", out var getProcAddress))
                return system;
            var getProc = (delegate* unmanaged<byte*, IntPtr>)getProcAddress;
            IntPtr Proc(string name)
            {
                // The native side expects a C string and GetBytes adds no terminator, so the zero
                // byte is appended here.
                var bytes = System.Text.Encoding.ASCII.GetBytes(name + "\0");
                fixed (byte* p = bytes) return getProc(p);
            }
            var getString = (delegate* unmanaged<int, byte*>)Proc("glGetString");
            var getIntegerv = (delegate* unmanaged<int, int*, void>)Proc("glGetIntegerv");
            var getError = (delegate* unmanaged<int>)Proc("glGetError");
            // Only glGetString is essential; without the other two the extension-based memory
            // queries are skipped.
            if (getString == null) return system;
            string Str(int name) => Marshal.PtrToStringUTF8((IntPtr)getString(name))?.Trim() ?? "";

            var extensions = Str(GlExtensions);
            // -1 stands for "not reported" and is replaced only by a positive reading.
            var memory = -1;
            if (getIntegerv != null && getError != null)
            {
                // The ATI query writes four integers, so a single int would be overrun; only the
                // first is used.
                int* values = stackalloc int[4];
                int Query(int name)
                {
                    values[0] = 0;
                    getIntegerv(name, values);
                    var failed = false;
                    while (getError() != 0) failed = true; // an unknown enum is an error to clear, not a figure
                    return failed ? 0 : values[0];
                }
                // Both drivers answer in kilobytes: 8388608 becomes 8192 MB. A failed query gives
                // 0, which falls through to the next source.
                if (extensions.Contains("GL_NVX_gpu_memory_info", StringComparison.Ordinal) && Query(DedicatedVidmemNvx) is > 0 and var nvKb) memory = nvKb / 1024;
                else if (extensions.Contains("GL_ATI_meminfo", StringComparison.Ordinal) && Query(TextureFreeMemoryAti) is > 0 and var atiKb) memory = atiKb / 1024;
            }
            if (memory < 0 && Proc("glXQueryCurrentRendererIntegerMESA") is var mesa && mesa != IntPtr.Zero)
            {
                uint mb = 0;
                // This figure is already in megabytes. The cap keeps a large unsigned value from
                // turning negative in the cast and reading as unreported.
                if (((delegate* unmanaged<int, uint*, int>)mesa)(RendererVideoMemoryMesa, &mb) != 0 && mb > 0) memory = (int)Math.Min(mb, int.MaxValue);
            }
            var facts = system with
            {
                GraphicsVendor = Str(GlVendor),
                GraphicsName = Str(GlRenderer),
                GraphicsVersion = Str(GlVersion),
                GraphicsMemoryMB = memory,
            };
            Log.Info($"[Platform] {facts.Model}, {facts.OperatingSystem}, {facts.SystemMemoryMB} MB; graphics {facts.GraphicsName} ({facts.GraphicsVendor}, {facts.GraphicsVersion}), " +
                     (memory >= 0 ? $"{memory} MB" : "memory not reported"));
            return facts;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            Log.Warning($"[Platform] the graphics adapter cannot be asked: {ex.Message}");
            return system;
        }
    }
}
