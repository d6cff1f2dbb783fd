using System.Numerics;
using Engine.Core;
using Engine.Loop;
using Engine.Rendering;
using Game;

namespace Slopestorm.Content.Race;

/// <summary>
/// The race's effects in the world: a pop of blue light and shards where a booster is taken, a burst of snow where a
/// runner is knocked down, with a short shake of the view when the player is in the knock-down. Effects are made
/// with the race scene and reused, so a race allocates nothing for them; they run on real time, so a frozen result
/// panel never holds one half done. They only draw: nothing here touches the race.
/// </summary>
internal sealed class RaceEffects : Behaviour
{
    public const float PopSeconds = 0.5f;
    public const float BurstSeconds = 0.75f;
    public const int PopShards = 8;
    public const int BurstPuffs = 16;

    /// <summary>One effect: a big soft sphere and small parts flying out, each group fading as one material.</summary>
    internal sealed class Effect
    {
        public required Transform Flash;
        public required Material FlashMaterial;
        public required Transform[] Parts;
        public required Material PartMaterial;
        public required Vector3[] Velocities;
        public required float[] Sizes;
        public Vector3 Origin;
        public float Age = float.PositiveInfinity;
        public float Length = 1f;

        public bool Running => Age < Length;
    }

    internal Effect[] _pops = Array.Empty<Effect>();

    internal Effect[] _bursts = Array.Empty<Effect>();

    private Action<Vector3, bool>? _onBooster;
    private Action<GameObject, GameObject>? _onKnockDown;

    internal IReadOnlyList<Effect> Pops => _pops;

    internal IReadOnlyList<Effect> Bursts => _bursts;

    public static readonly Color PopFlash = new(0.55f, 0.82f, 1f);
    public static readonly Color PopShard = new(1f, 0.93f, 0.5f);
    public static readonly Color BurstSnow = new(1f, 1f, 1f);

    public static RaceEffects Build()
    {
        var root = new GameObject("Race Effects");
        var effects = root.AddComponent<RaceEffects>();
        effects._pops = new Effect[3];
        for (int i = 0; i < effects._pops.Length; i++)
        {
            effects._pops[i] = Make(root.Transform, "Pop " + i, PopFlash, PopShard, PopShards, PopSeconds, pop: true);
        }
        effects._bursts = new Effect[4];
        for (int i = 0; i < effects._bursts.Length; i++)
        {
            effects._bursts[i] = Make(root.Transform, "Burst " + i, BurstSnow, BurstSnow, BurstPuffs, BurstSeconds, pop: false);
        }
        return effects;
    }

    private static Effect Make(Transform parent, string name, Color flash, Color part, int count, float seconds, bool pop)
    {
        var holder = new GameObject(name, parent);
        var flashMat = new Material(flash with { A = 0f }, name + " flash") { Unlit = true };
        // Shards glow; snow puffs are shaded, so they read as snow against the snow behind them.
        var partMat = new Material(part with { A = 0f }, name + " parts") { Unlit = pop };
        var flashObject = Shapes.Visual(holder.Transform, "Flash", Mesh.Sphere, flashMat, Vector3.Zero, Vector3.One);
        var parts = new Transform[count];
        var velocities = new Vector3[count];
        var sizes = new float[count];
        for (int i = 0; i < count; i++)
        {
            // Fixed directions around the circle (the golden angle), so every effect looks alike and draws no numbers
            // from the race's random generator.
            float angle = i * 2.39996f;
            float speed = pop ? 9f : 4.5f + (i % 4) * 1.6f;
            var dir = new Vector3(MathF.Cos(angle), MathF.Sin(angle), 0f);
            velocities[i] = pop ? dir * speed : new Vector3(dir.X * speed, MathF.Abs(dir.Y) * speed + 2.5f, -0.6f - (i % 3) * 0.5f);
            sizes[i] = pop ? 0.55f : 0.7f + (i % 3) * 0.25f;
            parts[i] = Shapes.Visual(holder.Transform, "Part " + i, pop ? Mesh.Cone : Mesh.Sphere, partMat, Vector3.Zero, new Vector3(sizes[i])).Transform;
        }
        return new Effect
        {
            Flash = flashObject.Transform,
            FlashMaterial = flashMat,
            Parts = parts,
            PartMaterial = partMat,
            Velocities = velocities,
            Sizes = sizes,
            Length = seconds,
        };
    }

