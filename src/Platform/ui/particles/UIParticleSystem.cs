using System.Numerics;

namespace Platform;

/// <summary>
/// A particle effect drawn as a UI graphic: one quad per live particle (the <see cref="Sprite"/> or a plain
/// square), tinted by its colour, so every canvas renderer draws it like any other graphic.
/// <para>
/// Particles live in the effect's local rect space (canvas units, pivot at the origin): moving the effect moves
/// its live particles with it. The effect runs in cycles of <see cref="Duration"/> seconds, once or looping;
/// while it plays it emits <see cref="EmissionRate"/> particles a second and its <see cref="Bursts"/> at their
/// times in each cycle. Emission moments are kept exactly between frames: a particle emitted part-way through a
/// frame is already that much older when the frame ends. Motion under <see cref="Gravity"/> and
/// <see cref="Damping"/> is integrated in closed form, so positions do not depend on the frame rate.
/// </para>
/// <para>
/// Particles are kept in a pooled array of at most <see cref="MaxParticles"/>; a full pool drops new ones.
/// A steady effect allocates nothing per frame. With <see cref="RandomSeed"/> set, each <see cref="Play"/>
/// draws the same random start values.
/// </para>
/// </summary>
public sealed class UIParticleSystem : Graphic
{
    private UIParticle[] _particles = Array.Empty<UIParticle>();
    private int _count;
    private int _maxParticles = 1000;
    private float _duration = 5f;
    private bool _playing;
    private bool _autoPlayPending;
    private double _time;
    private double _rateAccumulator;
    private ulong _rng;

    public UIParticleSystem() => RaycastTarget = false;

    // ---- Main ----

    /// <summary>Seconds of one cycle (at least 0.001).</summary>
    public float Duration { get => _duration; set => _duration = MathF.Max(float.IsNaN(value) ? 0f : value, 0.001f); }

    /// <summary>Whether the effect starts a new cycle when one ends; otherwise it stops emitting after one.</summary>
    public bool Loop { get; set; } = true;

    /// <summary>Plays by itself when enabled (checked at its first update after being enabled) unless already playing.</summary>
    public bool PlayOnAwake { get; set; } = true;

    /// <summary>Size of the particle pool; lowering it drops the newest particles.</summary>
    public int MaxParticles
    {
        get => _maxParticles;
        set
        {
            _maxParticles = Math.Max(0, value);
            if (_particles.Length > _maxParticles) Array.Resize(ref _particles, _maxParticles);
            if (_count > _maxParticles) _count = _maxParticles;
        }
    }

    /// <summary>Steps with unscaled frame time (keeps running while the time scale is 0).</summary>
    public bool UseUnscaledTime { get; set; }

    /// <summary>Seed of the random start values for each play; null takes a new seed from <see cref="Random"/> each time.</summary>
    public int? RandomSeed { get; set; }

    /// <summary>Texture of each particle; null draws plain squares.</summary>
    public Sprite? Sprite { get; set; }

    public override Texture? MainTexture => Sprite?.Texture ?? base.MainTexture;

    // ---- Emission ----

    /// <summary>Particles per second while playing.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Bursts of each cycle; a burst fires when the cycle time reaches its time (a time at or after the end of a looping cycle never fires).</summary>
    public List<ParticleBurst> Bursts { get; } = new();

    // ---- Start values ----

    /// <summary>Seconds; a particle with a lifetime of 0 or less is not emitted.</summary>
    public FloatRange StartLifetime { get; set; } = 1f;
    /// <summary>Canvas units per second, along the direction the shape gives.</summary>
    public FloatRange StartSpeed { get; set; } = 100f;
    /// <summary>Side of the particle's square in canvas units.</summary>
    public FloatRange StartSize { get; set; } = 10f;
    /// <summary>Degrees, counter-clockwise.</summary>
    public FloatRange StartRotation { get; set; } = 0f;
    public ColorRange StartColor { get; set; } = Color.White;
    /// <summary>Degrees per second.</summary>
    public FloatRange RotationSpeed { get; set; } = 0f;

    // ---- Shape ----

    public ParticleShape Shape { get; set; } = ParticleShape.Point;
    /// <summary>Radius of the circle, half width of the cone's base.</summary>
    public float ShapeRadius { get; set; }
    /// <summary>Direction of the cone in degrees counter-clockwise from +x (90 = up).</summary>
    public float ShapeDirection { get; set; } = 90f;
    /// <summary>Half angle of the cone in degrees.</summary>
    public float ShapeAngle { get; set; } = 25f;

    // ---- Over lifetime ----

