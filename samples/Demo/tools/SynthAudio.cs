// Synthesises the demo's sounds into 16-bit mono WAV files under samples/Demo/Assets/Arts/Audios:
// the looping lobby and battle music (Music/Theme.wav, Music/Battle.wav), the button and toggle
// clicks (Sound/Button.wav, Sound/Toggle.wav) and the battle's effects (Sound/Coin.wav, Shoot.wav,
// Hit.wav, Hurt.wav, Win.wav, Lose.wav). Same bytes on every run (the noise has a fixed seed).
// Run from the repository root:   dotnet run samples/Demo/tools/SynthAudio.cs
using System.Text;

var root = args.Length > 0 ? args[0] : Path.Combine("samples", "Demo", "Assets", "Arts", "Audios");
Write(Path.Combine(root, "Music", "Theme.wav"), 24000, Theme(24000));
Write(Path.Combine(root, "Sound", "Button.wav"), 48000, Button(48000));
Write(Path.Combine(root, "Sound", "Toggle.wav"), 48000, Toggle(48000));
Write(Path.Combine(root, "Music", "Battle.wav"), 22050, BattleLoop(22050));
Write(Path.Combine(root, "Sound", "Coin.wav"), 22050, Coin(22050));
Write(Path.Combine(root, "Sound", "Shoot.wav"), 22050, Shoot(22050));
Write(Path.Combine(root, "Sound", "Hit.wav"), 22050, Hit(22050));
Write(Path.Combine(root, "Sound", "Hurt.wav"), 22050, Hurt(22050));
Write(Path.Combine(root, "Sound", "Win.wav"), 22050, Win(22050));
Write(Path.Combine(root, "Sound", "Lose.wav"), 22050, Lose(22050));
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

// Twenty-four seconds at 140 beats a minute in D minor (Dm, B flat, C, A, twice, then Dm, F, C, A):
// a driving eighth-note bass, an off-beat pluck of the chord and a soft kick and hat, so it sits under
// the effects without crowding them. Ringing tails fold onto the start like the lobby loop.
static float[] BattleLoop(int rate)
{
    const double beat = 60.0 / 140.0;
    const int bars = 14;
    var length = (int)(bars * 4 * beat * rate);
    var buffer = new float[length + rate];
    int[][] chords = [[50, 53, 57], [46, 50, 53], [48, 52, 55], [45, 49, 52], [50, 53, 57], [46, 50, 53], [48, 52, 55], [45, 49, 52],
        [50, 53, 57], [53, 57, 60], [48, 52, 55], [45, 49, 52], [46, 50, 53], [45, 49, 52]];
    var noise = new Noise(11);
    for (var b = 0; b < bars; b++)
    {
        var start = b * 4 * beat;
        var chord = chords[b];
        for (var e = 0; e < 8; e++)
        {
            var t = start + (e * beat / 2);
            // Root and fifth alternate, an octave jump on the last eighth of the bar.
            var bass = chord[0] - 24 + (e % 2 == 1 ? 7 : 0) + (e == 7 ? 12 : 0);
            Note(buffer, rate, t, Hz(bass), beat / 2, 0.12, 0.26, bell: false);
            if (e % 2 == 1)
            {
                foreach (var n in chord)
                    Note(buffer, rate, t, Hz(n + 12), beat / 2, 0.07, 0.06, bell: true);
            }
        }

        // A melody note on the first and third beats, from the chord, rising through the bar.
        Note(buffer, rate, start, Hz(chord[2] + 12), beat * 1.5, 0.35, 0.1, bell: true);
        Note(buffer, rate, start + (2 * beat), Hz(chord[(b % 2) + 1] + 24), beat * 1.5, 0.3, 0.07, bell: true);
        for (var k = 0; k < 4; k++)
        {
            Kick(buffer, rate, start + (k * beat), k % 2 == 0 ? 0.5 : 0.32);
            Hat(buffer, rate, start + (k * beat) + (beat / 2), noise, 0.06);
        }
    }

    for (var i = length; i < buffer.Length; i++)
        buffer[i - length] += buffer[i];
    return buffer[..length];
}

// A soft kick: a sine falling from 120 to 45 Hz over a fast decay.
static void Kick(float[] buffer, int rate, double start, double level)
{
    var first = (int)(start * rate);
    var n = Math.Min((int)(0.18 * rate), buffer.Length - first);
    var phase = 0.0;
    for (var i = 0; i < n; i++)
    {
        var t = (double)i / rate;
        phase += 2 * Math.PI * (45 + (75 * Math.Exp(-t / 0.03))) / rate;
        buffer[first + i] += (float)(level * Math.Sin(phase) * Math.Exp(-t / 0.06) * Math.Min(1, t / 0.002));
    }
}

