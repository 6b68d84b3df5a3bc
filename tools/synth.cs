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

// The match: its intro, end and pause music (moves and time play the two loops above).
Write("music_intro", MusicLoop([0, 3, 4, 0], 52, 0.6f));
Write("music_completed", Jingle([(4, 0.15f), (5, 0.15f), (7, 0.15f), (9, 0.3f), (7, 0.15f), (9, 0.15f), (11, 1.2f)], 57, 0.22f));
Write("music_failed", Jingle([(7, 0.35f), (6, 0.35f), (5, 0.35f), (4, 0.35f), (3, 0.4f), (-3, 1.4f)], 50, 0.4f));
Write("music_paused", MusicLoop([0, 5, 0, 3], 45, 0.75f));

// The match's sounds: the chain, the pieces and obstacles, the power-ups, panels and counters.
Write("chain_link", Blip(880f, 0.09f, 2));
Write("piece_burst", Burst(3));
Write("piece_fall", Sweep(520f, 300f, 0.12f, 0.25f, 4));
Write("piece_land", Thud(140f, 0.12f, 5));
Write("piece_transmute", Sparkle(6, 0.35f, 1200f));
Write("block_break", Crack(7, 0.3f));
Write("cage_open", Creak(8));
Write("bomb_tick", Blip(1500f, 0.05f, 9));
Write("bomb_explode", Boom(10, 0.9f));
Write("ingredient_out", Sweep(400f, 1400f, 0.45f, 0f, 11));
Write("board_exchange", Swish(12, 0.5f));
Write("ember_steal", Hiss(13, 0.45f));
Write("gravity_flip", Swirl(14, false));
Write("powerup_bomb_fuse", Hiss(15, 0.6f));
Write("powerup_bomb_blast", Boom(16, 1.1f));
Write("powerup_cross_zap", Zap(17));
Write("powerup_cross_strike", Crack(18, 0.4f));
Write("powerup_color_sweep", Swirl(19, true));
Write("powerup_color_chime", Chime(1760f));
Write("powerup_shovel_dig", Dig(20));
Write("powerup_storm_rumble", Thunder(21, 1.4f));
Write("powerup_storm_strike", Crack(22, 0.5f));
Write("powerup_extension", Chime(1174.7f));
Write("powerup_flip", Swirl(23, false));
Write("panel_appear", Sweep(300f, 900f, 0.22f, 0.15f, 24));
Write("panel_disappear", Sweep(900f, 300f, 0.22f, 0.15f, 25));
Write("counter_tick", Blip(1320f, 0.04f, 26));
Write("counter_reach", Chime(1568f));
Write("coin_count", Coin(27, 1975.5f));
Write("coin_result", Cascade(28, 6));
Write("coin_offer", Sparkle(29, 0.7f, 900f));
Write("coin_grant", Cascade(30, 10));
Write("coin_social", Sweep(600f, 1600f, 0.3f, 0.05f, 31));
Write("bat_flap", Flap(32));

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

// Four bars (at 120 beats a minute by default) over a chord of each degree: a soft pad, a bass on the beat and
// a plucked arpeggio in eighths. Tails run over the end into the start, so the loop has no seam.
static float[] MusicLoop(int[] degrees, int rootNote, float beatLength = 0.5f)
{
    var bar = 4 * beatLength;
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
            Add(barStart + (beat * beatLength), beatLength, t => 0.25f * MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * 6f) * Math.Min(1f, t / 0.005f));
        }

        int[] pattern = [0, 1, 2, 1, 0, 2, 1, 2];
        for (var step = 0; step < 8; step++)
        {
            var frequency = Note(chord[pattern[step]], 1);
            Add(barStart + (step * beatLength / 2), 0.4f, t => 0.12f * MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * 9f) * Math.Min(1f, t / 0.003f));
        }
    }

    return loop;
}

