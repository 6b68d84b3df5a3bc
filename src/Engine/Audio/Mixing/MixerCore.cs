using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Engine.Audio.Mixing;

/// <summary>
/// The audio thread's side of the mixer. It owns the voices and groups; the main thread reaches it
/// only through the command ring, and learns of ended voices through the release ring and the
/// published positions, so rendering never takes a lock. Every clip is stereo at the output rate,
/// so a voice steps one frame per output frame, unless its rate (the source's pitch) says otherwise:
/// then it reads between frames, linearly interpolated, and a change of rate carries on from the
/// place reached, so the waveform never jumps. Gain changes, pauses and stops ramp over a few
/// milliseconds so they do not click; a start is exact, so a clip's first sample is its own.
/// </summary>
internal sealed class MixerCore
{
    public const int BlockFrames = 512;

    private readonly Voice[] _voices;
    private readonly int[] _active;
    private readonly Group[] _groups;
    private readonly int[] _positions;
    private readonly int[] _startedGenerations;
    private readonly SpscRing<MixerCommand> _commands;
    private readonly SpscRing<VoiceRelease> _releases;
    private readonly int _rampFrames;
    private readonly Limiter _limiter;
    private int _activeCount;
    private int _groupCount;

    public MixerCore(int sampleRate, int maxVoices, int maxGroups, int commandCapacity)
    {
        SampleRate = sampleRate;
        _voices = new Voice[maxVoices];
        _active = new int[maxVoices];
        _groups = new Group[maxGroups];
        _positions = new int[maxVoices];
        _startedGenerations = new int[maxVoices];
        _commands = new SpscRing<MixerCommand>(commandCapacity);
        _releases = new SpscRing<VoiceRelease>((int)BitOperations.RoundUpToPowerOf2((uint)maxVoices + 1));
        _rampFrames = Math.Max(1, sampleRate / 200);
        _limiter = new Limiter(sampleRate);
    }

    public int SampleRate { get; }

    /// <summary>Frames over which a gain change, pause or stop is spread (5 ms).</summary>
    public int RampFrames => _rampFrames;

    /// <summary>Voices the audio thread is rendering (playing, fading or paused).</summary>
    public int ActiveVoiceCount => Volatile.Read(ref _activeCount);

    // Main thread side.
    public bool TryQueue(in MixerCommand command) => _commands.TryWrite(command);

    public void PublishCommands() => _commands.Publish();

    public bool TryTakeRelease(out VoiceRelease release) => _releases.TryRead(out release);

    /// <summary>The voice's last rendered frame, or <paramref name="fallback"/> before the audio thread has started it.</summary>
    public int ReadPosition(int voice, int generation, int fallback) =>
        Volatile.Read(ref _startedGenerations[voice]) == generation ? Volatile.Read(ref _positions[voice]) : fallback;

    // Audio thread side.

    /// <summary>Applies the published changes, then mixes interleaved stereo into <paramref name="output"/>, limited to <see cref="Limiter.Ceiling"/>.</summary>
    public void Render(Span<float> output)
    {
        ApplyCommands();
        output.Clear();
        var frames = output.Length / 2;
        for (var done = 0; done < frames; done += BlockFrames)
        {
            var count = Math.Min(BlockFrames, frames - done);
            RenderBlock(output.Slice(done * 2, count * 2), count);
        }

        _limiter.Process(output);

        for (var i = 0; i < _activeCount; i++)
        {
            var id = _active[i];
            Volatile.Write(ref _positions[id], _voices[id].Position);
        }

        _releases.Publish();
    }

    private void ApplyCommands()
    {
        while (_commands.TryRead(out var command))
        {
            Apply(in command);
        }
    }

