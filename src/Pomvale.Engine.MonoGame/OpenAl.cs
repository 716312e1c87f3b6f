/*
 * Finds the OpenAL Soft library, resolves its exports into static function pointers and keeps the
 * outcome for the life of the process. Load has to return true before any pointer is called, since
 * until then they are all null. It goes through Open for the library, Bind for each export and
 * Assign to publish the addresses together. DeviceLatencySeconds also depends on Load, because it
 * looks up its extension function through one of those pointers.
 */
using System.Runtime.InteropServices;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// The few OpenAL Soft calls the streaming output needs, bound to the library that ships with MonoGame. Calls go
/// through function pointers with caller-provided memory, so streaming allocates nothing.
/// </summary>
internal static unsafe class OpenAl
{
    public const int SourceState = 0x1010, Playing = 0x1012, BuffersQueued = 0x1015, BuffersProcessed = 0x1016;
    public const int FormatStereo16 = 0x1103, AlcFrequency = 0x1007, AlcDeviceLatencySoft = 0x1601;

    /// <summary>
    /// Each signature must match the C declaration exactly, as nothing checks it at run time: a
    /// byte result is OpenAL's one-byte boolean, and byte* is a null-terminated string.
    /// </summary>
    public static delegate* unmanaged<byte*, IntPtr> alcOpenDevice;
    public static delegate* unmanaged<IntPtr, int*, IntPtr> alcCreateContext;
    public static delegate* unmanaged<IntPtr, byte> alcMakeContextCurrent;
    public static delegate* unmanaged<IntPtr, void> alcDestroyContext;
    public static delegate* unmanaged<IntPtr, byte> alcCloseDevice;
    public static delegate* unmanaged<IntPtr, byte*, IntPtr> alcGetProcAddress;
    public static delegate* unmanaged<int, uint*, void> alGenSources;
    public static delegate* unmanaged<int, uint*, void> alDeleteSources;
    public static delegate* unmanaged<int, uint*, void> alGenBuffers;
    public static delegate* unmanaged<int, uint*, void> alDeleteBuffers;
    public static delegate* unmanaged<uint, int, void*, int, int, void> alBufferData;
    public static delegate* unmanaged<uint, int, uint*, void> alSourceQueueBuffers;
    public static delegate* unmanaged<uint, int, uint*, void> alSourceUnqueueBuffers;
    public static delegate* unmanaged<uint, int, int*, void> alGetSourcei;
    public static delegate* unmanaged<uint, void> alSourcePlay;
    public static delegate* unmanaged<uint, void> alSourcePause;
    public static delegate* unmanaged<uint, void> alSourceStop;
    public static delegate* unmanaged<int> alGetError;

    private static bool? loaded;

    /// <summary>Binds the library once; false when it or one of its calls is missing.</summary>
    public static bool Load()
    {
        // Failure is remembered as well as success, so a missing library is not searched for again
        // on later calls.
        if (loaded is { } l) return l;
        var lib = Open();
        // The && chain stops at the first missing export, and a zero handle never reaches Bind.
        // Assign comes last because only there are all the out variables definitely assigned, so
        // the pointers are set all together or not at all.
        loaded = lib != IntPtr.Zero
            && Bind(lib, "alcOpenDevice", out var a0) && Bind(lib, "alcCreateContext", out var a1) && Bind(lib, "alcMakeContextCurrent", out var a2)
            && Bind(lib, "alcDestroyContext", out var a3) && Bind(lib, "alcCloseDevice", out var a4) && Bind(lib, "alcGetProcAddress", out var a5)
            && Bind(lib, "alGenSources", out var b0) && Bind(lib, "alDeleteSources", out var b1) && Bind(lib, "alGenBuffers", out var b2)
            && Bind(lib, "alDeleteBuffers", out var b3) && Bind(lib, "alBufferData", out var b4) && Bind(lib, "alSourceQueueBuffers", out var b5)
            && Bind(lib, "alSourceUnqueueBuffers", out var b6) && Bind(lib, "alGetSourcei", out var b7) && Bind(lib, "alSourcePlay", out var b8)
            && Bind(lib, "alSourcePause", out var b9) && Bind(lib, "alSourceStop", out var c0) && Bind(lib, "alGetError", out var c1)
            && Assign(a0, a1, a2, a3, a4, a5, b0, b1, b2, b3, b4, b5, b6, b7, b8, b9, c0, c1);
        return loaded.Value;
    }

