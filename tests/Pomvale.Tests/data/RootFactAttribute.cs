namespace Pomvale.Tests.Data;

/// <summary>A test that mounts small file systems or drops to another user: skipped, with the reason, where it cannot.</summary>
public sealed class RootFactAttribute : FactAttribute
{
    public RootFactAttribute()
    {
        if (!OperatingSystem.IsLinux()) Skip = "needs Linux (tmpfs mounts, setpriv)";
        else if (Environment.UserName != "root") Skip = "needs root to mount a small file system or run as another user";
        else if (!System.IO.File.Exists("/usr/bin/setpriv") || !(System.IO.File.Exists("/usr/bin/mount") || System.IO.File.Exists("/bin/mount")))
            Skip = "needs mount and setpriv (util-linux)";
    }
}