    private void Apply(in MixerCommand command)
    {
        switch (command.Kind)
        {
            case MixerCommandKind.AddGroup:
                _groups[command.Target] = new Group
                {
                    Exists = true,
                    Parent = command.Group,
                    Gain = command.Gain,
                    Target = command.Gain,
                    Buffer = command.Data!,
                };
                _groupCount = Math.Max(_groupCount, command.Target + 1);
                return;
            case MixerCommandKind.SetGroupGain:
                BeginRamp(ref _groups[command.Target], command.Gain);
                return;
            case MixerCommandKind.StartVoice:
                StartVoice(in command);
                return;
        }

        ref var voice = ref _voices[command.Target];
        if (voice.Mode == VoiceMode.Off || voice.Generation != command.Generation)
        {
            return;
        }

        switch (command.Kind)
        {
            case MixerCommandKind.StopVoice:
                // A voice that has not sounded yet, or no longer sounds, has nothing to fade.
                if (voice.Mode == VoiceMode.Paused || !voice.HasSounded || (voice.Gain == 0f && voice.RampLeft == 0))
                {
                    Release(command.Target);
                }
                else
                {
                    voice.Mode = VoiceMode.Stopping;
                    BeginRamp(ref voice, 0f);
                    if (voice.RampLeft == 0)
                    {
                        // Silent at this instant (a rise from 0 had just begun): nothing to fade.
                        Release(command.Target);
                    }
                }

                break;
            case MixerCommandKind.PauseVoice:
                if (voice.Mode == VoiceMode.Playing && (!voice.HasSounded || voice.Gain == 0f))
                {
                    voice.Mode = VoiceMode.Paused;
                    voice.Gain = 0f;
                    voice.Target = 0f;
                    voice.RampLeft = 0;
                }
                else if (voice.Mode == VoiceMode.Playing)
                {
                    voice.Mode = VoiceMode.Pausing;
                    BeginRamp(ref voice, 0f);
                }

                break;
            case MixerCommandKind.ResumeVoice:
                if (voice.Mode is VoiceMode.Paused or VoiceMode.Pausing)
                {
                    voice.Mode = VoiceMode.Playing;
                    BeginRamp(ref voice, voice.Level);
                }

                break;
            case MixerCommandKind.SetVoiceGain:
                voice.Level = command.Gain;
                if (voice.Mode == VoiceMode.Playing && !voice.Switching)
                {
                    BeginRamp(ref voice, voice.Level);
                }

                break;
            case MixerCommandKind.SetVoiceLoop:
                voice.Loop = command.Flag;
                break;
            case MixerCommandKind.SetVoiceRate:
                voice.Rate = ValidRate(command.Rate);
                break;
            case MixerCommandKind.SeekVoice:
                // A streamed voice is started again at the new place instead (by its source).
                if (voice.Stream is null)
                {
                    voice.PendingSeek = Math.Clamp(command.Value, 0, voice.Frames);
                    BeginSwitch(ref voice);
                }

                break;
            case MixerCommandKind.SetVoiceGroup:
                voice.PendingGroup = command.Group;
                voice.HasPendingGroup = true;
                BeginSwitch(ref voice);
                break;
        }
    }

    /// <summary>
    /// A seek or a move to another group is a jump in what the voice sends: one that sounds fades out,
    /// changes, and fades back in, as gain changes ramp; one that is silent now changes at once.
    /// </summary>
    private void BeginSwitch(ref Voice voice)
    {
        var silent = voice.Mode == VoiceMode.Paused || !voice.HasSounded || (voice.Gain == 0f && voice.RampLeft == 0);
        if (silent)
        {
            ApplySwitch(ref voice);
            return;
        }

        voice.Switching = true;
        BeginRamp(ref voice, 0f);
    }

    private static void ApplySwitch(ref Voice voice)
    {
        if (voice.PendingSeek >= 0)
        {
            voice.Position = voice.PendingSeek;
            voice.Phase = 0f;
            voice.PendingSeek = -1;
        }

        if (voice.HasPendingGroup)
        {
            voice.Group = voice.PendingGroup;
            voice.HasPendingGroup = false;
        }

        voice.Switching = false;
    }

    private void StartVoice(in MixerCommand command)
    {
        var id = command.Target;
        ref var voice = ref _voices[id];
        if (voice.Mode != VoiceMode.Off)
        {
            // The main thread reuses a slot only after its release; a live one here is a stale start.
            Release(id);
        }

        var data = command.Samples;
        var frames = data is null ? Math.Max(0, command.Value2) : data.Length / 2;

        // A voice that fades in (a streamed clip started again at a new place) begins silent and
        // ramps to its level at its first sound, through the same path as the end of a seek.
        var rampIn = command.RampIn && !command.Paused;
        var gain = command.Paused || rampIn ? 0f : command.Gain;
        voice = new Voice
        {
            Data = data,
            Stream = command.Stream,
            Frames = frames,
            Position = Math.Clamp(command.Value, 0, frames),
            Loop = command.Flag,
            Rate = ValidRate(command.Rate),
            Group = command.Group,
            Generation = command.Generation,
            Level = command.Gain,
            Gain = gain,
            Target = gain,
            Mode = command.Paused ? VoiceMode.Paused : VoiceMode.Playing,
            ActiveIndex = _activeCount,
            PendingSeek = -1,
            Switching = rampIn,
        };
        _active[_activeCount] = id;
        Volatile.Write(ref _activeCount, _activeCount + 1);
        Volatile.Write(ref _positions[id], voice.Position);
        Volatile.Write(ref _startedGenerations[id], command.Generation);
    }