    /// <summary>
    /// Returns true only so that it can end Load's &amp;&amp; chain. The parameters are all IntPtr,
    /// so the compiler cannot catch two swapped addresses: the order here, in the call and in the
    /// casts must agree.
    /// </summary>
    private static bool Assign(IntPtr a0, IntPtr a1, IntPtr a2, IntPtr a3, IntPtr a4, IntPtr a5, IntPtr b0, IntPtr b1, IntPtr b2,
        IntPtr b3, IntPtr b4, IntPtr b5, IntPtr b6, IntPtr b7, IntPtr b8, IntPtr b9, IntPtr c0, IntPtr c1)
    {
        alcOpenDevice = (delegate* unmanaged<byte*, IntPtr>)a0;
        alcCreateContext = (delegate* unmanaged<IntPtr, int*, IntPtr>)a1;
        alcMakeContextCurrent = (delegate* unmanaged<IntPtr, byte>)a2;
        alcDestroyContext = (delegate* unmanaged<IntPtr, void>)a3;
        alcCloseDevice = (delegate* unmanaged<IntPtr, byte>)a4;
        alcGetProcAddress = (delegate* unmanaged<IntPtr, byte*, IntPtr>)a5;
        alGenSources = (delegate* unmanaged<int, uint*, void>)b0;
        alDeleteSources = (delegate* unmanaged<int, uint*, void>)b1;
        alGenBuffers = (delegate* unmanaged<int, uint*, void>)b2;
        alDeleteBuffers = (delegate* unmanaged<int, uint*, void>)b3;
        alBufferData = (delegate* unmanaged<uint, int, void*, int, int, void>)b4;
        alSourceQueueBuffers = (delegate* unmanaged<uint, int, uint*, void>)b5;
        alSourceUnqueueBuffers = (delegate* unmanaged<uint, int, uint*, void>)b6;
        alGetSourcei = (delegate* unmanaged<uint, int, int*, void>)b7;
        alSourcePlay = (delegate* unmanaged<uint, void>)b8;
        alSourcePause = (delegate* unmanaged<uint, void>)b9;
        alSourceStop = (delegate* unmanaged<uint, void>)c0;
        alGetError = (delegate* unmanaged<int>)c1;
        return true;
    }

    /// <summary>OpenAL Soft's own latency of the device: how long a mixed sample takes to reach the speaker.</summary>
    public static double? DeviceLatencySeconds(IntPtr device)
    {
        if (device == IntPtr.Zero) return null;
        // The native side reads up to a zero byte, hence the explicit \0.
        var name = "alcGetInteger64vSOFT\0"u8;
        IntPtr fn;
        fixed (byte* n = name) fn = alcGetProcAddress(device, n);
        // An extension is looked up for the device at run time; a zero address means it is not
        // offered, and the latency is then unknown.
        if (fn == IntPtr.Zero) return null;
        long ns = 0;
        ((delegate* unmanaged<IntPtr, int, int, long*, void>)fn)(device, AlcDeviceLatencySoft, 1, &ns);
        // ns starts at zero, so a query that writes nothing gives null rather than a latency of
        // zero. 20,000,000 ns comes back as 0.02 s.
        return ns > 0 ? ns / 1e9 : null;
    }

    private static bool Bind(IntPtr lib, string name, out IntPtr fn) => NativeLibrary.TryGetExport(lib, name, out fn);

    private static IntPtr Open()
    {
        var file = OperatingSystem.IsWindows() ? "soft_oal.dll" : OperatingSystem.IsMacOS() ? "libopenal.1.dylib" : "libopenal.so";
        // Builds the runtime folder name, such as "linux-x64" or "osx-arm64"; the architecture is
        // lowercased to match the folder's spelling on case-sensitive file systems.
        var rid = (OperatingSystem.IsWindows() ? "win" : OperatingSystem.IsMacOS() ? "osx" : "linux") + "-" +
                  RuntimeInformation.ProcessArchitecture.ToString().ToLowerInvariant();
        // The first candidate that loads wins: the copy under runtimes, then one beside the
        // executable, then the bare names, which leave the search to the system loader. The handle
        // is never freed, because the bound pointers lead into the library.
        foreach (var c in new[] { Path.Combine(AppContext.BaseDirectory, "runtimes", rid, "native", file), Path.Combine(AppContext.BaseDirectory, file), file, "libopenal.so.1" })
            if (NativeLibrary.TryLoad(c, out var h)) return h;
        return IntPtr.Zero;
    }
}
