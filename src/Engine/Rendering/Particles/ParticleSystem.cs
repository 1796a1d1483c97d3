namespace Engine;

/// <summary>
/// Emits, moves and draws particles: each frame (after LateUpdate) it ages its particles by the frame's scaled time
/// times <see cref="MainModule.simulationSpeed"/>, pulls them by gravity, then emits at its rate and bursts from its
/// shape. Its random choices come from its own seeded sequence, so a seed replays the same particles. It is its own
/// renderer: it draws its particles as squares facing each camera, with its material (unlit, transparent, a soft dot by default) tinted by
/// each particle's colour. The settings live in the module structs, which write through to the system:
/// <c>var main = ps.main; main.startSpeed = 5;</c> (C# takes no assignment to a member of a returned struct).
/// </summary>
public sealed partial class ParticleSystem : Renderer
{
    /// <summary>The most particles one system can hold, whatever a script asks for.</summary>
    public const int MaxParticlesLimit = 100_000;

    /// <summary>The shortest cycle.</summary>
    public const float MinDuration = 0.05f;

    private const float Gravity = 9.81f;
    private const int MaxBursts = 1_000;

    // A burst with a tiny interval and a long frame fires at most this often per frame; the rest are skipped.
    private const int MaxFiresPerFrame = 1_000;

    private static readonly Material defaultMaterial = new(Shader.Find("Sprites/Default")!)
    {
        name = "Default-Particle",
        mainTexture = SoftDot.Make(),
    };

    [NonSerialized]
    private readonly CameraMeshes meshes = new("Particles");

    // What is playing now; a copy of the object starts from rest with its own seed.
    [NonSerialized]
    private Particle[] particles = [];

    [NonSerialized]
    private int m_particleCount;

    // Where the buffer's room came from: the loop this system first emitted in.
    [NonSerialized]
    private ParticleBudget? budget;

    [NonSerialized]
    private PlayState state = PlayState.Stopped;

    [NonSerialized]
    private bool emitting;

    [NonSerialized]
    private float m_time;

    [NonSerialized]
    private double rateRemainder;

    [NonSerialized]
    private int[] burstFirings = [];

    [NonSerialized]
    private ParticleRandom random;

    internal float m_duration = 5f;
    internal bool m_loop = true;
    internal MinMaxCurve m_startLifetime = 5f;
    internal MinMaxCurve m_startSpeed = 5f;
    internal MinMaxCurve m_startSize = 1f;
    internal MinMaxGradient m_startColor = Color.white;
    internal MinMaxCurve m_startRotation = 0f;
    internal MinMaxCurve m_gravityModifier = 0f;
    internal ParticleSystemSimulationSpace m_simulationSpace = ParticleSystemSimulationSpace.Local;
    internal float m_simulationSpeed = 1f;
    internal int m_maxParticles = 1000;
    internal bool m_playOnAwake = true;
    internal bool m_emissionEnabled = true;
    internal MinMaxCurve m_rateOverTime = 10f;
    internal Burst[] m_bursts = [];
    internal bool m_shapeEnabled = true;
    internal ParticleSystemShapeType m_shapeType = ParticleSystemShapeType.Cone;
    internal float m_shapeAngle = 25f;
    internal float m_shapeRadius = 1f;
    internal Vector3 m_shapeScale = Vector3.one;
    internal bool m_colorOverLifetimeEnabled;
    internal Color m_colorAtBirth = Color.white;
    internal Color m_colorAtDeath = Color.white;
    internal bool m_sizeOverLifetimeEnabled;
    internal float m_sizeAtBirth = 1f;
    internal float m_sizeAtDeath = 1f;

    private enum PlayState { Stopped, Playing, Paused }

    // Each call hands out a fresh view of this system: a module struct holds no settings of its own, so a copy, a
    // boxed copy in a script or one kept for later all write through to the system.
    public MainModule main => new(this);

    public EmissionModule emission => new(this);

    public ShapeModule shape => new(this);