    private void Release(int id)
    {
        ref var voice = ref _voices[id];
        var last = _activeCount - 1;
        var moved = _active[last];
        _active[voice.ActiveIndex] = moved;
        _voices[moved].ActiveIndex = voice.ActiveIndex;
        Volatile.Write(ref _activeCount, last);
        _releases.TryWrite(new VoiceRelease(id, voice.Generation));
        voice.Mode = VoiceMode.Off;
        voice.Data = null;
        voice.Stream = null;
    }

    private void RenderBlock(Span<float> output, int frames)
    {
        for (var g = 0; g < _groupCount; g++)
        {
            _groups[g].Touched = false;
        }

        // Backwards, so a release (which moves the last voice into the freed place) skips nothing.
        for (var a = _activeCount - 1; a >= 0; a--)
        {
            var id = _active[a];
            ref var voice = ref _voices[id];
            if (voice.Mode == VoiceMode.Paused)
            {
                continue;
            }

            if (RenderVoice(ref voice, output, frames))
            {
                Release(id);
            }
        }

        // A child's index is always above its parent's, so this order sums every child before its parent.
        for (var g = _groupCount - 1; g >= 0; g--)
        {
            ref var group = ref _groups[g];
            if (!group.Exists)
            {
                continue;
            }

            if (!group.Touched)
            {
                // Nothing sounds through the group: a pending ramp has nothing to click on.
                group.Gain = group.Target;
                group.RampLeft = 0;
                continue;
            }

            var target = group.Parent >= 0 ? GroupInput(group.Parent, frames) : output;
            var source = group.Buffer.AsSpan(0, frames * 2);
            if (group.RampLeft > 0)
            {
                var run = Math.Min(frames, group.RampLeft);
                MixRamp(source[..(run * 2)], target, ref group.Gain, group.Step, 1f);
                group.RampLeft -= run;
                if (group.RampLeft == 0)
                {
                    group.Gain = group.Target;
                }

                if (run < frames && group.Gain != 0f)
                {
                    MixConstant(source[(run * 2)..], target[(run * 2)..], group.Gain);
                }
            }
            else if (group.Gain != 0f)
            {
                MixConstant(source, target, group.Gain);
            }
        }
    }

    private Span<float> GroupInput(int index, int frames)
    {
        ref var group = ref _groups[index];
        var span = group.Buffer.AsSpan(0, frames * 2);
        if (!group.Touched)
        {
            span.Clear();
            group.Touched = true;
        }

        return span;
    }

    private Span<float> VoiceTarget(int group, Span<float> output, int frames) =>
        group >= 0 && _groups[group].Exists ? GroupInput(group, frames) : output;

