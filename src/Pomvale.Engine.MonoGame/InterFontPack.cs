using System.Reflection.Metadata;
using System.Reflection.PortableExecutable;
using System.Text;

namespace Pomvale.Engine.MonoGame;

/// <summary>
/// Reads the font files out of the packaged font assembly without loading it: its manifest resource
/// "!AvaloniaResources" is an index (int32 index size, int32 version, int32 count, then per entry a length-prefixed
/// path, an int32 offset and an int32 size) followed by the files, offsets counted from the end of the index.
/// </summary>
public static class InterFontPack
{
    public const string ResourceName = "!AvaloniaResources";

    /// <summary>Where the build puts the font assembly: beside the executable.</summary>
    public static string DefaultPath => Path.Combine(AppContext.BaseDirectory, "fonts", "Inter.resources");

    /// <summary>Every ".ttf" and ".otf" in the pack by file name ("Inter-Bold.ttf"); empty when the pack is unusable.</summary>
    public static Dictionary<string, byte[]> Read(string path)
    {
        var fonts = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
        try
        {
            using var stream = File.OpenRead(path);
            using var pe = new PEReader(stream);
            if (!pe.HasMetadata || pe.PEHeaders.CorHeader is null) throw new InvalidDataException("not a .NET assembly");
            var md = pe.GetMetadataReader();
            foreach (var handle in md.ManifestResources)
            {
                var res = md.GetManifestResource(handle);
                if (!res.Implementation.IsNil || md.GetString(res.Name) != ResourceName) continue;
                var dir = pe.PEHeaders.CorHeader.ResourcesDirectory;
                var block = pe.GetSectionData(dir.RelativeVirtualAddress);
                if (res.Offset < 0 || res.Offset + 4 > block.Length || res.Offset + 4 > dir.Size) throw new InvalidDataException("resource outside its section");
                var reader = block.GetReader((int)res.Offset, block.Length - (int)res.Offset);
                var length = reader.ReadInt32();
                if (length < 12 || length > reader.RemainingBytes) throw new InvalidDataException("resource length out of range");
                ParseIndex(reader.ReadBytes(length), fonts);
                return fonts;
            }
            throw new InvalidDataException($"no resource {ResourceName}");
        }
        catch (Exception ex) when (ex is IOException or UnauthorizedAccessException or BadImageFormatException or InvalidDataException)
        {
            Log.Warning($"[Fonts] cannot read the font pack {path}: {ex.Message}");
            fonts.Clear();
            return fonts;
        }
    }

    /// <summary>Splits the resource blob into its font files; bounds are checked so a damaged pack yields an error, not garbage.</summary>
    internal static void ParseIndex(byte[] blob, Dictionary<string, byte[]> into)
    {
        using var br = new BinaryReader(new MemoryStream(blob), Encoding.UTF8);
        try
        {
            var indexSize = br.ReadInt32();
            br.ReadInt32(); // version
            var count = br.ReadInt32();
            var dataStart = 4L + indexSize;
            if (indexSize < 8 || dataStart > blob.Length || count < 0 || count > 10_000) throw new InvalidDataException("bad index header");
            for (int i = 0; i < count; i++)
            {
                var name = br.ReadString();
                var offset = br.ReadInt32();
                var size = br.ReadInt32();
                if (br.BaseStream.Position > dataStart) throw new InvalidDataException("index overruns its size");
                if (offset < 0 || size < 0 || dataStart + offset + size > blob.Length) throw new InvalidDataException($"entry {name} out of range");
                if (!name.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) && !name.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)) continue;
                into[Path.GetFileName(name)] = blob.AsSpan((int)(dataStart + offset), size).ToArray();
            }
        }
        catch (EndOfStreamException)
        {
            throw new InvalidDataException("index cut short");
        }
    }
}
