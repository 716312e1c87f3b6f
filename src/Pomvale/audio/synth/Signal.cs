namespace Pomvale.Audio.Synth;

/// <summary>Buffer helpers shared by the effects and the song: levels, fades, panning, echoes, reverb.</summary>
internal static class Signal
{
    public const int Rate = SoundLibrary.SampleRate;

    public static float[] Mono(float seconds) => new float[(int)MathF.Ceiling(seconds * Rate)];

    public static float Time(int i) => (float)i / Rate;

    public static float MidiToHz(float note) => 440f * MathF.Pow(2f, (note - 69f) / 12f);

    public static float DbToGain(float db) => MathF.Pow(10f, db / 20f);

    public static float GainToDb(double gain) => gain <= 0 ? float.NegativeInfinity : (float)(20 * Math.Log10(gain));

    public static float Peak(ReadOnlySpan<float> s)
    {
        var p = 0f;
        foreach (var v in s) p = MathF.Max(p, MathF.Abs(v));
        return p;
    }

    public static double Rms(ReadOnlySpan<float> s)
    {
        if (s.IsEmpty) return 0;
        double sum = 0;
        foreach (var v in s) sum += (double)v * v;
        return Math.Sqrt(sum / s.Length);
    }

    public static void Scale(Span<float> s, float gain)
    {
        for (var i = 0; i < s.Length; i++) s[i] *= gain;
    }

    /// <summary>Scales so the loudest sample sits at <paramref name="peakDb"/> dBFS.</summary>
    public static void NormalizePeak(Span<float> s, float peakDb)
    {
        var p = Peak(s);
        if (p > 0f) Scale(s, DbToGain(peakDb) / p);
    }

    /// <summary>Raised-cosine fades at both ends so a sound starts and stops at silence.</summary>
    public static void FadeEdges(Span<float> s, int channels, float inSeconds, float outSeconds)
    {
        var frames = s.Length / channels;
        var fin = Math.Min(frames, (int)(inSeconds * Rate));
        var fout = Math.Min(frames, (int)(outSeconds * Rate));
        for (var f = 0; f < fin; f++)
        {
            var g = Env.Rise((float)f / fin);
            for (var c = 0; c < channels; c++) s[f * channels + c] *= g;
        }
        for (var f = 0; f < fout; f++)
        {
            var g = Env.Rise((float)f / fout);
            var frame = frames - 1 - f;
            for (var c = 0; c < channels; c++) s[frame * channels + c] *= g;
        }
    }

    /// <summary>Interleaves a mono buffer into stereo with a constant-power pan (−1 left … 1 right).</summary>
    public static float[] ToStereo(ReadOnlySpan<float> mono, float pan = 0f)
    {
        var st = new float[mono.Length * 2];
        AddPanned(st, mono, 0, pan, 1f);
        return st;
    }

    /// <summary>Adds a mono signal into an interleaved stereo buffer at a frame offset.</summary>
    public static void AddPanned(Span<float> stereo, ReadOnlySpan<float> mono, int frameOffset, float pan, float gain)
    {
        var angle = (pan + 1f) * MathF.PI / 4f;
        var gl = MathF.Cos(angle) * gain * MathF.Sqrt(2f);
        var gr = MathF.Sin(angle) * gain * MathF.Sqrt(2f);
        var frames = Math.Min(mono.Length, stereo.Length / 2 - frameOffset);
        for (var i = 0; i < frames; i++)
        {
            stereo[(frameOffset + i) * 2] += mono[i] * gl;
            stereo[(frameOffset + i) * 2 + 1] += mono[i] * gr;
        }
    }

    /// <summary>Ping-pong echo of a stereo buffer, damped on every repeat, mixed back in place.</summary>
    public static void PingPong(Span<float> stereo, float delaySeconds, float feedback, float mix, float damping = 0.4f)
    {
        var d = (int)(delaySeconds * Rate);
        var frames = stereo.Length / 2;
        var lineL = new float[d];
        var lineR = new float[d];
        float lpL = 0f, lpR = 0f;
        for (var f = 0; f < frames; f++)
        {
            var j = f % d;
            var outL = lineL[j];
            var outR = lineR[j];
            lpL += (outL - lpL) * (1f - damping);
            lpR += (outR - lpR) * (1f - damping);
            var inMono = (stereo[f * 2] + stereo[f * 2 + 1]) * 0.5f;
            lineL[j] = inMono + lpR * feedback;
            lineR[j] = lpL * feedback;
            stereo[f * 2] += outL * mix;
            stereo[f * 2 + 1] += outR * mix;
        }
    }

    /// <summary>A small room on an interleaved stereo buffer, mixed back in place.</summary>
    public static void Room(Span<float> stereo, float size, float mix)
    {
        var frames = stereo.Length / 2;
        var send = new float[frames];
        for (var f = 0; f < frames; f++) send[f] = (stereo[f * 2] + stereo[f * 2 + 1]) * 0.5f;
        new Reverb(size, 0.35f).AddTo(send, stereo, mix, 0, frames, 0);
    }
}
