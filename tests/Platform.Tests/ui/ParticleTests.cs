/*
 * Checks the particle system's emission, motion, lifetime, colours, mesh and playback, and the
 * gradient and curve types that drive it. Most tests use a Fixture whose effect emits nothing
 * until the setup callback says so, then advance it either with Run, which calls Simulate
 * directly, or through the host's frames when awake, time scale or frame timing matters. Motion
 * and emission are compared with exact formulas, so results must not depend on the step length.
 * One test draws a real canvas through SoftwareCanvasScene and reads pixels.
 */
using System.Numerics;
using Platform.Headless;
using static Platform.Tests.UI.SoftwareCanvasScene;

namespace Platform.Tests.UI;

public class ParticleTests
{
    /// <summary>An overlay canvas without scaling (canvas units are pixels) holding one effect at its centre, not yet playing.</summary>
    private sealed class Fixture : IDisposable
    {
        /// <summary>Disposes the host, which fails the test on an unexpected error line.</summary>
        public void Dispose() => Host.Dispose();

        public HeadlessHost Host { get; } = new(200, 200);
        public UIParticleSystem Effect { get; }

        /// <summary>
        /// The defaults isolate what a test adds: no emission, no speed, and a lifetime of 100 s so
        /// that nothing dies unasked. The callback runs last and can override any of them,
        /// including the seed. The effect's rect is 100 x 60, which the edge shape test relies on.
        /// </summary>
        public Fixture(Action<UIParticleSystem>? setup = null, bool playOnAwake = false)
        {
            var canvas = new GameObject("canvas").AddComponent<Canvas>();
            var go = new GameObject("effect");
            var rt = go.AddComponent<RectTransform>();
            rt.SetParent(canvas.Transform, false);
            rt.SizeDelta = new Vector2(100, 60);
            Effect = go.AddComponent<UIParticleSystem>();
            // Set after the component is added yet still in time, because automatic playing begins
            // only with the first frame.
            Effect.PlayOnAwake = playOnAwake;
            Effect.RandomSeed = 7;
            Effect.EmissionRate = 0;
            Effect.StartLifetime = 100f;
            Effect.StartSpeed = 0f;
            setup?.Invoke(Effect);
        }

        /// <summary>Simulates <paramref name="seconds"/> in steps of <paramref name="step"/> (the last step may be shorter).</summary>
        public void Run(double seconds, double step = 0.1)
        {
            // The small addition guards against rounding: 0.3 / 0.1 is slightly below 3 in
            // floating point and would lose a whole step.
            int n = (int)Math.Floor(seconds / step + 1e-6);
            for (int i = 0; i < n; i++) Effect.Simulate((float)step);
            double rest = seconds - n * step;
            // Covers the remainder, for example a run of 0.05 with the default step, where the
            // loop makes no pass at all. Tiny or negative remainders from rounding are skipped.
            if (rest > 1e-6) Effect.Simulate((float)rest);
        }
    }

    /// <summary>
    /// Burst times such as 0.45 fall inside a step of 0.1, so the burst must be found within the
    /// interval and not only at step boundaries. With looping, 3.5 s contain four bursts of 7,
    /// hence 28.
    /// </summary>
    [Theory]
    [InlineData(0.45f, false, 0.4, 0)]
    [InlineData(0.45f, false, 0.5, 7)]
    [InlineData(0f, false, 0.1, 7)]
    [InlineData(1f, false, 1.0, 7)]      // a burst at the very end of a single cycle still fires
    [InlineData(0.45f, false, 3.5, 7)]   // once only
    [InlineData(0.45f, true, 3.5, 28)]   // again in every cycle: 0.45, 1.45, 2.45, 3.45
    public void A_burst_emits_exactly_its_count_at_its_time(float time, bool loop, double run, int expected)
    {
        using var f = new Fixture(e => { e.Duration = 1f; e.Loop = loop; e.Bursts.Add(new ParticleBurst(time, 7)); });
        f.Effect.Play();
        f.Run(run);
        Assert.Equal(expected, f.Effect.ParticleCount);
        // Age counts from the burst's own moment, not from the end of the step: after 0.5 s a
        // burst at 0.45 is 0.05 old. The looping case is left out because its particles have four
        // different ages.
        if (expected == 7)
            foreach (var p in f.Effect.Particles) Assert.Equal((float)(run - time), p.Age, 3);
    }

