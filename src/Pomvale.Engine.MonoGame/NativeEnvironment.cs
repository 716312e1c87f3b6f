using System.Runtime.InteropServices;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Sets variables in the process environment that native libraries read (SDL's DISPLAY, OpenAL Soft's ALSOFT_CONF):
/// the runtime's own environment table is not the one getenv sees on Unix.
/// </summary>
public static partial class NativeEnvironment
{
    public static void Set(string name, string value, bool overwrite = true)
    {
        Environment.SetEnvironmentVariable(name, overwrite || Environment.GetEnvironmentVariable(name) is null ? value : Environment.GetEnvironmentVariable(name));
        if (OperatingSystem.IsWindows()) return;
        try { _ = setenv(name, value, overwrite ? 1 : 0); }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException)
        {
            Log.Warning($"[Host] cannot set {name} for native libraries: {ex.Message}");
        }
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);
}