    /// <summary>Mixes the voice into its group (or <paramref name="output"/>); true when it has ended and must be released.</summary>
    private bool RenderVoice(ref Voice voice, Span<float> output, int frames)
    {
        var stream = voice.Stream;
        var target = VoiceTarget(voice.Group, output, frames);
        var done = 0;
        while (done < frames)
        {
            if (voice.RampLeft == 0 && voice.Mode is VoiceMode.Stopping or VoiceMode.Pausing)
            {
                voice.Gain = 0f;
                if (voice.Mode == VoiceMode.Stopping)
                {
                    return true;
                }

                // Paused, nothing sounds: a seek or move that waited for the fade is made now.
                ApplySwitch(ref voice);
                voice.Mode = VoiceMode.Paused;
                return false;
            }

            if (stream is not null && stream.Available == 0)
            {
                if (stream.IsEnded)
                {
                    return true;
                }

                // The worker is behind: the rest of the block is silent. Waiting for the first
                // frames is no underrun, and a voice that has not sounded can still stop at once.
                if (voice.HasSounded)
                {
                    stream.CountUnderrun();
                }

                return false;
            }

            voice.HasSounded = true;
            if (voice.Switching && voice.RampLeft == 0 && voice.Mode == VoiceMode.Playing)
            {
                // Faded out: jump, then fade back in (to a level that may have changed meanwhile).
                ApplySwitch(ref voice);
                target = VoiceTarget(voice.Group, output, frames);
                BeginRamp(ref voice, voice.Level);
            }

            if (stream is null && voice.Position >= voice.Frames)
            {
                if (!voice.Loop || voice.Frames == 0)
                {
                    return true;
                }

                voice.Position = 0;
            }

            var ramping = voice.RampLeft > 0;
            if (voice.Rate != 1f || voice.Phase != 0f || voice.StreamSkip != 0)
            {
                var wanted = ramping ? Math.Min(frames - done, voice.RampLeft) : frames - done;
                var slice = target.Slice(done * 2, wanted * 2);
                var finished = false;
                var produced = stream is null ? MixAtRate(ref voice, slice, ramping) : MixAtRate(ref voice, stream, slice, ramping, out finished);
                done += produced;
                if (ramping && EndRamp(ref voice, produced) is { } fadedOut)
                {
                    return fadedOut;
                }

                if (produced < wanted && stream is not null)
                {
                    // The stream has nothing more to read, or not yet the frames to read between.
                    if (!finished && voice.HasSounded)
                    {
                        stream.CountUnderrun();
                    }

                    return finished;
                }

                // A clip that reached its end is ended by the test at the head of the loop.
                continue;
            }

            var run = frames - done;
            if (stream is null)
            {
                run = Math.Min(run, voice.Frames - voice.Position);
            }

            if (ramping)
            {
                run = Math.Min(run, voice.RampLeft);
            }

            var source = stream is null ? voice.Data.AsSpan(voice.Position * 2, run * 2) : stream.Peek(run);
            run = source.Length / 2;
            var destination = target.Slice(done * 2, run * 2);
            if (ramping)
            {
                MixRamp(source, destination, ref voice.Gain, voice.Step, Sample16.ToFloat);
            }
            else if (voice.Gain != 0f)
            {
                MixConstant(source, destination, voice.Gain);
            }

            voice.Position += run;
            done += run;
            if (stream is not null)
            {
                stream.Advance(run);

                // The place in the clip, for the main thread: the stream itself runs on across a loop.
                if (voice.Frames > 0 && voice.Position >= voice.Frames)
                {
                    voice.Position = voice.Loop ? voice.Position % voice.Frames : voice.Frames;
                }
            }

            if (ramping && EndRamp(ref voice, run) is { } rampEnd)
            {
                return rampEnd;
            }
        }

        return stream is null ? !voice.Loop && voice.Position >= voice.Frames : stream.IsEnded && stream.Available == 0;
    }

    /// <summary>
    /// Counts <paramref name="frames"/> off the voice's ramp. When the ramp is over: true when a stop
    /// has faded out (release the voice), false when a pause has (it now rests), none otherwise.
    /// </summary>
    private static bool? EndRamp(ref Voice voice, int frames)
    {
        voice.RampLeft -= frames;
        if (voice.RampLeft != 0)
        {
            return null;
        }

        voice.Gain = voice.Target;
        if (voice.Mode == VoiceMode.Stopping)
        {
            return true;
        }

        if (voice.Mode == VoiceMode.Pausing)
        {
            ApplySwitch(ref voice);
            voice.Mode = VoiceMode.Paused;
            return false;
        }

        return null;
    }

