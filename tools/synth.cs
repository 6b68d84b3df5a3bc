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

// The scenes around the match: the menu's and the maps' music, the victory, the maps' ambience and weather.
Write("music_menu", Tune([0, 5, 2, 6, 0, 5, 3, 4], [(4, 1f), (3, 0.5f), (2, 0.5f), (4, 2f), (5, 1f), (4, 0.5f), (2, 0.5f), (0, 2f), (2, 1f), (4, 1f), (6, 1f), (4, 1f), (8, 1.5f), (6, 0.5f), (3, 2f), (4, 1f), (3, 0.5f), (2, 0.5f), (4, 1f), (7, 1f), (9, 1f), (7, 0.5f), (5, 0.5f), (7, 2f), (8, 1f), (7, 1f), (5, 1f), (3, 1f), (4, 1.5f), (1, 0.5f), (4, 2f)], 52, 0.5f, 4, false));
Write("music_map", Tune([0, 3, 4, 0, 5, 3, 6, 4], [(7, 1.5f), (6, 0.5f), (4, 1f), (5, 2f), (3, 1f), (4, 1f), (6, 1f), (8, 1f), (7, 3f), (9, 1.5f), (7, 0.5f), (5, 1f), (8, 1f), (7, 1f), (5, 1f), (6, 1f), (8, 1f), (10, 1f), (8, 2f), (6, 1f)], 50, 0.42f, 3, true));
Write("music_victory", Jingle([(2, 0.2f), (4, 0.2f), (6, 0.2f), (9, 0.45f), (6, 0.2f), (9, 0.2f), (11, 0.35f), (9, 0.2f), (11, 0.2f), (13, 1.6f)], 57, 0.3f));
Write("victory_applause", Applause(40, 4.5f));
Write("ambience_normal", NightAmbience(41));
Write("ambience_creepy", CreepyAmbience(42));
Write("thunder", ThunderClap(43));
Write("bird_owl", Owl(44));
Write("bird_crow", Crow(45));
Write("bird_chirp", Chirp(46));
Write("bird_trill", Trill(47));

// The menu's zone picker, the map's steps, the stores.
Write("zone_appear", Plucks([659.3f, 784f, 987.8f], 0.06f, 48));
Write("zone_disappear", Plucks([987.8f, 784f, 659.3f], 0.06f, 49));
Write("step_select", Sparkle(50, 0.2f, 1500f));
Write("level_enter", Mix(Sweep(300f, 1200f, 0.5f, 0.3f, 51), Chime(1568f), 0.35f));
Write("shop_purchase", Mix(Mix(Pop(600f, 52), Coin(53, 1975.5f), 0.05f), Chime(2093f), 0.12f));
Write("store_success", Mix(Plucks([523.3f, 659.3f, 784f, 1046.5f], 0.09f, 54), Sparkle(55, 0.5f, 1200f), 0.3f));
Write("store_failure", Womp(56));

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