    /// <summary>Acceleration in canvas units per second squared (y up: (0, −g) pulls down).</summary>
    public Vector2 Gravity { get; set; }
    /// <summary>Drag per second: without gravity the velocity falls by a factor e^−Damping each second.</summary>
    public float Damping { get; set; }
    /// <summary>Multiplies the start colour over the normalised age; null keeps it.</summary>
    public Gradient? ColorOverLifetime { get; set; }
    /// <summary>Multiplies the start size over the normalised age; null keeps it.</summary>
    public AnimationCurve? SizeOverLifetime { get; set; }

    // ---- State ----

    /// <summary>Emitting: between <see cref="Play"/> and <see cref="Stop"/> or the end of a single cycle.</summary>
    public bool IsPlaying => _playing;
    /// <summary>Playing or with live particles.</summary>
    public bool IsAlive => _playing || _count > 0;
    public int ParticleCount => _count;
    /// <summary>Seconds into the current cycle.</summary>
    public float PlaybackTime => (float)_time;
    /// <summary>The live particles, oldest first; valid until the next step.</summary>
    public ReadOnlySpan<UIParticle> Particles => _particles.AsSpan(0, _count);

    /// <summary>Starts emitting from the beginning of a cycle; does nothing while already playing. Live particles stay.</summary>
    public void Play()
    {
        if (_playing) return;
        _playing = true;
        _autoPlayPending = false;
        _time = 0;
        _rateAccumulator = 0;
        Seed(RandomSeed ?? Random.Range(1, int.MaxValue));
    }