    [Theory]
    [InlineData(10f, 3.0, 1.0 / 60)]
    [InlineData(25f, 2.0, 0.1)]
    [InlineData(7f, 1.5, 0.5)]
    [InlineData(120f, 1.0, 1.0 / 30)]
    public void Rate_emission_gives_rate_times_seconds(float rate, double seconds, double step)
    {
        using var f = new Fixture(e => { e.Duration = 10f; e.EmissionRate = rate; });
        f.Effect.Play();
        f.Run(seconds, step);
        // One particle of slack allows for rounding when an emission moment coincides with the end
        // of the run.
        Assert.InRange(f.Effect.ParticleCount, rate * seconds - 1, rate * seconds + 1);
        // Each particle is as old as the time since its emission moment, whatever the frame length.
        var ps = f.Effect.Particles;
        // Particles are listed oldest first and the first one appears after one full interval. At
        // a rate of 25 it is born at 0.04 s, so after 2 s its age is 1.96.
        for (int i = 0; i < ps.Length; i++) Assert.Equal(seconds - (i + 1) / rate, ps[i].Age, 3);
    }

    [Fact]
    public void Particles_die_at_their_lifetime()
    {
        using var f = new Fixture(e => { e.StartLifetime = new FloatRange(0.5f, 1.5f); e.Bursts.Add(new ParticleBurst(0, 40)); });
        f.Effect.Play();
        // Long enough for the burst at time 0 to fire and well short of the minimum lifetime of
        // 0.5, so the lifetimes recorded next include all 40 particles.
        f.Run(0.05);
        var lifetimes = f.Effect.Particles.ToArray().Select(p => p.Lifetime).ToArray();
        Assert.Equal(40, lifetimes.Length);
        Assert.All(lifetimes, l => Assert.InRange(l, 0.5f, 1.5f));
        Assert.True(lifetimes.Max() - lifetimes.Min() > 0.5f, "lifetimes drawn from the range");
        for (double t = 0.1; t <= 1.6; t += 0.1)
        {
            f.Run(0.1);
            // Total simulated time: the passes of this loop plus the first 0.05 s.
            double now = t + 0.05;
            // The expected survivors come from the recorded lifetimes, so the test needs no
            // knowledge of the random values. The slack of 1e-4 treats a lifetime practically
            // equal to the current time as expired.
            Assert.Equal(lifetimes.Count(l => l > now + 1e-4), f.Effect.ParticleCount);
            foreach (var p in f.Effect.Particles) Assert.True(p.Age < p.Lifetime);
        }
        // At least 1.55 s have passed by now, more than the longest possible lifetime of 1.5.
        Assert.Equal(0, f.Effect.ParticleCount);
    }

    /// <summary>
    /// Gravity alone gives -100 x 1² / 2 = -50, and a start speed of 100 lifts that to 50. The same
    /// case with steps of 1/60 and 0.25 must agree, which a simple step by step sum of velocities
    /// would not achieve.
    /// </summary>
    [Theory]
    // gravity y, damping, start speed up, step, expected y after 1 s (closed form: no drift with the step)
    [InlineData(-100f, 0f, 0f, 1.0 / 60, -50f)]
    [InlineData(-100f, 0f, 0f, 0.25, -50f)]
    [InlineData(-100f, 0f, 100f, 0.1, 50f)]
    [InlineData(0f, 2f, 100f, 1.0 / 60, 43.233235f)]   // 100 (1 − e^−2) / 2
    [InlineData(0f, 2f, 100f, 0.5, 43.233235f)]
    public void Gravity_and_damping_move_particles(float gravity, float damping, float speed, double step, float expectedY)
    {
        using var f = new Fixture(e =>
        {
            // A cone with no opening angle, pointed at 90 degrees, shoots straight up, so the
            // start speed is purely vertical.
            e.Shape = ParticleShape.Cone; e.ShapeAngle = 0f; e.ShapeDirection = 90f;
            e.StartSpeed = speed; e.Gravity = new Vector2(0, gravity); e.Damping = damping;
        });
        // Emit works without Play: the particle moves and ages although the system is not playing.
        f.Effect.Emit(1);
        f.Run(1.0, step);
        var p = f.Effect.Particles[0];
        Assert.Equal(0f, p.Position.X, 3);
        Assert.Equal(expectedY, p.Position.Y, 2);
        if (gravity < 0 && speed == 0) Assert.True(p.Velocity.Y < 0);
        // Damping shrinks the speed exponentially, so after one second at 2 it is 100 x e^-2,
        // about 13.5.
        if (damping > 0) Assert.Equal(100f * MathF.Exp(-2f), p.Velocity.Y, 2);
    }

