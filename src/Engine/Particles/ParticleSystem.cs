using System.Numerics;
using Engine.Maths;
using Engine.Rendering;

namespace Engine.Particles;

/// <summary>
/// An emitter of sprite particles: a rate per second and bursts within a cycle of <see cref="Duration"/>
/// seconds (repeated when looping), each particle with a random lifetime, speed and direction within a
/// spread, pulled by gravity, its size and colour running from start to end over its life. Stepped by the
/// host's particle simulation with the host's seeded random source, so runs repeat exactly.
/// </summary>
public sealed class ParticleSystem : Renderer
{
    private readonly List<ParticleBurst> _bursts = [];
    private Vector2[] _position = [];
    private Vector2[] _velocity = [];
    private float[] _age = [];
    private float[] _lifetime = [];
    private int _count;
    private int _maxParticles = 1000;
    private bool _emitting;
    private bool _paused;
    private float _cycleTime;
    private float _rateCarry;
    private int _nextBurst;

    public float Duration { get; set; } = 5f;

    public bool Looping { get; set; } = true;

    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts within a cycle, by time.</summary>
    public IList<ParticleBurst> Bursts => _bursts;

    public int MaxParticles
    {
        get => _maxParticles;
        set => _maxParticles = Math.Max(0, value);
    }

    public float MinLifetime { get; set; } = 1f;

    public float MaxLifetime { get; set; } = 1f;

    public float MinSpeed { get; set; } = 1f;

    public float MaxSpeed { get; set; } = 1f;

    /// <summary>The middle of the emission cone, in degrees (0 along +x, 90 up).</summary>
    public float Direction { get; set; } = 90f;

    /// <summary>The cone's full width in degrees; 360 emits every way.</summary>
    public float Spread { get; set; } = 30f;

    /// <summary>Particles start at random points within this radius of the emitter.</summary>
    public float ShapeRadius { get; set; }

    /// <summary>World units per second squared.</summary>
    public Vector2 Gravity { get; set; }

    public float StartSize { get; set; } = 0.2f;

    public float EndSize { get; set; } = 0.2f;

    public Color StartColor { get; set; } = Color.White;

    public Color EndColor { get; set; } = Color.White;

    public ParticleSpace Space { get; set; } = ParticleSpace.World;

    /// <summary>The sprite each particle draws; none draws soft round dots.</summary>
    public Sprite? Sprite { get; set; }

    public int ParticleCount => _count;

    /// <summary>Emitting and not paused.</summary>
    public bool IsPlaying => _emitting && !_paused;

    public bool IsPaused => _paused;

    /// <summary>Not emitting and no live particle: a finite emitter gets here by itself once its last particle dies.</summary>
    public bool IsStopped => !_emitting && _count == 0;

    /// <summary>Still emitting or with particles alive.</summary>
    public bool IsAlive => _emitting || _count > 0;

    /// <summary>Starts emitting from the start of a cycle, or resumes a paused system where it was.</summary>
    public void Play()
    {
        if (_paused)
        {
            _paused = false;
            if (_emitting || _count > 0)
            {
                return;
            }
        }

        if (!_emitting)
        {
            _emitting = true;
            _cycleTime = 0f;
            _rateCarry = 0f;
            _nextBurst = 0;
        }
    }

    /// <summary>Freezes emission and every particle where they are.</summary>
    public void Pause()
    {
        if (IsAlive)
        {
            _paused = true;
        }
    }

