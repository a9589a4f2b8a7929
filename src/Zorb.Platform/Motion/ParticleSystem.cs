namespace Zorb.Platform.Motion;

/// <summary>
/// A simple 2D particle effect in canvas space: a burst at the start of each cycle and a steady
/// emission during it, each particle flying out in a cone, falling with gravity, and growing and
/// fading from its start to its end look over its lifetime. Simulated after Update on the engine
/// clock with a seeded generator, so a run is the same every time; the host draws <see cref="particles"/>.
/// </summary>
public sealed class ParticleSystem : Behaviour
{
    /// <summary>Seconds of one cycle.</summary>
    public float duration = 1f;
    /// <summary>Starts a new cycle (and burst) at the end of each one until stopped.</summary>
    public bool loop;
    /// <summary>Plays each time the object becomes active.</summary>
    public bool playOnAwake = true;
    /// <summary>Particles emitted at once at the start of each cycle.</summary>
    public int burstCount = 10;
    /// <summary>Particles per second during a cycle.</summary>
    public float emissionRate;
    /// <summary>Seconds a particle lives.</summary>
    public float lifetime = 1f;
    /// <summary>Canvas units per second.</summary>
    public float startSpeed = 200f;
    /// <summary>0 to 1: each particle's speed is the start speed times 1 ± up to this.</summary>
    public float speedVariation;
    /// <summary>Degrees of the cone's middle: 0 right, 90 up.</summary>
    public float direction = 90f;
    /// <summary>Degrees of the cone's width; 360 sends particles every way.</summary>
    public float spreadAngle = 360f;
    /// <summary>Particles start anywhere within this distance of the emitter.</summary>
    public float radius;
    public float startSize = 16f;
    public float endSize = 16f;
    public Color startColor = Color.white;
    public Color endColor = new(1f, 1f, 1f, 0f);
    /// <summary>Canvas units per second squared, pulling down.</summary>
    public float gravity;
    /// <summary>Degrees at birth, plus up to <see cref="rotationVariation"/> more.</summary>
    public float startRotation;
    public float rotationVariation;
    /// <summary>Degrees per second.</summary>
    public float rotationSpeed;
    /// <summary>The picture each particle shows, a content path; empty draws a soft dot.</summary>
    public string sprite = "";
    public int maxParticles = 200;
    /// <summary>Seed of the generator; each Play starts from it. 0 uses a fixed default.</summary>
    public int seed;
    public bool useUnscaledTime;
    /// <summary>When set, the host draws only inside <see cref="clipRect"/> (world units), e.g. inside a scrolling list.</summary>
    public bool useClipRect;
    public Rect clipRect;

    Particle[] buffer = [];
    int count;
    double cycleTime;
    double emitCarry;
    bool emitting, playing;
    uint rng = 1;
    int playFrame = -1;

    static readonly List<ParticleSystem> live = new();
    static readonly List<ParticleSystem> snapshot = new();

    static ParticleSystem()
    {
        Engine.PostUpdate += StepAll;
        Engine.RegisterReset(static () => { live.Clear(); snapshot.Clear(); });
    }

    /// <summary>The enabled effects, in the order they were enabled; a host may draw from it.</summary>
    internal static IReadOnlyList<ParticleSystem> Live => live;

    /// <summary>From Play until stopped, or until a cycle that does not loop has ended and its particles died.</summary>
    public bool isPlaying => playing;

    /// <summary>Whether new particles are still being emitted.</summary>
    public bool isEmitting => emitting;

    public int particleCount => count;

    /// <summary>The live particles, oldest first; valid until the next frame.</summary>
    public ReadOnlySpan<Particle> particles => buffer.AsSpan(0, count);

    public bool IsAlive() => emitting || count > 0;

    /// <summary>Starts a cycle with its burst at once; does nothing while already emitting.</summary>
    public void Play()
    {
        if (emitting) return;
        rng = seed != 0 ? (uint)seed : 0x9E3779B9u;
        cycleTime = 0;
        emitCarry = 0;
        emitting = true;
        playing = true;
        playFrame = Time.frameCount;
        Emit(burstCount);
    }