// A short tune on the loops' instruments: a plucked melody over a soft pad of its first chord,
// notes as (scale degree, seconds), the last one left to ring.
static float[] Jingle((int Degree, float Seconds)[] notes, int rootNote, float padLevel)
{
    int[] scale = [0, 2, 3, 5, 7, 8, 10];
    float Note(int degree, int octave)
    {
        var step = ((degree % 7) + 7) % 7;
        var octaves = (degree - step) / 7;
        return 440f * MathF.Pow(2f, ((rootNote - 69) + (12 * (octave + octaves)) + scale[step]) / 12f);
    }

    var total = notes.Sum(n => n.Seconds) + 0.8f;
    var samples = new float[(int)(total * Rate)];
    var start = 0f;
    foreach (var (degree, seconds) in notes)
    {
        var frequency = Note(degree, 1);
        var ring = seconds + 0.6f;
        var first = (int)(start * Rate);
        for (var i = 0; i < (int)(ring * Rate) && first + i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            var pluck = MathF.Sin(2 * MathF.PI * frequency * t) + (0.3f * MathF.Sin(4 * MathF.PI * frequency * t) * MathF.Exp(-t * 12f));
            samples[first + i] += 0.2f * pluck * MathF.Exp(-t * 5f) * Math.Min(1f, t / 0.004f);
        }

        start += seconds;
    }

    foreach (var tone in new[] { 0, 2, 4 })
    {
        var frequency = Note(notes[0].Degree + tone, 0);
        for (var i = 0; i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            var envelope = Math.Min(1f, t / 0.3f) * Math.Min(1f, (total - t) / 0.6f);
            samples[i] += padLevel * 0.1f * envelope * (Triangle(frequency * t) + (0.5f * Triangle(frequency * 1.004f * t)));
        }
    }

    return Fade(samples, 0.005f, 0.3f);
}

// Samples of a length, each the sum of what f gives at its time.
static float[] Render(float seconds, Func<float, float> f)
{
    var samples = new float[(int)(seconds * Rate)];
    for (var i = 0; i < samples.Length; i++)
    {
        samples[i] = f(i / (float)Rate);
    }

    return samples;
}

// Noise through a one-pole low-pass: smooth (close to 0) is dull, 1 is bright.
static Func<float> Noise(int seed, float brightness)
{
    var random = new Random(seed);
    var low = 0f;
    return () =>
    {
        low += brightness * ((float)((random.NextDouble() * 2) - 1) - low);
        return low;
    };
}

// A round, glassy tick: a sine with an octave above it, gone in its length.
static float[] Blip(float frequency, float seconds, int seed)
{
    _ = seed;
    return Fade(Render(seconds, t => MathF.Exp(-t * 6f / seconds) * (MathF.Sin(2 * MathF.PI * frequency * t) + (0.35f * MathF.Sin(4 * MathF.PI * frequency * t)))), 0.002f, 0.01f);
}

// A glide between two pitches, with a breath of noise (0: none).
static float[] Sweep(float from, float to, float seconds, float air, int seed)
{
    var noise = Noise(seed, 0.3f);
    var phase = 0.0;
    return Fade(Render(seconds, t =>
    {
        var x = t / seconds;
        phase += 2 * Math.PI * (from * MathF.Pow(to / from, x)) / Rate;
        var envelope = MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.2f)) * (1f - (0.5f * x));
        return envelope * ((float)Math.Sin(phase) + (air * 4f * noise()));
    }), 0.003f, 0.03f);
}

// A soft landing: a low sine that drops a little, with a tap of noise.
static float[] Thud(float frequency, float seconds, int seed)
{
    var noise = Noise(seed, 0.2f);
    return Fade(Render(seconds, t => (MathF.Sin(2 * MathF.PI * frequency * (1f - (0.3f * t / seconds)) * t) * MathF.Exp(-t * 30f)) + (noise() * 2f * MathF.Exp(-t * 120f))), 0.001f, 0.02f);
}

// A piece bursting: a bubbly pop over a puff of bright noise and a tiny chime.
static float[] Burst(int seed)
{
    var pop = Pop(760f, seed);
    var noise = Noise(seed + 100, 0.6f);
    var samples = Render(0.28f, t => (noise() * 0.9f * MathF.Exp(-t * 25f)) + (0.3f * MathF.Sin(2 * MathF.PI * 2093f * t) * MathF.Exp(-t * 14f)));
    for (var i = 0; i < pop.Length && i < samples.Length; i++)
    {
        samples[i] += pop[i];
    }

    return Fade(samples, 0.001f, 0.05f);
}