    /// <summary>Stops emitting; live particles run out their lives, or vanish at once with <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _emitting = false;
        _paused = false;
        if (clear)
        {
            _count = 0;
        }
    }

    public void Clear() => _count = 0;

    /// <summary>Emits particles now, whether playing or not.</summary>
    public void Emit(int count) => Spawn(count, Host.Random);

    internal override void Emit(DrawList list, in Matrix4x4 world, in Matrix4x4 toTarget, float distance)
    {
        if (_count == 0)
        {
            return;
        }

        var texture = Sprite?.Texture ?? Host.Rendering.SoftDotTexture;
        if (texture.IsReleased)
        {
            return;
        }

        var (u0, v0, u1, v1) = Sprite is { } sprite ? sprite.Uv() : (0f, 0f, 1f, 1f);
        var m = Space == ParticleSpace.Local ? world * toTarget : toTarget;
        var axisX = new Vector2(m.M11, m.M12);
        var axisY = new Vector2(m.M21, m.M22);
        list.BeginItem(this, DrawItemKind.Particles, SortingLayer, SortingOrder, distance, texture, DrawMaterial.Sprite, StartColor, null, Blend);
        for (var i = 0; i < _count; i++)
        {
            var t = _lifetime[i] > 0f ? Math.Clamp(_age[i] / _lifetime[i], 0f, 1f) : 1f;
            var half = (StartSize + ((EndSize - StartSize) * t)) * 0.5f;
            var center = Vector2.Transform(_position[i], m);
            var ax = axisX * half;
            var ay = axisY * half;
            ref var quad = ref list.AddQuad();
            quad.P0 = center - ax + ay;
            quad.P1 = center + ax + ay;
            quad.P2 = center + ax - ay;
            quad.P3 = center - ax - ay;
            quad.Uv0 = new Vector2(u0, v1);
            quad.Uv1 = new Vector2(u1, v1);
            quad.Uv2 = new Vector2(u1, v0);
            quad.Uv3 = new Vector2(u0, v0);
            quad.Color = Color.Lerp(StartColor, EndColor, t);
        }

        list.EndItem();
    }

    internal void Step(float deltaTime, Random random)
    {
        if (_paused || deltaTime <= 0f)
        {
            return;
        }

        Age(deltaTime);
        if (!_emitting)
        {
            return;
        }

        _cycleTime += deltaTime;
        _rateCarry += EmissionRate * deltaTime;
        var fromRate = (int)_rateCarry;
        _rateCarry -= fromRate;
        Spawn(fromRate, random);
        var duration = Math.Max(0.0001f, Duration);
        while (true)
        {
            FireBursts(Math.Min(_cycleTime, duration), random);
            if (_cycleTime < duration)
            {
                break;
            }

            if (!Looping)
            {
                _emitting = false;
                break;
            }

            _cycleTime -= duration;
            _nextBurst = 0;
        }

    }

    protected internal override void OnCreate()
    {
        base.OnCreate();
        _bursts.Sort((a, b) => a.Time.CompareTo(b.Time));
        Host.Particles.Add(this);
        if (PlayOnAwake)
        {
            Play();
        }
    }

    protected internal override void OnDestroy()
    {
        Host.Particles.Remove(this);
        base.OnDestroy();
    }

    private void FireBursts(float upTo, Random random)
    {
        while (_nextBurst < _bursts.Count && _bursts[_nextBurst].Time <= upTo)
        {
            Spawn(_bursts[_nextBurst].Count, random);
            _nextBurst++;
        }
    }

    private void Age(float deltaTime)
    {
        var gravity = Gravity * deltaTime;
        for (var i = 0; i < _count; i++)
        {
            _age[i] += deltaTime;
            if (_age[i] >= _lifetime[i])
            {
                // The last particle fills the gap; order does not matter for additive sprites of one kind.
                _count--;
                _position[i] = _position[_count];
                _velocity[i] = _velocity[_count];
                _age[i] = _age[_count];
                _lifetime[i] = _lifetime[_count];
                i--;
                continue;
            }

            _velocity[i] += gravity;
            _position[i] += _velocity[i] * deltaTime;
        }
    }

    private void Spawn(int count, Random random)
    {
        count = Math.Min(count, _maxParticles - _count);
        if (count <= 0)
        {
            return;
        }

        Reserve(_count + count);
        var origin = Space == ParticleSpace.World ? Transform.Position : Vector3.Zero;
        for (var n = 0; n < count; n++)
        {
            var angle = (Direction + random.Range(-Spread * 0.5f, Spread * 0.5f)) * (MathF.PI / 180f);
            var speed = random.Range(MinSpeed, MaxSpeed);
            var offset = ShapeRadius > 0f ? random.InsideUnitCircle() * ShapeRadius : Vector2.Zero;
            var i = _count++;
            _position[i] = new Vector2(origin.X, origin.Y) + offset;
            _velocity[i] = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed;
            _age[i] = 0f;
            _lifetime[i] = Math.Max(0.0001f, random.Range(MinLifetime, MaxLifetime));
        }
    }

    private void Reserve(int needed)
    {
        if (needed <= _position.Length)
        {
            return;
        }

        var size = Math.Min(_maxParticles, Math.Max(needed, Math.Max(16, _position.Length * 2)));
        Array.Resize(ref _position, size);
        Array.Resize(ref _velocity, size);
        Array.Resize(ref _age, size);
        Array.Resize(ref _lifetime, size);
    }
}
