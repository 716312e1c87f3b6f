using System.Runtime.InteropServices;

namespace Pomvale.Engine;

/// <summary>
/// The machine's side of <see cref="DeviceFacts"/>: model, operating system and memory, as the OS tells them.
/// The graphics side comes from the window host, which has the graphics context.
/// </summary>
public static class SystemFacts
{
    /// <summary>Reads the facts; <paramref name="root"/> stands in for "/" (tests give a fake tree).</summary>
    public static DeviceFacts Read(string root = "/")
    {
        return new DeviceFacts
        {
            Model = Model(root),
            OperatingSystem = RuntimeInformation.OSDescription.Trim(),
            SystemMemoryMB = SystemMemoryMB(root),
        };
    }

    private static string Model(string root)
    {
        if (OperatingSystem.IsLinux())
        {
            // Firmware fills these with placeholders on self-built machines; those say nothing.
            foreach (var name in new[] { "product_name", "product_family" })
                if (ReadLine(Path.Combine(root, "sys/class/dmi/id", name)) is { Length: > 0 } product && !IsPlaceholder(product))
                    return ReadLine(Path.Combine(root, "sys/class/dmi/id/sys_vendor")) is { Length: > 0 } vendor
                           && !IsPlaceholder(vendor) && !product.StartsWith(vendor.Split(' ')[0], StringComparison.OrdinalIgnoreCase)
                        ? vendor + " " + product
                        : product;
        }
        return Environment.MachineName;
    }

    private static bool IsPlaceholder(string s) =>
        s.Contains("to be filled", StringComparison.OrdinalIgnoreCase) || s.Equals("System Product Name", StringComparison.OrdinalIgnoreCase)
        || s.Equals("Default string", StringComparison.OrdinalIgnoreCase) || s.Equals("System manufacturer", StringComparison.OrdinalIgnoreCase)
        || s.Equals("Not Specified", StringComparison.OrdinalIgnoreCase);

    /// <summary>MemTotal of /proc/meminfo on Linux; elsewhere (or unreadable) the memory the runtime may use.</summary>
    private static int SystemMemoryMB(string root)
    {
        if (OperatingSystem.IsLinux() && ParseMemTotalKB(ReadAll(Path.Combine(root, "proc/meminfo"))) is { } kb) return (int)(kb / 1024);
        var total = GC.GetGCMemoryInfo().TotalAvailableMemoryBytes;
        return total > 0 ? (int)Math.Min(int.MaxValue, total / (1024 * 1024)) : -1;
    }

    /// <summary>The "MemTotal:  16318480 kB" line of meminfo, in kilobytes.</summary>
    public static long? ParseMemTotalKB(string? meminfo)
    {
        if (meminfo is null) return null;
        foreach (var line in meminfo.Split('\n'))
        {
            if (!line.StartsWith("MemTotal:", StringComparison.Ordinal)) continue;
            var parts = line["MemTotal:".Length..].Split(' ', StringSplitOptions.RemoveEmptyEntries);
            return parts.Length >= 1 && long.TryParse(parts[0], out var kb) && kb > 0 ? kb : null;
        }
        return null;
    }

    private static string? ReadAll(string file)
    {
        try { return File.Exists(file) ? File.ReadAllText(file) : null; }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException) { return null; }
    }

    private static string? ReadLine(string file) => ReadAll(file)?.Trim();
}