// Glittering: a handful of high bell tones scattered over the length.
static float[] Sparkle(int seed, float seconds, float lowest)
{
    var random = new Random(seed);
    var samples = new float[(int)(seconds * Rate) + (int)(0.4f * Rate)];
    for (var n = 0; n < 9; n++)
    {
        var start = (int)(random.NextDouble() * seconds * Rate);
        var frequency = lowest * MathF.Pow(2f, (float)random.Next(0, 24) / 12f);
        for (var i = 0; start + i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            samples[start + i] += 0.3f * MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * 14f);
        }
    }

    return Fade(samples, 0.002f, 0.1f);
}

// Stone cracking: sharp bursts of bright noise, then crumbs.
static float[] Crack(int seed, float seconds)
{
    var noise = Noise(seed, 0.9f);
    var crumbs = new Random(seed + 1);
    return Fade(Render(seconds, t =>
    {
        var hit = MathF.Exp(-t * 40f) + (0.6f * MathF.Exp(-MathF.Max(0f, t - 0.04f) * 50f) * (t > 0.04f ? 1f : 0f));
        var crumb = crumbs.NextDouble() < 0.002 ? 0.8f : 0f;
        return (noise() * hit) + (crumb * MathF.Exp(-t * 6f)) + (0.4f * MathF.Sin(2 * MathF.PI * 180f * t) * MathF.Exp(-t * 25f));
    }), 0.001f, 0.05f);
}

// A cage door: a wobbling creak, then the latch's clink.
static float[] Creak(int seed)
{
    var noise = Noise(seed, 0.5f);
    var phase = 0.0;
    var samples = Render(0.55f, t =>
    {
        phase += 2 * Math.PI * (320f + (90f * MathF.Sin(2 * MathF.PI * 7f * t)) + (200f * t)) / Rate;
        var creak = Math.Sign(Math.Sin(phase)) * 0.25f * MathF.Sin(MathF.PI * MathF.Min(1f, t / 0.4f)) * (t < 0.4f ? 1f : 0f);
        var clink = t > 0.4f ? MathF.Exp(-(t - 0.4f) * 30f) * (MathF.Sin(2 * MathF.PI * 2600f * t) + (0.6f * MathF.Sin(2 * MathF.PI * 3900f * t))) : 0f;
        return creak * (0.6f + (0.4f * noise())) + (0.5f * clink);
    });
    return Fade(samples, 0.003f, 0.04f);
}

// A cartoon explosion: a low drop under rumbling noise.
static float[] Boom(int seed, float seconds)
{
    var noise = Noise(seed, 0.08f);
    var crackle = Noise(seed + 1, 0.7f);
    return Fade(Render(seconds, t =>
    {
        var body = MathF.Sin(2 * MathF.PI * (90f * MathF.Exp(-t * 3f) + 35f) * t) * MathF.Exp(-t * 4f);
        return body + (noise() * 6f * MathF.Exp(-t * 3f)) + (crackle() * 0.5f * MathF.Exp(-t * 12f));
    }), 0.002f, 0.15f);
}

// A broom of noise that rises and falls.
static float[] Swish(int seed, float seconds)
{
    var noise = Noise(seed, 0.35f);
    return Fade(Render(seconds, t => noise() * 2f * MathF.Sin(MathF.PI * t / seconds)), 0.005f, 0.05f);
}

// Embers: crackling, fizzing noise.
static float[] Hiss(int seed, float seconds)
{
    var noise = Noise(seed, 0.95f);
    var pops = new Random(seed + 1);
    return Fade(Render(seconds, t => (noise() * 0.5f * MathF.Sin(MathF.PI * t / seconds)) + (pops.NextDouble() < 0.003 ? 0.9f : 0f)), 0.01f, 0.05f);
}

