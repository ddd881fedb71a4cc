/*
 * Drives a fixed pool of shape nodes through a small hand-written particle simulation. The
 * constructor builds the bits and leaves the node inactive; Play gives each bit a fresh random
 * launch, and Update moves them until age reaches Life, then deactivates the node. The arrays run
 * in parallel, so one index means the same bit in all of them.
 */
using Tallowin.Platform;
using Tallowin.Platform.UI;

namespace Tallowin.Screens.Challenges;

/// <summary>A burst of paper bits that rise, spin and fall; made once, replayed without allocating.</summary>
public sealed class Confetti : Node
{
    private const int Count = 70;
    private const float Life = 3.2f;
    private static readonly Rgba[] Colors =
    {
        Rgba.FromHex("#FFC93C"), Rgba.FromHex("#45BF86"), Rgba.FromHex("#4B96EE"), Rgba.FromHex("#EE7566"), Rgba.FromHex("#8E7CE8"),
    };

    private readonly ShapeNode[] bits = new ShapeNode[Count];
    private readonly Vec2[] velocity = new Vec2[Count];
    private readonly float[] spin = new float[Count];
    private readonly IRandomSource random;
    /// <summary>
    /// Starting at Life means finished, so Update returns at once until Play sets it to 0.
    /// </summary>
    private float age = Life;

    public Confetti(IRandomSource random) : base("Confetti")
    {
        this.random = random;
        for (int i = 0; i < Count; i++)
        {
            bits[i] = Add(new ShapeNode("Bit")
            {
                Kind = i % 4 == 0 ? ShapeKind.Circle : ShapeKind.Rect,
                Size = i % 4 == 0 ? new Vec2(22, 22) : new Vec2(16, 30),
                Color = Colors[i % Colors.Length],
            });
        }
        Active = false;
    }

    public void Play()
    {
        Active = true;
        age = 0;
        for (int i = 0; i < Count; i++)
        {
            // The range is -150 to about -30 degrees; y grows downwards here, so -90 is straight
            // up.
            float angle = (-90f + (random.Range(0, 1200) - 600) / 10f) * MathF.PI / 180f;
            float speed = 900f + random.Range(0, 900);
            velocity[i] = new Vec2(MathF.Cos(angle) * speed, MathF.Sin(angle) * speed);
            spin[i] = random.Range(-720, 720);
            bits[i].Position = new Vec2(random.Range(-120, 120), random.Range(-30, 30));
            bits[i].Rotation = random.Range(0, 360);
            bits[i].Alpha = 1f;
        }
    }

    public void Stop()
    {
        age = Life;
        Active = false;
    }

    public override void Update(float deltaTime)
    {
        if (age >= Life) return;
        age += deltaTime;
        // Full alpha until 0.8 seconds remain, then a linear fade: at age 2.8 it is 0.4 / 0.8 =
        // 0.5. Max stops a late frame from going negative.
        float fade = age > Life - 0.8f ? MathF.Max(0, (Life - age) / 0.8f) : 1f;
        for (int i = 0; i < Count; i++)
        {
            var v = velocity[i];
            // Air slows the bits quickly; then they drift down.
            v = new Vec2(v.x * (1f - 1.8f * deltaTime), v.y * (1f - 1.8f * deltaTime) + 1500f * deltaTime);
            velocity[i] = v;
            var b = bits[i];
            b.Position += v * deltaTime;
            b.Rotation += spin[i] * deltaTime;
            b.Alpha = fade;
        }
        if (age >= Life) Active = false;
    }
}