// A looping tune: a soft pad on each bar's chord, a bass on the bar's first beat with lighter beats after
// it (a waltz in three), and a melody of (scale degree, beats) over it, plucked or, for the music box,
// belled an octave higher. Every voice wraps over the end into the start, so the loop has no seam.
static float[] Tune(int[] chords, (int Degree, float Beats)[] melody, int rootNote, float beatLength, int beatsPerBar, bool musicBox)
{
    var bar = beatsPerBar * beatLength;
    var length = (int)(chords.Length * bar * Rate);
    var loop = new float[length];
    if (Math.Abs(melody.Sum(n => n.Beats) - (chords.Length * beatsPerBar)) > 0.001f)
    {
        throw new ArgumentException("the melody must fill the chords' bars", nameof(melody));
    }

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

    for (var b = 0; b < chords.Length; b++)
    {
        var degree = chords[b];
        var barStart = b * bar;
        int[] chord = [degree, degree + 2, degree + 4];
        foreach (var tone in chord)
        {
            var frequency = Note(tone, 0);
            Add(barStart, bar + 0.6f, t =>
            {
                var attack = Math.Min(1f, t / 0.3f);
                var release = MathF.Exp(-MathF.Max(0f, t - bar) * 8f);
                return 0.05f * attack * release * (Triangle(frequency * t) + (0.5f * Triangle(frequency * 1.004f * t)));
            });
        }

        for (var beat = 0; beat < beatsPerBar; beat++)
        {
            var frequency = beat == 0 ? Note(degree, -1) : Note(chord[1 + (beat % 2)], -1) * 2f;
            var level = beat == 0 ? 0.28f : 0.08f;
            Add(barStart + (beat * beatLength), beatLength, t => level * MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * 7f) * Math.Min(1f, t / 0.005f));
        }
    }

    var start = 0f;
    foreach (var (degree, beats) in melody)
    {
        var frequency = Note(degree, musicBox ? 2 : 1);
        var seconds = beats * beatLength;
        Add(start, seconds + 0.5f, t =>
        {
            var attack = Math.Min(1f, t / 0.003f);
            return musicBox
                ? 0.1f * attack * ((MathF.Sin(2 * MathF.PI * frequency * t) * MathF.Exp(-t * 4f)) + (0.3f * MathF.Sin(2 * MathF.PI * frequency * 3.98f * t) * MathF.Exp(-t * 14f)))
                : 0.13f * attack * MathF.Exp(-t * 3.5f) * (MathF.Sin(2 * MathF.PI * frequency * t) + (0.25f * MathF.Sin(4 * MathF.PI * frequency * t) * MathF.Exp(-t * 10f)));
        });
        start += seconds;
    }

    return loop;
}

// A clip laid over another, starting a given number of seconds in.
static float[] Mix(float[] first, float[] second, float secondStart)
{
    var offset = (int)(secondStart * Rate);
    var samples = new float[Math.Max(first.Length, offset + second.Length)];
    first.CopyTo(samples, 0);
    for (var i = 0; i < second.Length; i++)
    {
        samples[offset + i] += second[i];
    }

    return samples;
}

// Quick plucked notes one after another, over a breath of air.
static float[] Plucks(float[] frequencies, float gap, int seed)
{
    var noise = Noise(seed, 0.3f);
    var seconds = (frequencies.Length * gap) + 0.45f;
    var samples = Render(seconds, t => noise() * 0.25f * MathF.Sin(MathF.PI * MathF.Min(1f, t / seconds)) * MathF.Exp(-t * 4f));
    for (var n = 0; n < frequencies.Length; n++)
    {
        var first = (int)(n * gap * Rate);
        var frequency = frequencies[n];
        for (var i = 0; first + i < samples.Length; i++)
        {
            var t = i / (float)Rate;
            samples[first + i] += 0.4f * MathF.Exp(-t * 9f) * Math.Min(1f, t / 0.002f) * (MathF.Sin(2 * MathF.PI * frequency * t) + (0.3f * MathF.Sin(4 * MathF.PI * frequency * t) * MathF.Exp(-t * 20f)));
        }
    }

    return Fade(samples, 0.002f, 0.1f);
}

// A crowd clapping: each of its hands claps at its own pace, a little unevenly, joining in at the start
// and dropping out towards the end; a clap is a short burst of noise in the middle of the band.
static float[] Applause(int seed, float seconds)
{
    var random = new Random(seed);
    var samples = new float[(int)(seconds * Rate)];
    var clap = (int)(0.03f * Rate);
    for (var person = 0; person < 24; person++)
    {
        var pace = 3.2f + (1.8f * (float)random.NextDouble());
        var stop = seconds - (2.2f * (float)random.NextDouble()) - 0.1f;
        var level = 0.5f + (0.5f * (float)random.NextDouble());
        var brightness = 0.25f + (0.3f * (float)random.NextDouble());
        for (var t = 0.3f * (float)random.NextDouble(); t < stop; t += (1f + (0.25f * (float)(random.NextDouble() - 0.5))) / pace)
        {
            var first = (int)(t * Rate);
            float low = 0f, lower = 0f;
            for (var i = 0; i < clap && first + i < samples.Length; i++)
            {
                var noise = (float)((random.NextDouble() * 2) - 1);
                low += brightness * (noise - low);
                lower += 0.06f * (low - lower);
                samples[first + i] += level * (low - lower) * MathF.Exp(-i / (float)Rate * 160f);
            }
        }
    }

    return Fade(samples, 0.05f, 0.6f);
}