// A closed hat: noise through a crude high pass (the difference of two samples), very short.
static void Hat(float[] buffer, int rate, double start, Noise noise, double level)
{
    var first = (int)(start * rate);
    var n = Math.Min((int)(0.04 * rate), buffer.Length - first);
    var last = 0f;
    for (var i = 0; i < n; i++)
    {
        var x = noise.Next();
        buffer[first + i] += (float)(level * (x - last) * Math.Exp(-i / (0.008 * rate)));
        last = x;
    }
}

// Two bright bell notes a fourth apart: the classic pick-up chime.
static float[] Coin(int rate)
{
    var s = new float[(int)(0.32 * rate)];
    Note(s, rate, 0.0, Hz(83), 0.08, 0.03, 0.4, bell: true);
    Note(s, rate, 0.07, Hz(88), 0.25, 0.08, 0.45, bell: true);
    return s;
}

// A quick falling zap with a breath of noise: the hero's bolt leaving.
static float[] Shoot(int rate)
{
    var n = (int)(0.16 * rate);
    var s = new float[n];
    var noise = new Noise(3);
    var phase = 0.0;
    for (var i = 0; i < n; i++)
    {
        var t = (double)i / rate;
        phase += 2 * Math.PI * (1400 * Math.Exp(-t / 0.06) + 260) / rate;
        var env = Math.Min(1, t / 0.003) * Math.Exp(-t / 0.05) * Math.Min(1, (n - i) / (0.01 * rate));
        s[i] = (float)(env * ((0.45 * Math.Sin(phase)) + (0.08 * noise.Next())));
    }

    return s;
}

// A dull thump with a short noise crack: a bolt striking a monster.
static float[] Hit(int rate)
{
    var n = (int)(0.2 * rate);
    var s = new float[n];
    var noise = new Noise(5);
    var phase = 0.0;
    for (var i = 0; i < n; i++)
    {
        var t = (double)i / rate;
        phase += 2 * Math.PI * (90 + (220 * Math.Exp(-t / 0.02))) / rate;
        var env = Math.Min(1, t / 0.002) * Math.Min(1, (n - i) / (0.01 * rate));
        s[i] = (float)(env * ((0.6 * Math.Sin(phase) * Math.Exp(-t / 0.05)) + (0.3 * noise.Next() * Math.Exp(-t / 0.012))));
    }

    return s;
}

// A low buzzing "oof": two detuned falling tones, soft at the edges.
static float[] Hurt(int rate)
{
    var n = (int)(0.3 * rate);
    var s = new float[n];
    double a = 0, b = 0;
    for (var i = 0; i < n; i++)
    {
        var t = (double)i / rate;
        var f = 330 - (160 * t / 0.3);
        a += 2 * Math.PI * f / rate;
        b += 2 * Math.PI * f * 1.51 / rate;
        var env = Math.Min(1, t / 0.01) * Math.Exp(-t / 0.12) * Math.Min(1, (n - i) / (0.02 * rate));
        // A softened square (the sine's sign bent by tanh) gives the buzz without harsh edges.
        s[i] = (float)(env * ((0.35 * Math.Tanh(3 * Math.Sin(a))) + (0.15 * Math.Sin(b))));
    }

    return s;
}

// A rising major arpeggio landing on a held chord.
static float[] Win(int rate)
{
    var s = new float[(int)(1.6 * rate)];
    int[] run = [72, 76, 79, 84];
    for (var i = 0; i < run.Length; i++)
        Note(s, rate, i * 0.11, Hz(run[i]), 0.4, 0.12, 0.3, bell: true);
    foreach (var n in new[] { 72, 76, 79, 84 })
        Note(s, rate, 0.48, Hz(n), 1.1, 0.4, 0.16, bell: true);
    Note(s, rate, 0.48, Hz(48), 1.1, 0.45, 0.3, bell: false);
    return s;
}

// A slow falling minor line ending low.
static float[] Lose(int rate)
{
    var s = new float[(int)(1.7 * rate)];
    int[] run = [67, 63, 60, 55];
    for (var i = 0; i < run.Length; i++)
        Note(s, rate, i * 0.28, Hz(run[i]), i == run.Length - 1 ? 0.85 : 0.4, i == run.Length - 1 ? 0.35 : 0.15, 0.3, bell: false);
    Note(s, rate, 0.84, Hz(43), 0.85, 0.4, 0.25, bell: false);
    return s;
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