    /// <summary>
    /// Mixes a voice held in memory at its own rate into <paramref name="target"/>, reading between
    /// frames (a looped clip reads on into its start); the count of output frames made, fewer than
    /// asked only when a clip that does not loop has reached its end.
    /// </summary>
    private static int MixAtRate(ref Voice voice, Span<float> target, bool ramping)
    {
        ReadOnlySpan<short> data = voice.Data!;
        var frames = voice.Frames;
        var loop = voice.Loop;
        var gain = voice.Gain;
        var step = ramping ? voice.Step : 0f;
        var increment = FixedRate(voice.Rate);
        var cursor = ToFixed(voice.Position, voice.Phase);
        var count = target.Length / 2;
        var made = 0;
        var position = voice.Position;
        while (made < count)
        {
            // Frames whose next one lies inside the clip, without a test for the end.
            var last = frames - 1;
            while (made < count && position < last)
            {
                var at = position * 2;
                var phase = Fraction(cursor);
                var factor = gain * Sample16.ToFloat;
                float left = data[at], right = data[at + 1];
                target[2 * made] += (left + ((data[at + 2] - left) * phase)) * factor;
                target[(2 * made) + 1] += (right + ((data[at + 3] - right) * phase)) * factor;
                gain += step;
                made++;
                cursor += increment;
                position = (int)(cursor >> 32);
            }

            if (made == count)
            {
                break;
            }

            if (position == last)
            {
                // The last frame reads towards the loop's first one, or towards silence.
                var at = position * 2;
                AddBetween(target, made, data[at], data[at + 1], loop ? data[0] : 0f, loop ? data[1] : 0f, Fraction(cursor), gain);
                gain += step;
                made++;
                cursor += increment;
                position = (int)(cursor >> 32);
            }

            if (position >= frames)
            {
                if (!loop)
                {
                    position = frames;
                    cursor = ToFixed(frames, 0f);
                    break;
                }

                // Whole frames only, so the place between two frames stays exact.
                var back = position - (position % frames);
                position -= back;
                cursor -= (long)back << 32;
            }
        }

        voice.Position = position;
        voice.Phase = Fraction(cursor);
        voice.Gain = gain;
        return made;
    }

    /// <summary>
    /// Mixes a streamed voice at its own rate: as <see cref="MixAtRate(ref Voice, Span{float}, bool)"/>,
    /// reading the stream's ready frames. It stops early when the stream has not yet the frames to read
    /// between, or, <paramref name="finished"/>, when it has ended and every frame has been read.
    /// </summary>
    private static int MixAtRate(ref Voice voice, AudioStream stream, Span<float> target, bool ramping, out bool finished)
    {
        // Read first: once the stream has ended, every one of its frames is already counted as available.
        var ended = stream.IsEnded;
        var available = stream.Available;
        var gain = voice.Gain;
        var step = ramping ? voice.Step : 0f;
        var increment = FixedRate(voice.Rate);
        var cursor = ToFixed(voice.StreamSkip, voice.Phase);
        var count = target.Length / 2;
        var made = 0;
        finished = false;
        while (made < count)
        {
            var at = (int)(cursor >> 32);
            if (at >= available || (at + 1 >= available && !ended))
            {
                finished = ended && at >= available;
                break;
            }

            stream.Frame(at, out var left, out var right);
            short nextLeft = 0, nextRight = 0;
            if (at + 1 < available)
            {
                stream.Frame(at + 1, out nextLeft, out nextRight);
            }

            AddBetween(target, made, left, right, nextLeft, nextRight, Fraction(cursor), gain);
            gain += step;
            made++;
            cursor += increment;
        }

        // A rate above 1 may step past what the stream holds yet: those frames are passed over later.
        var whole = (int)(cursor >> 32);
        var consumed = Math.Min(whole, available);
        stream.Advance(consumed);
        voice.StreamSkip = whole - consumed;
        voice.Phase = Fraction(cursor);
        voice.Gain = gain;
        voice.Position += consumed;
        if (voice.Frames > 0 && voice.Position >= voice.Frames)
        {
            voice.Position = voice.Loop ? voice.Position % voice.Frames : voice.Frames;
        }

        return made;
    }

    /// <summary>Adds the frame <paramref name="phase"/> of the way from one 16-bit frame to the next, at <paramref name="gain"/>, as output frame <paramref name="frame"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void AddBetween(Span<float> target, int frame, float left, float right, float nextLeft, float nextRight, float phase, float gain)
    {
        var factor = gain * Sample16.ToFloat;
        target[2 * frame] += (left + ((nextLeft - left) * phase)) * factor;
        target[(2 * frame) + 1] += (right + ((nextRight - right) * phase)) * factor;
    }

    // A place in a clip as frames in 32.32 fixed point: stepping it is one integer addition, so the
    // frames of a voice read at a rate do not wait on each other's float conversions.
    private static long ToFixed(int frame, float phase) => ((long)frame << 32) + (long)(phase * 4294967296.0);

    private static long FixedRate(float rate) => (long)(rate * 4294967296.0);

    private static float Fraction(long cursor) => (uint)cursor * (1f / 4294967296f);

    /// <summary>A rate the voice can read at: a command that carries none (or no usable one) plays at the clip's own.</summary>
    private static float ValidRate(float rate) => rate > 0f && float.IsFinite(rate) ? rate : 1f;