    protected override void OnCreated()
    {
        _onBooster = OnBoosterTaken;
        _onKnockDown = OnKnockedDown;
    }

    protected override void OnEnabled()
    {
        RaceEvents.BoosterTaken += _onBooster;
        RaceEvents.KnockedDown += _onKnockDown;
    }

    protected override void OnDisabled()
    {
        RaceEvents.BoosterTaken -= _onBooster;
        RaceEvents.KnockedDown -= _onKnockDown;
    }

    // Where the booster was drawn, not where its trigger was.
    private void OnBoosterTaken(Vector3 where, bool byPlayer) => Start(_pops, where + Props.BoosterLookOffset);

    private void OnKnockedDown(GameObject victim, GameObject attacker)
    {
        if (!victim.IsAlive())
        {
            return;
        }
        // At the hit: between the two runners, at chest height, a little in front of them.
        var at = victim.Transform.Position;
        if (attacker.IsAlive())
        {
            at = (at + attacker.Transform.Position) * 0.5f;
        }
        Start(_bursts, new Vector3(at.X, at.Y + 1.1f, -0.8f));

        bool playerHit = victim.CompareTag(Tags.Player);
        bool playerHits = attacker.IsAlive() && attacker.CompareTag(Tags.Player);
        if (playerHit || playerHits)
        {
            var camera = Camera.Main;
            var shake = camera != null ? camera.GetComponent<CameraController>() : null;
            shake?.Shake(playerHit ? 0.4f : 0.25f, playerHit ? 1.3f : 0.7f);
        }
    }

    /// <summary>Starts the free effect of a pool (or the oldest when all run) at a point.</summary>
    private static void Start(Effect[] pool, Vector3 where)
    {
        if (pool.Length == 0)
        {
            return;
        }
        Effect pick = pool[0];
        for (int i = 0; i < pool.Length; i++)
        {
            var e = pool[i];
            if (!e.Running)
            {
                pick = e;
                break;
            }
            if (e.Age > pick.Age)
            {
                pick = e;
            }
        }
        pick.Origin = where;
        pick.Age = 0f;
        Pose(pick);
    }

    protected override void OnUpdate()
    {
        float dt = Time.UnscaledDeltaTime;
        Advance(_pops, dt);
        Advance(_bursts, dt);
    }

    private static void Advance(Effect[] pool, float dt)
    {
        for (int i = 0; i < pool.Length; i++)
        {
            var e = pool[i];
            if (!e.Running)
            {
                continue;
            }
            e.Age += dt;
            Pose(e);
        }
    }

    private static void Pose(Effect e)
    {
        if (!e.Running)
        {
            Fade(e.FlashMaterial, 0f);
            Fade(e.PartMaterial, 0f);
            return;
        }
        float k = e.Age / e.Length;
        float left = 1f - k;
        // The soft sphere swells fast and fades; the parts fly out, slow down (snow falls back), and shrink.
        float swell = 1f - left * left * left;
        e.Flash.Position = e.Origin;
        e.Flash.LocalScale = new Vector3(1f + 3.8f * swell);
        Fade(e.FlashMaterial, 0.8f * left * left);
        float t = e.Age;
        float drag = (1f - MathF.Exp(-3f * t)) / 3f;
        for (int i = 0; i < e.Parts.Length; i++)
        {
            var v = e.Velocities[i];
            var p = e.Origin + v * drag;
            p.Y -= 4f * t * t;
            var part = e.Parts[i];
            part.Position = p;
            part.LocalScale = new Vector3(e.Sizes[i] * (0.4f + 0.6f * left));
            if (v.LengthSquared() > 1e-6f)
            {
                // Shards point the way they fly.
                part.Rotation = MathUtil.Euler(0f, 0f, MathF.Atan2(-v.X, v.Y) * MathUtil.Rad2Deg);
            }
        }
        Fade(e.PartMaterial, MathF.Min(1f, 2.5f * left) * 0.95f);
    }

    private static void Fade(Material material, float alpha)
    {
        var c = material.Color;
        if (c.A != alpha)
        {
            material.Color = c with { A = alpha };
        }
    }
}
