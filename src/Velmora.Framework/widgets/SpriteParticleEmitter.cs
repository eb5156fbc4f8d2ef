using System.Numerics;
using Velmora.Engine;
using Velmora.Engine.Rendering;
using Velmora.Engine.UI;

namespace Tessary;

/// <summary>
/// A small sprite particle effect: emits from its rect's pivot (or anywhere in its rect with
/// <see cref="EmitFromRect"/>), moves particles in canvas units with gravity and fades and shrinks them over their
/// life. Particles live in canvas space, so moving the emitter leaves the ones already flying behind.
/// </summary>
public sealed class SpriteParticleEmitter : EffectRenderer
{
    private struct Particle
    {
        public Vector2 Position;
        public Vector2 Velocity;
        public float Age;
        public float Life;
    }

    private Particle[] particles = [];
    private int count;
    private float pending;
    private Random random = new(1);

    public string? Sprite { get; set; } = "Widgets/spark";
    public Color StartColor { get; set; } = Color.White;
    public Color EndColor { get; set; } = new(1, 1, 1, 0);
    /// <summary>Particles per second.</summary>
    public float Rate { get; set; } = 30;
    /// <summary>Seconds a particle lives.</summary>
    public float Lifetime { get; set; } = 1.5f;
    /// <summary>Start speed, canvas units per second.</summary>
    public float Speed { get; set; } = 300;
    /// <summary>Direction in degrees (0 = right, 90 = up) and the spread around it.</summary>
    public float Angle { get; set; } = 90;
    public float Spread { get; set; } = 30;
    public float StartSize { get; set; } = 32;
    public float EndSize { get; set; } = 8;
    /// <summary>Acceleration, canvas units per second squared (y up).</summary>
    public Vector2 Gravity { get; set; } = new(0, -200);
    public int MaxParticles { get; set; } = 256;
    public bool EmitFromRect { get; set; }
    /// <summary>Seed of the emitter's own random numbers, so a run looks the same every time.</summary>
    public int Seed { get; set; } = 1;
    /// <summary>Seconds simulated at start, so the effect begins in full flow.</summary>
    public float Prewarm { get; set; }

    public int ParticleCount => count;

    /// <summary>Runs when the object is created: sizes the particle pool.</summary>
    protected override void Awake()
    {
        random = new Random(Seed);
        particles = new Particle[Math.Max(1, MaxParticles)];
    }

    /// <summary>Runs before the first frame, after layout data is applied and positions are known.</summary>
    protected override void Start()
    {
        const float step = 1f / 30f;
        for (float t = 0; t < Prewarm; t += step) Simulate(step);
    }

    /// <summary>Runs every frame on the main thread.</summary>
    protected override void Update() => Simulate(Time.DeltaTime);

    /// <summary>Advances the effect by a time step.</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        // Sized on first use as well, for emitters driven without the frame loop.
        if (particles.Length == 0) particles = new Particle[Math.Max(1, MaxParticles)];
        for (int i = 0; i < count;)
        {
            ref var p = ref particles[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                particles[i] = particles[--count];
                continue;
            }
            p.Velocity += Gravity * dt;
            p.Position += p.Velocity * dt;
            i++;
        }
        pending += Rate * dt;
        while (pending >= 1f)
        {
            pending -= 1f;
            if (count < particles.Length) Emit();
        }
    }

    private void Emit()
    {
        var rt = RectTransform;
        var origin = rt.WorldPosition;
        if (EmitFromRect)
        {
            var w = rt.WorldRect;
            origin = new Vector2(w.X + (float)random.NextDouble() * w.Width, w.Y + (float)random.NextDouble() * w.Height);
        }
        float degrees = Angle + ((float)random.NextDouble() * 2 - 1) * Spread;
        float radians = degrees * MathF.PI / 180f;
        float speed = Speed * (0.6f + 0.4f * (float)random.NextDouble());
        particles[count++] = new Particle
        {
            Position = origin,
            Velocity = new Vector2(MathF.Cos(radians), MathF.Sin(radians)) * speed,
            Life = Lifetime * (0.75f + 0.25f * (float)random.NextDouble()),
        };
    }

    protected override void Render(UiDrawContext context)
    {
        ArgumentNullException.ThrowIfNull(context);
        for (int i = 0; i < count; i++)
        {
            ref readonly var p = ref particles[i];
            float t = p.Age / p.Life;
            float size = StartSize + (EndSize - StartSize) * t;
            var color = Color.Lerp(StartColor, EndColor, t);
            color = color with { A = color.A * context.Alpha };
            if (color.A <= 0 || size <= 0) continue;
            var bounds = context.ToWindow(new Rect(p.Position.X - size / 2, p.Position.Y - size / 2, size, size));
            context.Add(new DrawCommand
            {
                Kind = Sprite == null ? DrawKind.Rect : DrawKind.Sprite,
                Bounds = bounds,
                Color = color,
                CornerRadius = Sprite == null ? bounds.Width / 2 : 0,
                Sprite = Sprite,
                FillAmount = 1f,
                Source = this,
            });
        }
    }
}