    /// <summary>Mixes 16-bit stereo frames (a voice's) at a constant gain.</summary>
    private static void MixConstant(ReadOnlySpan<short> source, Span<float> target, float gain)
    {
        var scale = gain * Sample16.ToFloat;
        var i = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<short>.Count)
        {
            var factor = new Vector<float>(scale);
            var from = MemoryMarshal.Cast<short, Vector<short>>(source);
            var to = MemoryMarshal.Cast<float, Vector<float>>(target);
            for (var v = 0; v < from.Length; v++)
            {
                Vector.Widen(from[v], out var low, out var high);
                to[2 * v] += Vector.ConvertToSingle(low) * factor;
                to[(2 * v) + 1] += Vector.ConvertToSingle(high) * factor;
            }

            i = from.Length * Vector<short>.Count;
        }

        AddScaled(source[i..], target[i..], scale);
    }

    /// <summary>Mixes float stereo frames (a group's sum) at a constant gain.</summary>
    private static void MixConstant(ReadOnlySpan<float> source, Span<float> target, float gain)
    {
        var i = 0;
        if (Vector.IsHardwareAccelerated && source.Length >= Vector<float>.Count)
        {
            var factor = new Vector<float>(gain);
            var from = MemoryMarshal.Cast<float, Vector<float>>(source);
            var to = MemoryMarshal.Cast<float, Vector<float>>(target);
            for (var v = 0; v < from.Length; v++)
            {
                to[v] += from[v] * factor;
            }

            i = from.Length * Vector<float>.Count;
        }

        AddScaled(source[i..], target[i..], gain);
    }

    private static void AddScaled<T>(ReadOnlySpan<T> source, Span<float> target, float scale)
        where T : unmanaged, INumberBase<T>
    {
        for (var i = 0; i < source.Length; i++)
        {
            target[i] += float.CreateTruncating(source[i]) * scale;
        }
    }

    /// <summary>
    /// Mixes stereo frames with a gain that moves by <paramref name="step"/> per frame; <paramref name="scale"/>
    /// brings the samples to full scale 1 (16-bit ones are stored at 32768).
    /// </summary>
    private static void MixRamp<T>(ReadOnlySpan<T> source, Span<float> target, ref float gain, float step, float scale)
        where T : unmanaged, INumberBase<T>
    {
        var g = gain;
        for (var i = 0; i < source.Length; i += 2)
        {
            var factor = g * scale;
            target[i] += float.CreateTruncating(source[i]) * factor;
            target[i + 1] += float.CreateTruncating(source[i + 1]) * factor;
            g += step;
        }

        gain = g;
    }

    private void BeginRamp(ref Voice voice, float target) =>
        BeginRamp(voice.Gain, target, out voice.Target, out voice.Step, out voice.RampLeft);

    private void BeginRamp(ref Group group, float target) =>
        BeginRamp(group.Gain, target, out group.Target, out group.Step, out group.RampLeft);

    /// <summary>Voices and groups ramp alike: from where the gain stands to the target over the ramp's frames, or not at all when it is there.</summary>
    private void BeginRamp(float gain, float target, out float rampTarget, out float step, out int rampLeft)
    {
        rampTarget = target;
        rampLeft = gain == target ? 0 : _rampFrames;
        step = gain == target ? 0f : (target - gain) / _rampFrames;
    }

    private struct Voice
    {
        public short[]? Data;
        public AudioStream? Stream;
        public int Frames;
        public int Position;
        public bool Loop;

        // Clip frames read per output frame (1: the clip's own pitch), the place between two frames, and
        // for a stream the frames a rate above 1 stepped past before the stream held them.
        public float Rate;
        public float Phase;
        public int StreamSkip;
        public int Group;
        public int Generation;
        public float Level;
        public float Gain;
        public float Target;
        public float Step;
        public int RampLeft;
        public VoiceMode Mode;
        public int ActiveIndex;
        public bool HasSounded;

        // A seek or group move waiting for the voice to fade out (-1 and false: none).
        public bool Switching;
        public int PendingSeek;
        public int PendingGroup;
        public bool HasPendingGroup;
    }

    private struct Group
    {
        public bool Exists;
        public bool Touched;
        public int Parent;
        public float Gain;
        public float Target;
        public float Step;
        public int RampLeft;
        public float[] Buffer;
    }
}