// A noise bed made to loop: rendered a little longer and its tail crossfaded into its head.
static float[] Seamless(float seconds, float overlap, Func<float, float> f)
{
    var length = (int)(seconds * Rate);
    var fade = (int)(overlap * Rate);
    var body = Render(seconds + overlap, f);
    var loop = new float[length];
    for (var i = 0; i < length; i++)
    {
        loop[i] = body[i];
    }

    for (var i = 0; i < fade; i++)
    {
        var x = i / (float)fade;
        loop[i] = (body[i] * MathF.Sin(MathF.PI * 0.5f * x)) + (body[length + i] * MathF.Cos(MathF.PI * 0.5f * x));
    }

    return loop;
}

// A calm night: a soft breeze and two crickets that chirp on their own beats (both divide the loop).
static float[] NightAmbience(int seed)
{
    const float seconds = 8f;
    var breeze = Noise(seed, 0.02f);
    var loop = Seamless(seconds, 1f, t => breeze() * 3f * (0.7f + (0.3f * MathF.Sin(2 * MathF.PI * t / seconds))));
    (float Period, float Offset, float Pitch, float Level)[] crickets = [(0.8f, 0.1f, 4400f, 0.05f), (1f, 0.55f, 4050f, 0.035f)];
    foreach (var (period, offset, pitch, level) in crickets)
    {
        for (var chirp = offset; chirp < seconds + offset; chirp += period)
        {
            for (var i = 0; i < (int)(0.12f * Rate); i++)
            {
                var t = i / (float)Rate;
                var pulse = MathF.Max(0f, MathF.Sin(2 * MathF.PI * 25f * t));
                loop[((int)(chirp * Rate) + i) % loop.Length] += level * pulse * pulse * MathF.Sin(2 * MathF.PI * pitch * t);
            }
        }
    }

    return loop;
}

// A creepy night: wind howling through a moving resonance over a low, slowly beating drone. The wind's
// sway and the drone's tones make whole cycles in the loop, so it joins without a seam.
static float[] CreepyAmbience(int seed)
{
    const float seconds = 8f;
    var random = new Random(seed);
    float low = 0f, band = 0f;
    var loop = Seamless(seconds, 1f, t =>
    {
        var centre = 420f + (220f * MathF.Sin(2 * MathF.PI * t / 4f)) + (90f * MathF.Sin(2 * MathF.PI * t / 1.6f));
        var f = 2f * MathF.Sin(MathF.PI * centre / Rate);
        var noise = (float)((random.NextDouble() * 2) - 1);
        var high = noise - low - (0.08f * band);
        band += f * high;
        low += f * band;
        return band * 0.12f * (0.6f + (0.4f * MathF.Sin(2 * MathF.PI * t / 8f)));
    });
    for (var i = 0; i < loop.Length; i++)
    {
        var t = i / (float)Rate;
        loop[i] += 0.04f * (MathF.Sin(2 * MathF.PI * 55f * t) + MathF.Sin(2 * MathF.PI * 55.5f * t) + (0.4f * MathF.Sin(2 * MathF.PI * 82.5f * t)));
    }

    return loop;
}

// A thunderclap: a bright crack, then the long rumble.
static float[] ThunderClap(int seed) => Mix(Crack(seed, 0.35f), Thunder(seed + 1, 2.8f), 0.08f);

