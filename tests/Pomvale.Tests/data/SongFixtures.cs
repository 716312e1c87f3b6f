using System.Text;
using Pomvale.Audio.Synth;
using Pomvale.Engine;

namespace Pomvale.Tests.Data;

/// <summary>Song files for the import tests: the packaged song cut short as WAV, with or without tags, and broken files.</summary>
internal static class SongFixtures
{
    private static readonly Lazy<AudioClip> Packaged = new(SoundLibrary.Music);

    /// <summary>The packaged song's first <paramref name="seconds"/> as 16-bit WAV, with a LIST/INFO title and artist when given.</summary>
    public static byte[] Wav(double seconds, string? title = null, string? artist = null)
    {
        var clip = Packaged.Value;
        var frames = (int)(seconds * clip.frequency);
        var wav = WavWriter.ToBytes(clip.samples.AsSpan(0, frames * clip.channels), clip.channels, clip.frequency);
        if (title is null && artist is null) return wav;
        var info = new MemoryStream();
        info.Write("INFO"u8);
        void Field(string id, string? value)
        {
            if (value is null) return;
            var text = Encoding.UTF8.GetBytes(value + "\0");
            info.Write(Encoding.ASCII.GetBytes(id));
            info.Write(BitConverter.GetBytes(text.Length));
            info.Write(text);
            if ((text.Length & 1) == 1) info.WriteByte(0);
        }
        Field("INAM", title);
        Field("IART", artist);
        var list = new MemoryStream();
        list.Write("LIST"u8);
        list.Write(BitConverter.GetBytes((int)info.Length));
        info.WriteTo(list);
        var all = wav.Concat(list.ToArray()).ToArray();
        BitConverter.GetBytes(all.Length - 8).CopyTo(all, 4);
        return all;
    }

    /// <summary>A WAV whose data chunk claims ten minutes while two seconds follow.</summary>
    public static byte[] LyingWav()
    {
        var wav = Wav(2);
        var data = wav.AsSpan().IndexOf("data"u8);
        BitConverter.GetBytes(48000 * 4 * 600).CopyTo(wav, data + 4);
        BitConverter.GetBytes(48000 * 4 * 600 + 36).CopyTo(wav, 4);
        return wav;
    }

    public static byte[] TruncatedOgg() => Resource("tone.ogg")[..1500];

    /// <summary>The MP3 test tone behind an ID3 tag whose frames are noise and whose sizes lie.</summary>
    public static byte[] Mp3WithGarbageTags()
    {
        var rng = new Random(3);
        var tag = new byte[400];
        rng.NextBytes(tag);
        "ID3"u8.CopyTo(tag);
        (tag[3], tag[4], tag[5]) = (3, 0, 0);
        (tag[6], tag[7], tag[8], tag[9]) = (0, 0, 3, 0x06);
        "TIT2"u8.CopyTo(tag.AsSpan(10));
        (tag[14], tag[15], tag[16], tag[17]) = (0x7F, 0xFF, 0xFF, 0xFF);
        return [.. tag, .. Resource("tone.mp3")];
    }

    private static byte[] Resource(string name)
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir is not null && !File.Exists(Path.Combine(dir.FullName, "Pomvale.sln"))) dir = dir.Parent;
        return File.ReadAllBytes(Path.Combine(dir!.FullName, "tests", "Pomvale.Engine.Tests", "Audio", "Resources", name));
    }
}
