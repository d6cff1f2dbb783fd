using Engine.Core;
using Engine.Loop;

namespace Game;

/// <summary>A course piece: where it begins and ends, its difficulty and where a booster may stand.</summary>
public sealed class Chunk : Behaviour
{
    [Serialized]
    internal Transform? _startChunkPos;

    [Serialized]
    internal Transform? _endChunkPos;

    [Serialized]
    internal float _chunkRandom;

    [Serialized]
    internal int _difficult = 1;

    [Serialized]
    internal Transform[] _pointsForBoosts = Array.Empty<Transform>();

    public Transform StartChunkPos => _startChunkPos!;

    public Transform EndChunkPos => _endChunkPos!;

    public float ChunkRandom => _chunkRandom;

    public int Difficult => _difficult;

    public IReadOnlyList<Transform> PointsForBoosts => _pointsForBoosts;

    public bool HasBooster { get; set; }

    /// <summary>Puts one booster on a random booster point, keeping the template's local placement.</summary>
    public void SetBooster(SlowTimeBoost slowTime)
    {
        HasBooster = true;
        int i = EngineRandom.Range(0, _pointsForBoosts.Length);
        Instantiate(slowTime.GameObject, _pointsForBoosts[i]);
    }
}
