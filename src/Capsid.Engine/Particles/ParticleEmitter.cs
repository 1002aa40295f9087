using System.Numerics;

namespace Capsid.Engine;

/// <summary>Emits bursts of simple particles at the object's position. Particles live in world space on
/// scaled time, grow or shrink and fade from their start to their end look, and are kept in a fixed array of
/// <see cref="maxParticles"/> (extra ones are dropped), so that nothing is allocated once awake.
/// A pooled effect sets <see cref="playOnEnable"/> and <see cref="stopAction"/> to deactivate itself when done.</summary>
public sealed class ParticleEmitter : Renderer
{
    private struct Particle
    {
        public Vector2 position;
        public Vector2 velocity;
        public float age;
        public float lifetime;
    }

    public int burstCount = 20;
    public int maxParticles = 64;
    public float speedMin = 1f;
    public float speedMax = 3f;
    /// <summary>Centre of the emission cone in degrees, counter-clockwise from +x, turned with the object.</summary>
    public float direction = 90f;
    /// <summary>Width of the emission cone in degrees; 360 emits all round.</summary>
    public float spread = 360f;
    public float lifetimeMin = 0.5f;
    public float lifetimeMax = 1f;
    /// <summary>Diameter or side in world units at birth and at death.</summary>
    public float startSize = 0.2f;
    public float endSize = 0f;
    public Color startColor = Color.White;
    public Color endColor = Color.White.WithAlpha(0);
    public ParticleShape shape = ParticleShape.Circle;
    /// <summary>Acceleration in world units per second squared.</summary>
    public Vector2 gravity;
    /// <summary>Plays a burst each time the object is enabled, at the position it has by the end of that frame.</summary>
    public bool playOnEnable;
    public ParticleStopAction stopAction;

    private Particle[] particles = Array.Empty<Particle>();
    private int alive;
    private bool playPending;
    private bool played;

    public int aliveCount => alive;
    /// <summary>True from a burst until its last particle died.</summary>
    public bool isPlaying => played && (alive > 0 || playPending);

    protected override void Awake() => EnsureCapacity();

    // Room for the particles when built, also inactive (an explosion shown once): not at its first show in play.
    protected internal override void OnBuilt() => EnsureCapacity();

    private void EnsureCapacity()
    {
        if (particles.Length != Math.Max(maxParticles, 0)) particles = new Particle[Math.Max(maxParticles, 0)];
        if (alive > particles.Length) alive = particles.Length;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        if (playOnEnable)
        {
            // A pool activates an effect before placing it: wait for the end of the frame to emit.
            Clear();
            playPending = true;
            played = true;
        }
    }

    /// <summary>Emits one burst of <see cref="burstCount"/> particles now.</summary>
    public void Play()
    {
        playPending = false;
        played = true;
        Emit(burstCount);
    }

    /// <summary>Emits <paramref name="count"/> particles now, as many as there is room for.</summary>
    public void Emit(int count)
    {
        if (particles.Length != maxParticles) EnsureCapacity();
        var origin = transform.position.XY();
        float baseAngle = direction + transform.eulerZ;
        for (int i = 0; i < count && alive < particles.Length; i++)
        {
            float angle = (baseAngle + (RandomSource.value - 0.5f) * spread) * MathUtil.Deg2Rad;
            float speed = RandomSource.Range(speedMin, speedMax);
            particles[alive++] = new Particle
            {
                position = origin,
                velocity = new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * speed,
                lifetime = MathF.Max(RandomSource.Range(lifetimeMin, lifetimeMax), 1e-4f),
            };
        }
    }

    /// <summary>Kills every particle and forgets a pending burst.</summary>
    public void Clear()
    {
        alive = 0;
        playPending = false;
        played = false;
    }

    protected override void LateUpdate()
    {
        Simulate(Time.deltaTime);
        if (playPending) Play();
        if (played && alive == 0 && !playPending)
        {
            played = false;
            if (stopAction == ParticleStopAction.Deactivate) gameObject.SetActive(false);
        }
    }

    private void Simulate(float dt)
    {
        if (dt <= 0) return;
        var dv = gravity * dt;
        int i = 0;
        while (i < alive)
        {
            ref var p = ref particles[i];
            p.age += dt;
            if (p.age >= p.lifetime)
            {
                particles[i] = particles[--alive];
                continue;
            }
            p.velocity += dv;
            p.position += p.velocity * dt;
            i++;
        }
    }

    public override void Draw(DrawList list, Camera camera)
    {
        if (alive == 0 || color.a <= 0) return;
        list.CurrentSortingOrder = sortingOrder;
        float ppu = camera.PixelsPerUnit;
        for (int i = 0; i < alive; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.age / p.lifetime;
            var col = Color.Lerp(startColor, endColor, t) * color;
            if (col.a <= 0) continue;
            float size = MathUtil.LerpUnclamped(startSize, endSize, t) * ppu;
            if (size <= 0) continue;
            var at = camera.WorldToScreen(p.position);
            if (shape == ParticleShape.Circle) list.Circle(at, size * 0.5f, col);
            else list.Rect(at, new Vector2(size, size), 0, col);
        }
    }
}