    public ColorOverLifetimeModule colorOverLifetime => new(this);

    public SizeOverLifetimeModule sizeOverLifetime => new(this);

    /// <summary>True from <see cref="Play"/> until it is stopped and its last particle has died; also while paused.</summary>
    public bool isPlaying => state != PlayState.Stopped;

    public bool isPaused => state == PlayState.Paused;

    public bool isStopped => state == PlayState.Stopped;

    /// <summary>Whether it is playing and still emitting (a stopped or finished system lets its particles die out).</summary>
    public bool isEmitting => state != PlayState.Stopped && emitting;

    public int particleCount => m_particleCount;

    /// <summary>Seconds into the current cycle.</summary>
    public float time
    {
        get => m_time;
        set => m_time = Math.Clamp(value, 0f, m_duration);
    }

    /// <summary>Picks a new seed from the engine's random source at each start from rest, instead of <see cref="randomSeed"/>.</summary>
    public bool useAutoRandomSeed { get; set; } = true;

    /// <summary>The seed each start from rest uses when <see cref="useAutoRandomSeed"/> is off.</summary>
    public uint randomSeed { get; set; }

    public override Bounds bounds
    {
        get
        {
            if (m_particleCount == 0)
                return new Bounds(transform.position, Vector3.zero);
            var toWorld = transform.localToWorldMatrix;
            bool local = m_simulationSpace == ParticleSystemSimulationSpace.Local;
            var first = local ? toWorld.MultiplyPoint3x4(particles[0].position) : particles[0].position;
            Vector3 min = first, max = first;
            float reach = 0f;
            for (int i = 0; i < m_particleCount; i++)
            {
                ref var p = ref particles[i];
                var at = local ? toWorld.MultiplyPoint3x4(p.position) : p.position;
                min = Vector3.Min(min, at);
                max = Vector3.Max(max, at);
                reach = MathF.Max(reach, MathF.Abs(SizeOf(p)));
            }
            var box = new Bounds();
            box.SetMinMax(min, max);
            // A turned square reaches out half its diagonal.
            box.Expand(reach * MathF.Sqrt(2f));
            return box;
        }
    }

    public override Bounds localBounds => TransformBounds(bounds, transform.worldToLocalMatrix);

    internal override Mesh? DrawnMesh => null;

    internal override Matrix4x4 DrawMatrix => Matrix4x4.identity;

    internal override Material? DrawMaterial => base.DrawMaterial ?? defaultMaterial;

    /// <summary>Starts playing from the beginning of a cycle, or resumes a paused system.</summary>
    public void Play(bool withChildren = true)
    {
        if (state == PlayState.Paused)
        {
            state = PlayState.Playing;
        }
        else if (state == PlayState.Stopped || !emitting)
        {
            if (state == PlayState.Stopped)
                Reseed();
            Restart();
        }
        if (withChildren)
            ForChildren(static child => child.Play(false));
    }

    /// <summary>Stops emitting; with <see cref="ParticleSystemStopBehavior.StopEmittingAndClear"/> it also removes every particle.</summary>
    public void Stop(bool withChildren = true, ParticleSystemStopBehavior stopBehavior = ParticleSystemStopBehavior.StopEmitting)
    {
        emitting = false;
        if (stopBehavior == ParticleSystemStopBehavior.StopEmittingAndClear)
            m_particleCount = 0;
        if (m_particleCount == 0)
            Rest();
        if (withChildren)
            ForChildren(child => child.Stop(false, stopBehavior));
    }

    /// <summary>Freezes the system where it is until <see cref="Play"/>.</summary>
    public void Pause(bool withChildren = true)
    {
        if (state == PlayState.Playing)
            state = PlayState.Paused;
        if (withChildren)
            ForChildren(static child => child.Pause(false));
    }

    /// <summary>Removes every particle; a playing system goes on emitting.</summary>
    public void Clear(bool withChildren = true)
    {
        m_particleCount = 0;
        if (withChildren)
            ForChildren(static child => child.Clear(false));
    }

