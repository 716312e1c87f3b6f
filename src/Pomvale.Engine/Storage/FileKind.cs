namespace Pomvale.Engine;

/// <summary>What a path names, as the file system sees it.</summary>
public enum FileKind
{
    Missing,
    Regular,
    Directory,
    /// <summary>A symbolic link (only when links are not followed).</summary>
    Link,
    /// <summary>A device, a pipe, a socket: nothing the game reads or writes as a file.</summary>
    Special,
}
