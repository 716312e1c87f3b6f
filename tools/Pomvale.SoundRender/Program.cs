using System.Diagnostics;
using Pomvale.Audio.Synth;
using Pomvale.Engine;

// Renders every synthesised sound to WAV files for listening, and rewrites the song's beat-time file.
//   dotnet run -c Release --project tools/Pomvale.SoundRender -- OUTDIR
//   dotnet run -c Release --project tools/Pomvale.SoundRender -- --beats assets/Musics/Default.beats.json
if (args.Length == 2 && args[0] == "--beats")
{
    File.WriteAllText(args[1], DefaultSong.BeatsJson());
    Console.WriteLine($"wrote {args[1]}");
    return 0;
}
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: Pomvale.SoundRender OUTDIR | --beats FILE");
    return 2;
}
var dir = Directory.CreateDirectory(args[0]).FullName;
var clock = Stopwatch.StartNew();
SoundLibrary.Music();
var music = clock.Elapsed.TotalMilliseconds;
SoundLibrary.Prepare();
Console.WriteLine($"synthesised the song in {music:0} ms, then {SoundLibrary.EffectNames.Count} effects in {clock.Elapsed.TotalMilliseconds - music:0} ms");
foreach (var clip in SoundLibrary.EffectNames.Select(SoundLibrary.Effect).Append(SoundLibrary.Music()))
{
    WavWriter.Write(Path.Combine(dir, clip.name + ".wav"), clip);
    var peak = clip.samples.Max(MathF.Abs);
    var rms = Math.Sqrt(clip.samples.Average(v => (double)v * v));
    Console.WriteLine($"{clip.name,-20} {clip.length,6:0.000} s  {clip.channels} ch  peak {Db(peak),6:0.0} dBFS  rms {Db(rms),6:0.0} dBFS");
}
Console.WriteLine($"written to {dir}");
return 0;

static double Db(double v) => 20 * Math.Log10(Math.Max(v, 1e-12));