    /// <summary>Emits <paramref name="count"/> particles now from the shape, playing or not, as far as <see cref="MainModule.maxParticles"/> allows.</summary>
    public void Emit(int count)
    {
        for (int i = 0; i < count && EmitOne(); i++)
        {
        }
    }

    /// <summary>Copies the living particles into the array as far as it reaches; returns how many it copied.</summary>
    public int GetParticles(Particle[] destination)
    {
        ArgumentNullException.ThrowIfNull(destination);
        int count = Math.Min(destination.Length, m_particleCount);
        Array.Copy(particles, destination, count);
        return count;
    }

    /// <summary>Replaces the particles with the first <paramref name="size"/> of the array, up to <see cref="MainModule.maxParticles"/> and the room all systems share.</summary>
    public void SetParticles(Particle[] source, int size = -1)
    {
        ArgumentNullException.ThrowIfNull(source);
        int count = Math.Min(Math.Min(size < 0 ? source.Length : size, source.Length), m_maxParticles);
        EnsureCapacity(count);
        count = Math.Min(count, particles.Length);
        Array.Copy(source, particles, count);
        m_particleCount = count;
    }

    /// <summary>Runs one frame of every enabled system.</summary>
    internal static void SimulateAll(List<ParticleSystem> systems, float deltaTime)
    {
        foreach (var system in systems)
        {
            if (system.IsAlive)
                system.Simulate(deltaTime * system.m_simulationSpeed);
        }
    }

    internal override void HandleAwake()
    {
        if (m_playOnAwake)
            Play(false);
        else
            Reseed();
    }

    internal override void HandleEnable()
    {
        base.HandleEnable();
        EngineLoop.Current.RenderWorld.ParticleSystems.Add(this);
    }

    internal override void HandleDisable()
    {
        base.HandleDisable();
        EngineLoop.Current.RenderWorld.ParticleSystems.Remove(this);
    }

    internal override void HandleDestroy()
    {
        meshes.Destroy();
        ReleaseBuffer();
    }

    internal override Mesh? MeshFor(Camera camera, int pass)
    {
        if (m_particleCount == 0)
            return null;
        var target = meshes.For(pass);
        var view = camera.transform;
        var toWorld = m_simulationSpace == ParticleSystemSimulationSpace.Local ? transform.localToWorldMatrix : Matrix4x4.identity;
        var billboards = new ParticleBillboards(target, view.right, view.up, -view.forward);
        billboards.Begin(m_particleCount);
        for (int i = 0; i < m_particleCount; i++)
        {
            ref var p = ref particles[i];
            billboards.Write(i, toWorld.MultiplyPoint3x4(p.position), SizeOf(p), p.rotation, ColorOf(p));
        }
        billboards.End(m_particleCount);
        return target.Mesh;
    }

    private void Simulate(float dt)
    {
        // A script may set an infinite or undefined speed; such a step is skipped rather than spoiling the clock.
        if (state == PlayState.Paused || !(dt > 0f) || !float.IsFinite(dt))
            return;
        Age(dt);
        if (state == PlayState.Playing && emitting)
            Advance(dt);
        if (!emitting && m_particleCount == 0)
            Rest();
    }