    /// <summary>Stops emitting; live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        _playing = false;
        _autoPlayPending = false;
        _rateAccumulator = 0;
        if (clear) Clear();
    }

    /// <summary>Removes every live particle (emission goes on if playing).</summary>
    public void Clear() => _count = 0;

    /// <summary>Emits <paramref name="count"/> particles now, playing or not.</summary>
    public void Emit(int count)
    {
        if (_rng == 0) Seed(RandomSeed ?? Random.Range(1, int.MaxValue));
        for (int i = 0; i < count; i++) Spawn(0f);
    }

    /// <summary>Advances the effect by <paramref name="seconds"/>: ages and moves live particles, then emits for that span.</summary>
    public void Simulate(float seconds)
    {
        if (!(seconds > 0f)) return;
        StepParticles(seconds);
        if (_playing) EmitOver(seconds);
    }

    protected override void OnEnable() => _autoPlayPending = true;

    protected override void Update()
    {
        if (_autoPlayPending)
        {
            _autoPlayPending = false;
            if (PlayOnAwake && !_playing) Play();
        }
        Simulate(UseUnscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime);
    }

    private void StepParticles(float dt)
    {
        var g = Gravity;
        float k = Damping;
        int w = 0;
        for (int i = 0; i < _count; i++)
        {
            ref var p = ref _particles[i];
            float age = p.Age + dt;
            if (age >= p.Lifetime) continue;
            p.Age = age;
            Move(ref p, g, k, dt);
            if (w != i) _particles[w] = p;
            w++;
        }
        _count = w;
    }

    private static void Move(ref UIParticle p, Vector2 g, float k, float dt)
    {
        var v = p.Velocity;
        if (k > 0f)
        {
            float e = MathF.Exp(-k * dt);
            float a = (1f - e) / k;
            var u = g / k; // terminal velocity
            p.Position += u * dt + (v - u) * a;
            p.Velocity = u + (v - u) * e;
        }
        else
        {
            p.Position += v * dt + g * (0.5f * dt * dt);
            p.Velocity = v + g * dt;
        }
        p.Rotation += p.RotationSpeed * dt;
    }

    /// <summary>Emission of the cycle span now .. now + seconds, crossing cycle ends as often as needed.</summary>
    private void EmitOver(float seconds)
    {
        double remaining = seconds;
        while (_playing && remaining > 0)
        {
            double cycleLeft = _duration - _time;
            bool cycleEnds = remaining >= cycleLeft;
            double step = cycleEnds ? Math.Max(cycleLeft, 0) : remaining;
            double t0 = _time, t1 = _time + step;
            double after = remaining - step; // time left in this simulation step after this span

            for (int b = 0; b < Bursts.Count; b++)
            {
                var burst = Bursts[b];
                bool inSpan = burst.Time >= t0 && (burst.Time < t1 || (cycleEnds && !Loop && burst.Time <= t1));
                if (!inSpan) continue;
                float age = (float)(t1 - burst.Time + after);
                for (int i = 0; i < burst.Count; i++) Spawn(age);
            }

            float rate = EmissionRate;
            if (rate > 0f)
            {
                _rateAccumulator += rate * step;
                while (_rateAccumulator >= 1.0)
                {
                    _rateAccumulator -= 1.0;
                    Spawn((float)(_rateAccumulator / rate + after));
                }
            }

            remaining = after;
            _time = t1;
            if (cycleEnds)
            {
                _time = 0;
                if (!Loop) { _playing = false; _rateAccumulator = 0; }
            }
        }
    }

    private void Spawn(float age)
    {
        if (_count >= _maxParticles) return;
        var p = new UIParticle
        {
            Lifetime = StartLifetime.Lerp(Next()),
            StartSize = StartSize.Lerp(Next()),
            Rotation = StartRotation.Lerp(Next()),
            RotationSpeed = RotationSpeed.Lerp(Next()),
            StartColor = StartColor.Lerp(Next()),
        };
        float speed = StartSpeed.Lerp(Next());
        ShapePoint(out var position, out var direction);
        if (!(p.Lifetime > 0f) || age >= p.Lifetime) return;
        p.Position = position;
        p.Velocity = direction * speed;
        if (age > 0f)
        {
            p.Age = age;
            Move(ref p, Gravity, Damping, age);
        }
        if (_count == _particles.Length)
            Array.Resize(ref _particles, Math.Min(_maxParticles, Math.Max(16, _particles.Length * 2)));
        _particles[_count++] = p;
    }

    private void ShapePoint(out Vector2 position, out Vector2 direction)
    {
        switch (Shape)
        {
            case ParticleShape.Circle:
            {
                float a = Next() * MathF.Tau;
                direction = new Vector2(MathF.Cos(a), MathF.Sin(a));
                position = direction * (ShapeRadius * MathF.Sqrt(Next()));
                return;
            }
            case ParticleShape.Cone:
            {
                float d = ShapeDirection * (MathF.PI / 180f);
                var axis = new Vector2(MathF.Cos(d), MathF.Sin(d));
                position = new Vector2(-axis.Y, axis.X) * ((Next() * 2f - 1f) * ShapeRadius);
                float a = d + (Next() * 2f - 1f) * ShapeAngle * (MathF.PI / 180f);
                direction = new Vector2(MathF.Cos(a), MathF.Sin(a));
                return;
            }
            case ParticleShape.RectangleEdge:
            {
                var r = RectTransform.Rect;
                float w = MathF.Max(r.Width, 0f), h = MathF.Max(r.Height, 0f);
                float s = Next() * 2f * (w + h);
                if (s < w) { position = new Vector2(r.XMin + s, r.YMin); direction = new Vector2(0, -1); }
                else if ((s -= w) < h) { position = new Vector2(r.XMax, r.YMin + s); direction = new Vector2(1, 0); }
                else if ((s -= h) < w) { position = new Vector2(r.XMax - s, r.YMax); direction = new Vector2(0, 1); }
                else { s -= w; position = new Vector2(r.XMin, r.YMax - MathF.Min(s, h)); direction = new Vector2(-1, 0); }
                return;
            }
            default:
            {
                float a = Next() * MathF.Tau;
                position = Vector2.Zero;
                direction = new Vector2(MathF.Cos(a), MathF.Sin(a));
                return;
            }
        }
    }

    private void Seed(int seed)
    {
        _rng = (ulong)(uint)seed * 0x9E3779B97F4A7C15UL ^ 0xD1B54A32D192ED03UL;
        if (_rng == 0) _rng = 1;
    }

    /// <summary>A float in [0, 1) from the effect's own stream (split-mix).</summary>
    private float Next()
    {
        ulong z = _rng += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        z ^= z >> 31;
        return (z >> 40) * (1f / 16777216f);
    }

    /// <summary>One quad per live particle: its square at its size over lifetime, turned by its rotation, tinted.</summary>
    public override void PopulateMesh(UIMeshBuilder builder, Color color)
    {
        var uv = Sprite?.UvRect ?? new Vector4(0f, 0f, 1f, 1f);
        var sizeCurve = SizeOverLifetime;
        var gradient = ColorOverLifetime;
        for (int i = 0; i < _count; i++)
        {
            ref readonly var p = ref _particles[i];
            float t = p.NormalizedAge;
            float half = 0.5f * p.StartSize * (sizeCurve?.Evaluate(t) ?? 1f);
            var c = color * p.StartColor;
            if (gradient is not null) c *= gradient.Evaluate(t);
            float rad = p.Rotation * (MathF.PI / 180f);
            float cos = MathF.Cos(rad) * half, sin = MathF.Sin(rad) * half;
            // Half-size axes of the turned square.
            var ax = new Vector3(cos, sin, 0f);
            var ay = new Vector3(-sin, cos, 0f);
            var o = new Vector3(p.Position, 0f);
            int v = builder.AddVertex(o - ax - ay, new Vector2(uv.X, uv.Y), c);
            builder.AddVertex(o - ax + ay, new Vector2(uv.X, uv.W), c);
            builder.AddVertex(o + ax + ay, new Vector2(uv.Z, uv.W), c);
            builder.AddVertex(o + ax - ay, new Vector2(uv.Z, uv.Y), c);
            builder.AddTriangle(v, v + 1, v + 2);
            builder.AddTriangle(v + 2, v + 3, v);
        }
    }
}