// An owl: a short hoot and a long one, each bending down a little, with breath in them.
static float[] Owl(int seed)
{
    var breath = Noise(seed, 0.2f);
    var phase = 0.0;
    return Fade(Render(1.3f, t =>
    {
        var (start, length) = t < 0.35f ? (0.05f, 0.25f) : (0.5f, 0.7f);
        var x = (t - start) / length;
        if (x is < 0f or > 1f)
        {
            return 0f;
        }

        phase += 2 * Math.PI * (390f - (40f * x)) / Rate;
        var envelope = MathF.Sin(MathF.PI * MathF.Pow(x, 0.6f));
        return envelope * (((float)Math.Sin(phase) * 0.8f) + (0.15f * (float)Math.Sin(phase * 2)) + (breath() * 0.6f));
    }), 0.005f, 0.05f);
}

// A crow: two rasping caws, each a buzzy falling tone shaken by noise.
static float[] Crow(int seed)
{
    var rasp = Noise(seed, 0.5f);
    var phase = 0.0;
    return Fade(Render(0.85f, t =>
    {
        var start = t < 0.4f ? 0.02f : 0.45f;
        var x = (t - start) / 0.3f;
        if (x is < 0f or > 1f)
        {
            return 0f;
        }

        phase += 2 * Math.PI * (620f - (160f * x)) / Rate;
        var buzz = 0f;
        for (var harmonic = 1; harmonic <= 6; harmonic++)
        {
            buzz += MathF.Sin((float)(phase * harmonic)) / harmonic;
        }

        return MathF.Sin(MathF.PI * MathF.Pow(x, 0.4f)) * buzz * (0.7f + (0.6f * rasp()));
    }), 0.003f, 0.04f);
}

// A little songbird: three quick upward whistles and a falling note.
static float[] Chirp(int seed)
{
    _ = seed;
    var phase = 0.0;
    return Fade(Render(0.6f, t =>
    {
        var n = (int)(t / 0.1f);
        var x = (t - (n * 0.1f)) / 0.07f;
        if (x > 1f || n > 4)
        {
            return 0f;
        }

        var frequency = n < 3 ? 2600f + (1800f * x) : 4200f - (1400f * x);
        phase += 2 * Math.PI * frequency / Rate;
        return MathF.Sin(MathF.PI * x) * (float)Math.Sin(phase);
    }), 0.002f, 0.03f);
}

// A nightjar's trill: a fast warble that swells and fades.
static float[] Trill(int seed)
{
    _ = seed;
    var phase = 0.0;
    return Fade(Render(0.9f, t =>
    {
        phase += 2 * Math.PI * (3100f + (450f * MathF.Sin(2 * MathF.PI * 28f * t)) - (300f * t)) / Rate;
        return MathF.Sin(MathF.PI * t / 0.9f) * (float)Math.Sin(phase) * (0.7f + (0.3f * MathF.Sin(2 * MathF.PI * 28f * t)));
    }), 0.005f, 0.05f);
}

// A sad trombone in two notes: soft square tones sagging in pitch, then a dull bump.
static float[] Womp(int seed)
{
    var phase = 0.0;
    var samples = Render(0.9f, t =>
    {
        var second = t >= 0.35f;
        var x = second ? (t - 0.35f) / 0.5f : t / 0.3f;
        if (x > 1f)
        {
            return 0f;
        }

        var frequency = (second ? 262f : 311f) * (1f - (0.05f * x)) * (1f + (0.01f * MathF.Sin(2 * MathF.PI * 6f * t)));
        phase += 2 * Math.PI * frequency / Rate;
        var tone = MathF.Sin((float)phase) + (0.3f * MathF.Sin((float)phase * 3)) + (0.12f * MathF.Sin((float)phase * 5));
        return 0.5f * MathF.Sin(MathF.PI * MathF.Min(1f, x * 1.3f)) * tone;
    });
    return Fade(Mix(samples, Thud(110f, 0.15f, seed), 0.72f), 0.003f, 0.05f);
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
