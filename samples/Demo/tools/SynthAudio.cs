// Synthesises the demo's sounds into 16-bit mono WAV files under samples/Demo/Assets/Arts/Audios:
// the looping background music (Music/Theme.wav) and the button and toggle clicks
// (Sound/Button.wav, Sound/Toggle.wav). Same bytes on every run (the noise has a fixed seed).
// Run from the repository root:   dotnet run samples/Demo/tools/SynthAudio.cs
using System.Text;

var root = args.Length > 0 ? args[0] : Path.Combine("samples", "Demo", "Assets", "Arts", "Audios");
Write(Path.Combine(root, "Music", "Theme.wav"), 24000, Theme(24000));
Write(Path.Combine(root, "Sound", "Button.wav"), 48000, Button(48000));
Write(Path.Combine(root, "Sound", "Toggle.wav"), 48000, Toggle(48000));
return 0;

// Eight seconds at 120 beats a minute: C, A minor, F and G, a bar each, as a bell-like arpeggio over
// a soft bass. Notes ringing past the end are folded onto the start, so the loop has no seam.
static float[] Theme(int rate)
{
    const double bar = 2.0;
    var length = (int)(4 * bar * rate);
    var buffer = new float[length + rate];
    int[][] chords = [[60, 64, 67, 72], [57, 60, 64, 69], [53, 57, 60, 65], [55, 59, 62, 67]];
    int[] order = [0, 1, 2, 3, 2, 1, 3, 1];
    for (var c = 0; c < chords.Length; c++)
    {
        var start = c * bar;
        for (var step = 0; step < 8; step++)
        {
            var note = chords[c][order[step]] + (step >= 4 ? 12 : 0);
            Note(buffer, rate, start + (step * 0.25), Hz(note), 0.9, 0.16, step % 4 == 0 ? 0.22 : 0.16, bell: true);
        }

        Note(buffer, rate, start, Hz(chords[c][0] - 24), 1.9, 0.7, 0.28, bell: false);
        Note(buffer, rate, start + 1.0, Hz(chords[c][0] - 12), 0.9, 0.45, 0.16, bell: false);
    }

    for (var i = length; i < buffer.Length; i++)
        buffer[i - length] += buffer[i];
    return buffer[..length];
}

// A short, bright tick: a falling chirp with a touch of noise at its start.
static float[] Button(int rate)
{
    var n = (int)(0.06 * rate);
    var s = new float[n];
    var noise = new Noise(7);
    var phase = 0.0;
    for (var i = 0; i < n; i++)
    {
        var t = (double)i / rate;
        phase += 2 * Math.PI * (1900 - (900 * t / 0.06)) / rate;
        var env = Math.Exp(-t / 0.012) * Math.Min(1, i / (0.0015 * rate));
        s[i] = (float)((0.55 * Math.Sin(phase) * env) + (0.25 * noise.Next() * Math.Exp(-t / 0.003)));
    }

    return s;
}

// Two quick rising blips.
static float[] Toggle(int rate)
{
    var s = new float[(int)(0.14 * rate)];
    Note(s, rate, 0.0, 880, 0.06, 0.015, 0.45, bell: true);
    Note(s, rate, 0.06, 1320, 0.08, 0.02, 0.45, bell: true);
    return s;
}

static double Hz(int midi) => 440 * Math.Pow(2, (midi - 69) / 12.0);

// A note added into the buffer: a sine (a bell adds two quieter partials) with a short attack and an
// exponential decay of time constant <paramref name="decay"/>, faded out over its last 10 ms.
static void Note(float[] buffer, int rate, double start, double frequency, double seconds, double decay, double level, bool bell)
{
    var first = (int)(start * rate);
    var n = Math.Min((int)(seconds * rate), buffer.Length - first);
    var fade = 0.01 * rate;
    for (var i = 0; i < n; i++)
    {
        var t = (double)i / rate;
        var w = 2 * Math.PI * frequency * t;
        var tone = bell ? Math.Sin(w) + (0.3 * Math.Sin(2 * w)) + (0.12 * Math.Sin(3 * w)) : Math.Sin(w);
        var env = Math.Min(1, t / 0.004) * Math.Exp(-t / decay) * Math.Min(1, (n - i) / fade);
        buffer[first + i] += (float)(level * tone * env);
    }
}

static void Write(string path, int rate, float[] samples)
{
    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
    var peak = samples.Max(Math.Abs);
    var scale = peak > 0.89f ? 0.89f / peak : 1f;
    using var w = new BinaryWriter(File.Create(path), Encoding.ASCII);
    w.Write("RIFF"u8);
    w.Write(36 + (samples.Length * 2));
    w.Write("WAVEfmt "u8);
    w.Write(16);
    w.Write((short)1);
    w.Write((short)1);
    w.Write(rate);
    w.Write(rate * 2);
    w.Write((short)2);
    w.Write((short)16);
    w.Write("data"u8);
    w.Write(samples.Length * 2);
    foreach (var x in samples)
        w.Write((short)Math.Round(Math.Clamp(x * scale, -1f, 1f) * 32767));
    Console.WriteLine($"{path}: {samples.Length / (double)rate:F2} s at {rate} Hz");
}

// A small linear congruential generator: white noise in [-1, 1], the same every run.
internal sealed class Noise(uint seed)
{
    private uint state = seed;

    public float Next()
    {
        state = (state * 1664525) + 1013904223;
        return (state >> 8) / (float)(1 << 23) * 2 - 1;
    }
}