    /// <summary>
    /// At a quarter of the lifetime the size curve from 1 to 3 gives 1.5, and green and blue have
    /// fallen from 1 to 0.75. Alpha has fallen likewise and is multiplied by the graphic's own 0.5.
    /// </summary>
    [Fact]
    public void Colour_and_size_over_lifetime_are_applied_to_the_quads()
    {
        using var f = new Fixture(e =>
        {
            e.StartLifetime = 2f; e.StartSize = 10f; e.StartColor = new Color(1, 1, 1, 1);
            e.Color = new Color(1, 1, 1, 0.5f);
            e.ColorOverLifetime = new Gradient(new GradientKey(0, Color.White), new GradientKey(1, new Color(1, 0, 0, 0)));
            e.SizeOverLifetime = AnimationCurve.Linear(0, 1, 1, 3);
        });
        f.Effect.Emit(1);
        f.Run(0.5);   // a quarter of its life
        var mesh = f.Effect.BuildMesh();
        Assert.Equal(4, mesh.VertexCount);
        // Vertices 0 and 2 are opposite corners. Using their difference cancels the position of
        // the effect on the canvas.
        Assert.Equal(15f, mesh.Positions[2].X - mesh.Positions[0].X, 3);   // 10 × 1.5
        Assert.Equal(15f, mesh.Positions[2].Y - mesh.Positions[0].Y, 3);
        var c = mesh.Colors[0];
        Assert.Equal(1f, c.R, 3);
        Assert.Equal(0.75f, c.G, 3);
        Assert.Equal(0.75f, c.B, 3);
        Assert.Equal(0.5f * 0.75f, c.A, 3);   // graphic alpha × gradient alpha
    }

    [Fact]
    public void The_mesh_has_one_turned_square_per_live_particle_centred_on_it()
    {
        using var f = new Fixture(e =>
        {
            e.StartSpeed = new FloatRange(20f, 80f); e.StartSize = new FloatRange(4f, 12f);
            e.StartRotation = new FloatRange(0f, 360f); e.RotationSpeed = new FloatRange(-90f, 90f);
            e.EmissionRate = 30f;
        });
        f.Effect.Play();
        f.Run(1.3);
        int n = f.Effect.ParticleCount;
        // 30 per second for 1.3 s is 39, give or take one at the boundary.
        Assert.InRange(n, 38, 40);
        var builder = new UIMeshBuilder();
        // Filling a builder directly yields positions in the effect's own space, so they can be
        // compared with Particle positions without a transform.
        f.Effect.PopulateMesh(builder, Color.White);
        Assert.Equal(4 * n, builder.VertexCount);
        Assert.Equal(6 * n, builder.IndexCount);
        var ps = f.Effect.Particles;
        for (int i = 0; i < n; i++)
        {
            // Quads follow the order of Particles, four vertices apiece, so quad i starts at
            // vertex 4i.
            var q = Enumerable.Range(4 * i, 4).Select(k => builder.Positions[k]).ToArray();
            var centre = (q[0] + q[1] + q[2] + q[3]) / 4;
            Assert.True(Vector2.Distance(ps[i].Position, new Vector2(centre.X, centre.Y)) < 1e-3f);
            // Vertices run around the square, so neighbours form its sides, with the last joined
            // to the first. Side lengths do not change under rotation, so the random angle need
            // not be known.
            for (int k = 0; k < 4; k++)
                Assert.Equal(ps[i].StartSize, Vector3.Distance(q[k], q[(k + 1) % 4]), 1e-3);
        }
    }