    /// <summary>Stops emitting; the particles in flight live out their lifetime unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        emitting = false;
        playing = false;
        if (clear) Clear();
    }

    public void Clear()
    {
        if (count > 0) Redraw.Mark();
        count = 0;
    }

    /// <summary>Emits particles now, beyond the burst and the rate.</summary>
    public void Emit(int particleCount)
    {
        int room = Math.Max(0, maxParticles) - count;
        int n = Math.Min(particleCount, room);
        if (n <= 0) return;
        Redraw.Mark();
        if (buffer.Length < count + n)
            Array.Resize(ref buffer, Math.Min(Math.Max(maxParticles, 1), Math.Max(count + n, buffer.Length * 2)));
        var origin = transform.position;
        for (int i = 0; i < n; i++)
        {
            float angle = (direction + (Random01() - 0.5f) * spreadAngle) * Mathf.Deg2Rad;
            float speed = startSpeed * (1f + (Random01() * 2f - 1f) * speedVariation);
            var start = new Vector2(origin.X, origin.Y);
            if (radius > 0)
            {
                float a = Random01() * MathF.Tau;
                float r = radius * MathF.Sqrt(Random01());
                start += new Vector2(MathF.Cos(a), MathF.Sin(a)) * r;
            }
            buffer[count++] = new Particle
            {
                position = start,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                size = startSize,
                color = startColor,
                rotation = startRotation + Random01() * rotationVariation,
                age = 0,
                lifetime = MathF.Max(lifetime, 1e-4f),
            };
        }
    }

    protected internal override void OnEnable()
    {
        live.Add(this);
        transform.MarkBoundsStale();  // its particles fly beyond any rectangle: the draw list must not cull its subtree
        if (playOnAwake) Play();
    }

    protected internal override void OnDisable()
    {
        live.Remove(this);
        Stop(clear: true);
    }

    protected internal override void OnCloned()
    {
        buffer = [];
        count = 0;
        emitting = playing = false;
        cycleTime = emitCarry = 0;
        playFrame = -1;
    }

    static void StepAll()
    {
        if (live.Count == 0) return;
        snapshot.Clear();
        snapshot.AddRange(live);
        int frame = Time.frameCount;
        foreach (var ps in snapshot)
        {
            if (ps.playFrame == frame || !ps.isActiveAndEnabled || (!ps.emitting && ps.count == 0)) continue;
            Redraw.Mark();
            ps.Simulate(ps.useUnscaledTime ? Time.unscaledDeltaTime : Time.deltaTime);
        }
        snapshot.Clear();
    }

    /// <summary>Advances the effect by <paramref name="dt"/> seconds.</summary>
    internal void Simulate(float dt)
    {
        if (dt <= 0) return;
        Age(dt);
        if (emitting) EmitOverTime(dt);
        if (!emitting && count == 0) playing = false;
    }

    void Age(float dt)
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var p = buffer[r];
            p.age += dt;
            // A small tolerance so a lifetime of whole frames ends on its frame despite float steps.
            if (p.age >= p.lifetime - 1e-5f) continue;
            p.velocity.Y -= gravity * dt;
            p.position += p.velocity * dt;
            p.rotation += rotationSpeed * dt;
            float t = p.age / p.lifetime;
            p.size = startSize + (endSize - startSize) * t;
            p.color = Color.LerpUnclamped(startColor, endColor, t);
            buffer[w++] = p;
        }
        count = w;
    }

    void EmitOverTime(float dt)
    {
        double cycle = Math.Max(duration, 1e-4);
        double before = cycleTime;
        cycleTime += dt;
        double within = Math.Min(cycleTime, cycle) - Math.Min(before, cycle);
        if (emissionRate > 0 && within > 0)
        {
            emitCarry += emissionRate * within;
            int n = (int)Math.Floor(emitCarry + 1e-6);
            emitCarry -= n;
            Emit(n);
        }
        if (cycleTime < cycle - 1e-5) return;
        if (loop)
        {
            cycleTime = Math.Max(0, cycleTime - cycle);
            Emit(burstCount);
        }
        else emitting = false;
    }

    float Random01()
    {
        uint x = rng;
        x ^= x << 13;
        x ^= x >> 17;
        x ^= x << 5;
        rng = x;
        return (x >> 8) * (1f / 16777216f);
    }
}
