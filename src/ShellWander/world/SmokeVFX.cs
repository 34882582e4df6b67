using System.Numerics;
using ShellWander.Engine.Rendering;

/// <summary>
/// The smoke over a wiped-out town: soft puffs that rise from a ring of embers, swell, drift with the wind, turn
/// from soot brown to ash grey and fade, with a few glowing sparks among them. It draws its own quads from one
/// soft round puff made at start-up, and moves only in <see cref="Simulate"/> (a <see cref="RealTimeParticle"/>
/// on the same object drives it), so it keeps rising while game time is frozen. Main thread only.
/// </summary>
public sealed class SmokeVFX : Renderer, IParticleEffect
{
    private const int PuffSize = 64;

    /// <summary>Puffs started per second.</summary>
    public float rate = 9f;

    /// <summary>Half the width of the ground the puffs rise from, in world units.</summary>
    public float spread = 4.5f;

    /// <summary>Seconds a puff lives.</summary>
    public float life = 4f;

    /// <summary>World units per second the puffs rise.</summary>
    public float rise = 2f;

    /// <summary>Sideways drift in world units per second (the wind).</summary>
    public float wind = 0.5f;

    /// <summary>A puff's size when born and when it dies, in world units.</summary>
    public float startSize = 2.4f, endSize = 8f;

    /// <summary>Sparks started per second.</summary>
    public float sparkRate = 8f;

    private static readonly Color Soot = new(0.22f, 0.18f, 0.16f, 1f);
    private static readonly Color Ash = new(0.62f, 0.59f, 0.56f, 1f);
    private static readonly Color Ember = new(1f, 0.62f, 0.25f, 1f);

    private readonly List<Puff> _puffs = new();
    private Texture? _texture;
    private float _emit, _sparkEmit;

    private struct Puff
    {
        public Vector2 Position, Velocity;
        public float Age, Life, Spin, Angle, Scale;
        public bool Spark;
    }

    /// <summary>Puffs and sparks alive now.</summary>
    public int Count => _puffs.Count;

    protected override void Awake()
    {
        _texture = Engine.Rendering.CreateTexture(PuffSize, PuffSize, MakePuff(), TextureFilter.Bilinear, "smoke puff");
        // Start as if it had been burning for a while, so the cloud is full at once.
        for (int i = 0; i < 40; i++) Simulate(0.1f);
    }

    protected override void OnDestroy()
    {
        _texture?.Release();
        _texture = null;
    }

    public void Simulate(float dt)
    {
        if (dt <= 0) return;
        var random = Engine.Random;
        _emit += rate * dt;
        while (_emit >= 1f)
        {
            _emit -= 1f;
            _puffs.Add(new Puff
            {
                Position = new Vector2(random.Range(-spread, spread), random.Range(-0.6f, 0.4f)),
                Velocity = new Vector2(wind + random.Range(-0.25f, 0.25f), rise * random.Range(0.75f, 1.25f)),
                Life = life * random.Range(0.8f, 1.2f),
                Angle = random.Range(0f, 360f),
                Spin = random.Range(-40f, 40f),
                Scale = random.Range(0.8f, 1.25f),
            });
        }
        _sparkEmit += sparkRate * dt;
        while (_sparkEmit >= 1f)
        {
            _sparkEmit -= 1f;
            _puffs.Add(new Puff
            {
                Position = new Vector2(random.Range(-spread * 0.7f, spread * 0.7f), random.Range(-0.3f, 0.3f)),
                Velocity = new Vector2(random.Range(-0.6f, 0.6f) + wind, rise * random.Range(1.3f, 2f)),
                Life = random.Range(0.8f, 1.5f),
                Scale = random.Range(0.3f, 0.5f),
                Spark = true,
            });
        }
        for (int i = _puffs.Count - 1; i >= 0; i--)
        {
            var p = _puffs[i];
            p.Age += dt;
            if (p.Age >= p.Life)
            {
                _puffs.RemoveAt(i);
                continue;
            }
            p.Position += p.Velocity * dt;
            // Smoke slows as it climbs and spreads; sparks flicker sideways.
            p.Velocity.Y *= MathF.Max(0f, 1f - 0.15f * dt);
            p.Angle += p.Spin * dt;
            _puffs[i] = p;
        }
    }