// A ghostly whirl: a warbling glide up (or down and up for the colour sweep) with air around it.
static float[] Swirl(int seed, bool bright)
{
    var noise = Noise(seed, 0.25f);
    var phase = 0.0;
    return Fade(Render(0.6f, t =>
    {
        var x = t / 0.6f;
        var frequency = (bright ? 700f : 300f) * MathF.Pow(2f, bright ? 1.5f * x : (x < 0.5f ? -x : x - 1f) * 2f + 1f);
        phase += 2 * Math.PI * frequency * (1f + (0.03f * MathF.Sin(2 * MathF.PI * 9f * t))) / Rate;
        return MathF.Sin(MathF.PI * x) * (((float)Math.Sin(phase) * 0.7f) + (noise() * 1.5f));
    }), 0.005f, 0.05f);
}

// A crackling zap: a fast buzzing drop.
static float[] Zap(int seed)
{
    var noise = Noise(seed, 0.8f);
    var phase = 0.0;
    return Fade(Render(0.3f, t =>
    {
        phase += 2 * Math.PI * (1800f * MathF.Exp(-t * 9f) + 120f) / Rate;
        return (Math.Sign(Math.Sin(phase)) * 0.35f * MathF.Exp(-t * 8f)) + (noise() * 0.3f * MathF.Exp(-t * 20f));
    }), 0.001f, 0.04f);
}

// A shovel in soft earth: two scrapes and a thunk.
static float[] Dig(int seed)
{
    var noise = Noise(seed, 0.4f);
    return Fade(Render(0.5f, t =>
    {
        var scrape = (t < 0.12f ? MathF.Sin(MathF.PI * t / 0.12f) : 0f) + (t is > 0.16f and < 0.28f ? MathF.Sin(MathF.PI * (t - 0.16f) / 0.12f) : 0f);
        var thunk = t > 0.32f ? MathF.Sin(2 * MathF.PI * 110f * t) * MathF.Exp(-(t - 0.32f) * 25f) : 0f;
        return (noise() * 1.6f * scrape) + thunk;
    }), 0.002f, 0.04f);
}

// Distant thunder: slow swells of dark noise.
static float[] Thunder(int seed, float seconds)
{
    var noise = Noise(seed, 0.04f);
    return Fade(Render(seconds, t => noise() * 10f * (MathF.Exp(-t * 2.5f) + (0.5f * MathF.Exp(-MathF.Abs(t - 0.5f) * 8f)))), 0.02f, 0.3f);
}

// One coin: two close bright partials that shimmer as they beat.
static float[] Coin(int seed, float frequency)
{
    _ = seed;
    return Fade(Render(0.25f, t => MathF.Exp(-t * 16f) * (MathF.Sin(2 * MathF.PI * frequency * t) + (0.7f * MathF.Sin(2 * MathF.PI * frequency * 1.5f * t)) + (0.3f * MathF.Sin(2 * MathF.PI * frequency * 2.01f * t)))), 0.001f, 0.03f);
}

// Coins pouring: a run of coins at rising pitches, a little apart.
static float[] Cascade(int seed, int count)
{
    var random = new Random(seed);
    var samples = new float[(int)(((count * 0.07f) + 0.3f) * Rate)];
    for (var n = 0; n < count; n++)
    {
        var coin = Coin(seed, 1567.98f * MathF.Pow(2f, ((n % 5) * 2 + random.Next(0, 2)) / 12f));
        var start = (int)(n * 0.07f * Rate);
        for (var i = 0; i < coin.Length && start + i < samples.Length; i++)
        {
            samples[start + i] += 0.6f * coin[i];
        }
    }

    return Fade(samples, 0.001f, 0.1f);
}

// A bat going by: quick leathery flaps and a tiny squeak.
static float[] Flap(int seed)
{
    var noise = Noise(seed, 0.15f);
    return Fade(Render(0.8f, t =>
    {
        var wing = MathF.Max(0f, MathF.Sin(2 * MathF.PI * 11f * t));
        var s = t - 0.3f;
        var squeak = s is > 0f and < 0.08f ? 0.3f * MathF.Sin(2 * MathF.PI * ((3200f * s) + (6000f * s * s))) * MathF.Sin(MathF.PI * s / 0.08f) : 0f;
        return (noise() * 2.5f * wing * wing * wing * MathF.Sin(MathF.PI * t / 0.8f)) + squeak;
    }), 0.005f, 0.05f);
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