    /// <summary>Ages, pulls and moves the particles; the dead ones leave, the last one taking their place.</summary>
    private void Age(float dt)
    {
        var down = Vector3.down * Gravity;
        if (m_simulationSpace == ParticleSystemSimulationSpace.Local)
            down = transform.InverseTransformDirection(down);
        for (int i = 0; i < m_particleCount;)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f)
            {
                particles[i] = particles[--m_particleCount];
                continue;
            }
            float pull = m_gravityModifier.Evaluate(ParticleRandom.Fraction(p.randomSeed, 1));
            p.velocity += down * (pull * dt);
            p.position += p.velocity * dt;
            i++;
        }
    }

    /// <summary>Moves the cycle clock on, emitting what the rate and the bursts owe for the time passed.</summary>
    private void Advance(float dt)
    {
        float from = m_time, to = m_time + dt;
        if (to >= m_duration)
        {
            EmitBetween(from, m_duration, m_duration - from);
            if (!m_loop)
            {
                m_time = m_duration;
                emitting = false;
                return;
            }
            // A frame longer than a whole cycle skips the cycles in between.
            to = (to - m_duration) % m_duration;
            Array.Clear(burstFirings);
            from = 0f;
        }
        EmitBetween(from, to, to - from);
        m_time = to;
    }

    private void EmitBetween(float from, float to, float seconds)
    {
        if (!m_emissionEnabled)
            return;
        FireBursts(to);
        rateRemainder += MathF.Max(0f, m_rateOverTime.Evaluate(random.Next())) * (double)seconds;
        // The tiny allowance keeps a rate that adds up to a whole number in float steps from losing a particle;
        // what the buffer cannot take is dropped, not owed.
        double due = Math.Floor(rateRemainder + 1e-6);
        rateRemainder = Math.Max(0.0, rateRemainder - due);
        Emit((int)Math.Min(due, m_maxParticles));
    }

    /// <summary>Fires every burst whose next firing falls before <paramref name="until"/> in the cycle.</summary>
    private void FireBursts(float until)
    {
        if (burstFirings.Length != m_bursts.Length)
            burstFirings = new int[m_bursts.Length];
        for (int b = 0; b < m_bursts.Length; b++)
        {
            ref readonly var burst = ref m_bursts[b];
            float interval = MathF.Max(burst.repeatInterval, Burst.MinRepeatInterval);
            int cycles = burst.cycleCount <= 0 ? int.MaxValue : burst.cycleCount;
            if (burst.time >= m_duration || burst.time >= until || burstFirings[b] >= cycles)
                continue;
            long reached = Math.Min((long)((until - burst.time) / interval) + 1, cycles);
            // A firing exactly at the end of the window belongs to the next one.
            if (burst.time + (reached - 1) * interval >= until)
                reached--;
            int fires = (int)Math.Min(reached - burstFirings[b], MaxFiresPerFrame);
            burstFirings[b] = (int)reached;
            for (int f = 0; f < fires; f++)
            {
                if (burst.probability < 1f && random.Next() >= burst.probability)
                    continue;
                Emit((int)MathF.Round(burst.count.Evaluate(random.Next())));
            }
        }
    }

    private bool EmitOne()
    {
        if (m_particleCount >= m_maxParticles || !EnsureCapacity(m_particleCount + 1))
            return false;
        var (position, direction) = ShapeSample();
        if (m_simulationSpace == ParticleSystemSimulationSpace.World)
        {
            position = transform.TransformPoint(position);
            direction = transform.TransformDirection(direction);
        }
        float lifetime = m_startLifetime.Evaluate(random.Next());
        particles[m_particleCount++] = new Particle
        {
            position = position,
            velocity = direction * m_startSpeed.Evaluate(random.Next()),
            startLifetime = lifetime,
            remainingLifetime = lifetime,
            startSize = m_startSize.Evaluate(random.Next()),
            startColor = m_startColor.Evaluate(random.Next()),
            rotation = m_startRotation.Evaluate(random.Next()) * Mathf.Rad2Deg,
            randomSeed = random.NextSeed(),
        };
        return true;
    }

    /// <summary>A start point in the system's space and the unit direction a particle flies from it.</summary>
    private (Vector3 position, Vector3 direction) ShapeSample()
    {
        if (!m_shapeEnabled)
            return (Vector3.zero, Vector3.forward);
        switch (m_shapeType)
        {
            case ParticleSystemShapeType.Sphere:
            {
                var onSphere = OnUnitSphere();
                return (onSphere * (m_shapeRadius * MathF.Cbrt(random.Next())), onSphere);
            }
            case ParticleSystemShapeType.Box:
            {
                var s = m_shapeScale;
                return (new Vector3((random.Next() - 0.5f) * s.x, (random.Next() - 0.5f) * s.y, (random.Next() - 0.5f) * s.z), Vector3.forward);
            }
            default:
            {
                // Even over the base disc; a particle further out leans further, up to the cone's angle at the rim.
                float angle = random.Next() * 2f * MathF.PI;
                float reach = MathF.Sqrt(random.Next());
                float lean = m_shapeAngle * Mathf.Deg2Rad * reach;
                float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
                var position = new Vector3(cos * reach * m_shapeRadius, sin * reach * m_shapeRadius, 0f);
                var direction = new Vector3(cos * MathF.Sin(lean), sin * MathF.Sin(lean), MathF.Cos(lean));
                return (position, direction);
            }
        }
    }

    private Vector3 OnUnitSphere()
    {
        float height = random.Next() * 2f - 1f;
        float angle = random.Next() * 2f * MathF.PI;
        float ring = MathF.Sqrt(MathF.Max(0f, 1f - height * height));
        return new Vector3(MathF.Cos(angle) * ring, height, MathF.Sin(angle) * ring);
    }

    private float SizeOf(in Particle p) => m_sizeOverLifetimeEnabled
        ? p.startSize * Mathf.LerpUnclamped(m_sizeAtBirth, m_sizeAtDeath, p.AgeFraction)
        : p.startSize;

    private Color ColorOf(in Particle p) => m_colorOverLifetimeEnabled
        ? p.startColor * Color.LerpUnclamped(m_colorAtBirth, m_colorAtDeath, p.AgeFraction)
        : p.startColor;

    private void Restart()
    {
        state = PlayState.Playing;
        emitting = true;
        m_time = 0f;
        rateRemainder = 0.0;
        Array.Clear(burstFirings);
    }

    private void Reseed() => random = new ParticleRandom(useAutoRandomSeed ? (uint)Random.Range(int.MinValue, int.MaxValue) : randomSeed);

    /// <summary>Grows the buffer to hold <paramref name="count"/>, or as near as the loop's shared room allows; false when it fell short.</summary>
    private bool EnsureCapacity(int count)
    {
        if (particles.Length >= count)
            return true;
        budget ??= EngineLoop.Current.RenderWorld.ParticleBudget;
        int size = budget.Grow(particles.Length, Math.Min(Math.Max(count, Math.Max(16, particles.Length * 2)), m_maxParticles));
        if (size > particles.Length)
            Array.Resize(ref particles, size);
        return size >= count;
    }

    /// <summary>Stopped with no particle left: the buffer's room goes back to the other systems.</summary>
    private void Rest()
    {
        state = PlayState.Stopped;
        ReleaseBuffer();
    }

    private void ReleaseBuffer()
    {
        budget?.Release(particles.Length);
        particles = [];
    }

    internal void SetMaxParticles(int value)
    {
        if (value < 0 || value > MaxParticlesLimit)
            throw new ArgumentOutOfRangeException(nameof(value), value, $"A particle system holds 0 to {MaxParticlesLimit} particles");
        m_maxParticles = value;
        m_particleCount = Math.Min(m_particleCount, value);
        if (particles.Length <= value)
            return;
        budget?.Release(particles.Length - value);
        Array.Resize(ref particles, value);
    }

    internal void SetBurstCount(int count)
    {
        if (count < 0 || count > MaxBursts)
            throw new ArgumentOutOfRangeException(nameof(count), count, $"A particle system takes 0 to {MaxBursts} bursts");
        if (count != m_bursts.Length)
            Array.Resize(ref m_bursts, count);
    }

    private void ForChildren(Action<ParticleSystem> action)
    {
        for (int i = 0; i < transform.childCount; i++)
        {
            foreach (var child in transform.GetChild(i).gameObject.GetComponentsInChildren<ParticleSystem>(true))
                action(child);
        }
    }
}
