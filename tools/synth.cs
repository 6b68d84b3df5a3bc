// Makes the game's sound effects and music loop under assets/audio/: `dotnet run tools/synth.cs`.
// Everything is computed here (no samples from anywhere else), from fixed seeds, so every run
// writes the same bytes. Files are WAV, 22050 Hz, mono, 16-bit: small, and the engine reads them
// without an encoder that we would have to ship.
using System.Buffers.Binary;

const int Rate = 22050;
var folder = args.Length > 0 ? args[0] : Path.Combine(Directory.GetCurrentDirectory(), "assets", "audio");
Directory.CreateDirectory(folder);

Write("click", Click());
Write("pop_1", Pop(520f, 1));
Write("pop_2", Pop(610f, 2));
Write("pop_3", Pop(700f, 3));
Write("chime_1", Chime(1046.5f));
Write("chime_2", Chime(1318.5f));
Write("chime_3", Chime(1568f));
Write("music_loop_a", MusicLoop([0, 5, 3, 4], 57));
Write("music_loop_b", MusicLoop([0, 3, 5, 4], 50));

void Write(string name, float[] samples)
{
    var peak = samples.Max(Math.Abs);
    var scale = peak > 0 ? 0.89f / peak : 0f;
    var data = new byte[samples.Length * 2];
    for (var i = 0; i < samples.Length; i++)
    {
        var value = (int)Math.Round(samples[i] * scale * 32767f);
        BinaryPrimitives.WriteInt16LittleEndian(data.AsSpan(i * 2), (short)Math.Clamp(value, -32768, 32767));
    }

    using var file = File.Create(Path.Combine(folder, name + ".wav"));
    using var writer = new BinaryWriter(file);
    writer.Write("RIFF"u8);
    writer.Write(36 + data.Length);
    writer.Write("WAVEfmt "u8);
    writer.Write(16);
    writer.Write((ushort)1);
    writer.Write((ushort)1);
    writer.Write(Rate);
    writer.Write(Rate * 2);
    writer.Write((ushort)2);
    writer.Write((ushort)16);
    writer.Write("data"u8);
    writer.Write(data.Length);
    writer.Write(data);
    Console.WriteLine($"{name}.wav: {samples.Length / (float)Rate:0.00} s");
}

// A dry tick: a burst of filtered noise over a short high blip, gone in 40 ms.
static float[] Click()
{
    var random = new Random(1);
    var samples = new float[(int)(0.04f * Rate)];
    var low = 0f;
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (float)Rate;
        var noise = (float)((random.NextDouble() * 2) - 1);
        low += 0.35f * (noise - low);
        var envelope = MathF.Exp(-t * 180f);
        samples[i] = envelope * ((noise - low) * 0.6f + 0.5f * MathF.Sin(2 * MathF.PI * 2200f * t));
    }

    return Fade(samples, 0.002f, 0.01f);
}

// A bubble: a sine that falls in pitch as it dies away.
static float[] Pop(float start, int seed)
{
    var random = new Random(seed);
    var samples = new float[(int)(0.12f * Rate)];
    var phase = 0.0;
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (float)Rate;
        var frequency = start * (0.35f + (0.65f * MathF.Exp(-t * 40f)));
        phase += 2 * Math.PI * frequency / Rate;
        var body = MathF.Sin((float)phase) * MathF.Exp(-t * 30f);
        var snap = (float)((random.NextDouble() * 2) - 1) * MathF.Exp(-t * 400f) * 0.3f;
        samples[i] = body + snap;
    }

    return Fade(samples, 0.001f, 0.02f);
}

// A small bell: inharmonic partials, the high ones dying first.
static float[] Chime(float fundamental)
{
    (float Ratio, float Level, float Decay)[] partials = [(1f, 1f, 3f), (2.76f, 0.5f, 5f), (5.4f, 0.25f, 8f), (8.93f, 0.12f, 12f)];
    var samples = new float[(int)(1.4f * Rate)];
    for (var i = 0; i < samples.Length; i++)
    {
        var t = i / (float)Rate;
        var sum = 0f;
        foreach (var (ratio, level, decay) in partials)
        {
            sum += level * MathF.Sin(2 * MathF.PI * fundamental * ratio * t) * MathF.Exp(-t * decay);
        }

        samples[i] = sum;
    }

    return Fade(samples, 0.003f, 0.1f);
}

// Four bars at 120 beats a minute over a chord of each degree: a soft pad, a bass on the beat and
// a plucked arpeggio in eighths. Tails run over the end into the start, so the loop has no seam.
static float[] MusicLoop(int[] degrees, int rootNote)
{
    const float Beat = 0.5f;
    var bar = 4 * Beat;
    var length = (int)(degrees.Length * bar * Rate);
    var loop = new float[length];
    int[] scale = [0, 2, 3, 5, 7, 8, 10];
    float Note(int degree, int octave) => 440f * MathF.Pow(2f, ((rootNote - 69) + (12 * octave) + scale[degree % 7] + (12 * (degree / 7))) / 12f);

    void Add(float startSeconds, float seconds, Func<float, float> voice)
    {
        var start = (int)(startSeconds * Rate);
        var count = (int)(seconds * Rate);
        for (var i = 0; i < count; i++)
        {
            loop[(start + i) % length] += voice(i / (float)Rate);
        }
    }

    for (var b = 0; b < degrees.Length; b++)
    {
        var degree = degrees[b];
        var barStart = b * bar;
        int[] chord = [degree, degree + 2, degree + 4];
        foreach (var tone in chord)
        {
            var frequency = Note(tone, 0);
            Add(barStart, bar + 0.6f, t =>
            {
                var attack = Math.Min(1f, t / 0.25f);
                var release = MathF.Exp(-MathF.Max(0f, t - bar) * 8f);
                var wave = Triangle(frequency * t) + (0.5f * Triangle(frequency * 1.003f * t));
                return 0.07f * attack * release * wave;
            });
        }

        for (var beat = 0; beat < 4; beat++)
        {
            var frequency = Note(degree, -2);
            Add(barStart + (beat * Beat), Beat, t => 0.25f * MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * 6f) * Math.Min(1f, t / 0.005f));
        }

        int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
        for (var step = 0; step < 8; step++)
        {
            var frequency = Note(chord[pattern[step]], 1);
            Add(barStart + (step * Beat / 2), 0.4f, t => 0.12f * MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * 9f) * Math.Min(1f, t / 0.003f));
        }
    }

    return loop;
}

static float Triangle(float cycles)
{
    var phase = cycles - MathF.Floor(cycles);
    return (4f * MathF.Abs(phase - 0.5f)) - 1f;
}

// Short fades at both ends so a clip starts and stops on silence.
static float[] Fade(float[] samples, float inSeconds, float outSeconds)
{
    var fadeIn = (int)(inSeconds * Rate);
    var fadeOut = (int)(outSeconds * Rate);
    for (var i = 0; i < fadeIn && i < samples.Length; i++)
    {
        samples[i] *= i / (float)fadeIn;
    }

    for (var i = 0; i < fadeOut && i < samples.Length; i++)
    {
        samples[^(i + 1)] *= i / (float)fadeOut;
    }

    return samples;
}