    public override bool TryGetWorldBounds(out RectF bounds)
    {
        var at = Transform.Position;
        float h = rise * life + endSize;
        bounds = new RectF(at.X - spread - endSize, at.Y - endSize, 2 * (spread + endSize) + wind * life, h + endSize);
        return _texture is not null;
    }

    protected override void Draw(DrawList list, in Matrix3x2 worldToTarget, ShellWander.Engine.Rendering.Camera camera)
    {
        if (_texture is null || _texture.IsReleased) return;
        var origin = Transform.Position;
        var origin2 = new Vector2(origin.X, origin.Y);
        var source = new RectF(0, 0, PuffSize, PuffSize);
        // Older (higher) puffs first, so the fresh dark smoke near the ground lies on top.
        for (int pass = 0; pass < 2; pass++)
        {
            foreach (var p in _puffs)
            {
                if (p.Spark != (pass == 1)) continue;
                float t = p.Age / p.Life;
                float size, alpha;
                Color c;
                if (p.Spark)
                {
                    size = p.Scale * (1f - 0.5f * t);
                    alpha = (1f - t) * (0.7f + 0.3f * MathF.Sin(p.Age * 30f));
                    c = Ember;
                }
                else
                {
                    size = (startSize + (endSize - startSize) * MathF.Sqrt(t)) * p.Scale;
                    alpha = MathF.Min(1f, t * 6f) * (1f - t) * 0.8f;
                    c = Lerp(Soot, Ash, MathF.Min(1f, t * 1.2f));
                }
                var tint = new Color(c.R * Color.R, c.G * Color.G, c.B * Color.B, alpha * Color.A);
                Quad(list, worldToTarget, origin2 + p.Position, size, p.Angle, tint, source);
            }
        }
    }

    private void Quad(DrawList list, in Matrix3x2 worldToTarget, Vector2 centre, float size, float degrees, Color tint, RectF source)
    {
        float half = size / 2f;
        var m = Matrix3x2.CreateRotation(degrees * MathF.PI / 180f) * Matrix3x2.CreateTranslation(centre) * worldToTarget;
        Vector2 Corner(float x, float y) => Vector2.Transform(new Vector2(x, y), m);
        list.Add(new DrawQuad
        {
            Texture = _texture,
            Source = source,
            P0 = Corner(-half, -half),
            P1 = Corner(half, -half),
            P2 = Corner(half, half),
            P3 = Corner(-half, half),
            Color = tint,
            Shader = Material?.Shader ?? MaterialShader.Default,
        });
    }

    private static Color Lerp(Color a, Color b, float t) =>
        new(a.R + (b.R - a.R) * t, a.G + (b.G - a.G) * t, a.B + (b.B - a.B) * t, a.A + (b.A - a.A) * t);

    /// <summary>A soft round puff, white with a lumpy edge and a little inner texture; its tint comes from the draw.</summary>
    private static byte[] MakePuff()
    {
        var rgba = new byte[PuffSize * PuffSize * 4];
        float c = (PuffSize - 1) / 2f;
        for (int y = 0; y < PuffSize; y++)
            for (int x = 0; x < PuffSize; x++)
            {
                float dx = (x - c) / c, dy = (y - c) / c;
                float r = MathF.Sqrt(dx * dx + dy * dy);
                float a = MathF.Atan2(dy, dx);
                // Three overlapping lobes make the edge billow instead of a perfect disc.
                float edge = 0.82f + 0.08f * MathF.Sin(3 * a + 0.7f) + 0.05f * MathF.Sin(5 * a + 2.1f);
                float k = Math.Clamp(1f - r / edge, 0f, 1f);
                float alpha = k * k * (3 - 2 * k);
                float grain = 0.88f + 0.12f * MathF.Sin(x * 0.9f + MathF.Sin(y * 0.7f) * 2f);
                byte shade = (byte)(255 * Math.Clamp(grain, 0f, 1f));
                int i = (y * PuffSize + x) * 4;
                rgba[i] = shade;
                rgba[i + 1] = shade;
                rgba[i + 2] = shade;
                rgba[i + 3] = (byte)(255 * alpha);
            }
        return rgba;
    }
}