    [Fact]
    public void Max_particles_caps_the_pool()
    {
        using var f = new Fixture(e => { e.MaxParticles = 20; e.Bursts.Add(new ParticleBurst(0, 50)); e.EmissionRate = 10; });
        f.Effect.Play();
        // The burst of 50 is cut to 20, and the continuous emission adds nothing while the pool is
        // full.
        f.Run(1.0);
        Assert.Equal(20, f.Effect.ParticleCount);
        // Lowering the limit removes surplus particles at once, before any further simulation, and
        // the limit still holds afterwards.
        f.Effect.MaxParticles = 5;
        Assert.Equal(5, f.Effect.ParticleCount);
        f.Run(1.0);
        Assert.Equal(5, f.Effect.ParticleCount);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Stop_ends_emission_and_clear_removes_live_particles(bool clear)
    {
        using var f = new Fixture(e => { e.StartLifetime = 1f; e.EmissionRate = 20f; });
        f.Effect.Play();
        f.Run(0.5);
        int before = f.Effect.ParticleCount;
        // Without clearing, live particles finish their lives, so IsPlaying and IsAlive differ;
        // with clearing both turn false immediately.
        f.Effect.Stop(clear);
        Assert.False(f.Effect.IsPlaying);
        Assert.Equal(clear ? 0 : before, f.Effect.ParticleCount);
        Assert.Equal(!clear, f.Effect.IsAlive);
        f.Run(0.3);
        Assert.Equal(clear ? 0 : before, f.Effect.ParticleCount);   // none new; none old enough to die yet
        // The youngest particle was born by 0.5 s and 1.6 s have now passed, so all have exceeded
        // their lifetime of 1.
        f.Run(0.8);
        Assert.False(f.Effect.IsAlive);
    }

    [Fact]
    public void A_single_cycle_played_on_awake_ends_after_duration_and_the_longest_lifetime()
    {
        using var f = new Fixture(e =>
        {
            e.Loop = false; e.Duration = 2f; e.EmissionRate = 10f; e.StartLifetime = new FloatRange(0.5f, 1.5f);
        }, playOnAwake: true);
        // Asking for play on awake has no effect until the host runs its first frame.
        Assert.False(f.Effect.IsPlaying);
        f.Host.Step();
        Assert.True(f.Effect.IsPlaying);
        f.Host.RunSeconds(2.05f);
        // The cycle of 2 s is over, so emission has ended, but the latest particles are younger
        // than the minimum lifetime of 0.5 and keep the effect alive.
        Assert.False(f.Effect.IsPlaying);
        Assert.True(f.Effect.IsAlive);
        // The last possible birth is at 2 s and the longest life 1.5 s, so nothing can outlast 3.5
        // s; about 3.55 s have passed.
        f.Host.RunSeconds(1.5f);
        Assert.False(f.Effect.IsAlive);
        Assert.Equal(0, f.Effect.ParticleCount);
        f.Host.RunSeconds(1f);
        Assert.False(f.Effect.IsPlaying);   // does not restart by itself
    }

    [Fact]
    public void Play_on_awake_off_waits_for_play()
    {
        using var f = new Fixture(e => e.EmissionRate = 50f);
        f.Host.RunFrames(30);
        Assert.False(f.Effect.IsAlive);
        f.Effect.Play();
        f.Host.RunFrames(30);
        // The 30 frames make half a second, so a rate of 50 gives about 25. Had the frames before
        // Play counted, there would be about twice as many.
        Assert.InRange(f.Effect.ParticleCount, 24, 26);
    }

    /// <summary>
    /// 60 frames last one second of unscaled time, which gives 30 particles at a rate of 30. In
    /// scaled time no time passes and nothing is emitted.
    /// </summary>
    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 30)]
    public void Unscaled_time_keeps_running_at_time_scale_zero(bool unscaled, int expected)
    {
        using var f = new Fixture(e => { e.EmissionRate = 30f; e.UseUnscaledTime = unscaled; });
        f.Effect.Play();
        Time.TimeScale = 0f;
        f.Host.RunFrames(60);
        Assert.InRange(f.Effect.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void A_seed_repeats_the_particles_and_another_seed_does_not()
    {
        // Builds a separate engine and effect for a seed and returns copied positions, so they
        // remain usable after the fixture is disposed.
        Vector2[] RunWith(int seed)
        {
            using var f = new Fixture(e =>
            {
                e.RandomSeed = seed; e.StartSpeed = new FloatRange(10f, 200f); e.Bursts.Add(new ParticleBurst(0, 12));
                e.Gravity = new Vector2(0, -300); e.Damping = 0.5f;
            });
            f.Effect.Play();
            f.Run(0.7, 1.0 / 60);
            return f.Effect.Particles.ToArray().Select(p => p.Position).ToArray();
        }
        var a = RunWith(3);
        // Compared without tolerance: equal seeds and equal steps must give bit for bit equal
        // positions.
        Assert.Equal(a, RunWith(3));
        Assert.NotEqual(a, RunWith(4));
        // Guards against a generator that repeats a value, which would also pass the comparison
        // above.
        Assert.Equal(12, a.Distinct().Count());

        // Playing again after clearing repeats the same sequence.
        using var g = new Fixture(e => { e.RandomSeed = 3; e.StartSpeed = new FloatRange(10f, 200f); e.Bursts.Add(new ParticleBurst(0, 12)); e.Loop = false; e.Duration = 0.5f; });
        g.Effect.Play();
        g.Run(0.2);
        var first = g.Effect.Particles.ToArray().Select(p => p.Position).ToArray();
        g.Effect.Stop(clear: true);
        // Play after a clearing stop has to start the random sequence from the seed again;
        // continuing it would give other positions.
        g.Effect.Play();
        g.Run(0.2);
        Assert.Equal(first, g.Effect.Particles.ToArray().Select(p => p.Position).ToArray());
    }

    [Theory]
    [InlineData(ParticleShape.Point)]
    [InlineData(ParticleShape.Circle)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.RectangleEdge)]
    public void Shapes_place_and_aim_new_particles(ParticleShape shape)
    {
        using var f = new Fixture(e =>
        {
            // All shape settings are given to every shape, and a shape uses only those that
            // concern it. The speed of 10 is divided out below to obtain the direction.
            e.Shape = shape; e.ShapeRadius = 30f; e.ShapeAngle = 20f; e.ShapeDirection = 90f; e.StartSpeed = 10f;
        });
        // Nothing is simulated afterwards, so positions and velocities are those at birth.
        f.Effect.Emit(200);   // the rect is 100 × 60 around the pivot
        foreach (var p in f.Effect.Particles)
        {
            var pos = p.Position;
            var dir = p.Velocity / 10f;
            Assert.Equal(1f, dir.Length(), 3);
            switch (shape)
            {
                case ParticleShape.Point:
                    Assert.Equal(Vector2.Zero, pos);
                    break;
                case ParticleShape.Circle:
                    Assert.True(pos.Length() <= 30f + 1e-3f);
                    Assert.True(Vector2.Dot(Vector2.Normalize(pos), dir) > 0.999f, "outwards from the centre");
                    break;
                case ParticleShape.Cone:
                    // Cone particles start on a line across the firing direction, here horizontal
                    // and 30 to either side. Their angles stay within 20 degrees of 90.
                    Assert.Equal(0f, pos.Y, 4);
                    Assert.InRange(pos.X, -30f, 30f);
                    Assert.InRange(MathF.Atan2(dir.Y, dir.X) * 180f / MathF.PI, 70f - 1e-3f, 110f + 1e-3f);
                    break;
                case ParticleShape.RectangleEdge:
                    // Half the rect is 50 by 30. A particle belongs to an edge if one coordinate
                    // lies on it and the other stays within its length.
                    bool onSide = MathF.Abs(MathF.Abs(pos.X) - 50f) < 1e-3f && MathF.Abs(pos.Y) <= 30f + 1e-3f;
                    bool onTopOrBottom = MathF.Abs(MathF.Abs(pos.Y) - 30f) < 1e-3f && MathF.Abs(pos.X) <= 50f + 1e-3f;
                    Assert.True(onSide || onTopOrBottom, $"{pos} on the edge");
                    // The direction is the edge's normal, not the ray from the centre. At a corner
                    // both flags can be true, and the side edge is then taken.
                    var outward = onSide ? new Vector2(MathF.Sign(pos.X), 0) : new Vector2(0, MathF.Sign(pos.Y));
                    Assert.Equal(outward, dir);
                    break;
            }
        }
        if (shape != ParticleShape.Point)
        {
            // Spread over the shape, not stuck at one spot.
            var xs = f.Effect.Particles.ToArray().Select(p => p.Position.X).ToArray();
            // The shapes are 60 or 100 units wide, so 200 random particles cover far more than 40.
            Assert.True(xs.Max() - xs.Min() > 40f);
        }
    }

    [Fact]
    public void Particles_show_on_the_screen_inside_the_canvas()
    {
        using var s = new SoftwareCanvasScene();
        var canvas = s.Overlay("overlay");
        var rt = SoftwareCanvasScene.Rect("effect", canvas.Transform, new Rect(40, 30, 0, 0));
        var effect = rt.GameObject.AddComponent<UIParticleSystem>();
        effect.RandomSeed = 1;
        effect.EmissionRate = 0;
        effect.StartSpeed = 0f;
        effect.StartSize = 12f;
        effect.StartColor = new Color(1, 0, 0, 1);
        effect.Bursts.Add(new ParticleBurst(0, 1));

        // Play is never called here: the capture runs the effect, which starts by itself and fires
        // its burst at time 0.
        var shot = s.Capture();
        Assert.Equal(1, effect.ParticleCount);
        Assert.Equal(new Color32(255, 0, 0, 255), At(shot, 40, 30));
        // The particle is 12 wide, so it reaches 6 from its centre at (40, 30). A pixel 5 away on
        // both axes is inside, while x = 47 is 7 away and stays black.
        Assert.Equal(new Color32(255, 0, 0, 255), At(shot, 45, 25));
        Assert.Equal(Black, At(shot, 47, 30));
        Assert.Equal(Black, At(shot, 100, 80));

        effect.Stop(clear: true);
        // The next capture must not start the effect again, or the particle would reappear.
        Assert.Equal(Black, At(s.Capture(), 40, 30));
    }

    /// <summary>
    /// Outside the range of the keys the nearest key's value holds, as the rows for -1 and 2 show.
    /// Between keys the blend is linear: at 0.25 red is halfway from 0 at 0 to 1 at 0.5.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0f, 1f)]
    [InlineData(0f, 0f, 1f)]
    [InlineData(0.25f, 0.5f, 0.75f)]
    [InlineData(0.5f, 1f, 0.5f)]      // two keys at one time: a sharp step, the first key up to it
    [InlineData(0.75f, 1f, 0.25f)]
    [InlineData(2f, 1f, 0f)]
    public void Gradient_and_curve_blend_between_their_keys(float t, float red, float curve)
    {
        // Keys given out of order on purpose.
        var gradient = new Gradient(new GradientKey(1f, new Color(1, 0, 0, 1)), new GradientKey(0f, new Color(0, 0, 0, 1)),
            new GradientKey(0.5f, new Color(1, 0, 0, 1)));
        Assert.Equal(red, gradient.Evaluate(t).R, 4);
        var c = new AnimationCurve(new Keyframe(1f, 0f), new Keyframe(0f, 1f), new Keyframe(0.5f, 0.5f), new Keyframe(0.5f, 0.5f));
        Assert.Equal(curve, c.Evaluate(t), 4);
        // Without keys the results are white and 1, which leave a colour or size unchanged when
        // multiplied.
        Assert.Equal(Color.White, new Gradient().Evaluate(t));
        Assert.Equal(1f, new AnimationCurve().Evaluate(t));
    }
}
