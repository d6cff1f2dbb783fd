/*
 * Lays the course out as a chain of cloned pieces, each joined to the end of the one before. The
 * restart event only picks the difficulty row and destroys the old course; GaneratLevel builds the
 * new one and has to run after it, because it reads that row and appends to lists that only the
 * restart handler empties. Within GaneratLevel the order matters too: the movers' descent is
 * worked out before the final piece joins the chain, the trees count the rocks already placed, and
 * the boosters are drawn last among the pieces between the first and the final one.
 */
using System.Globalization;
using System.Numerics;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;

namespace Game;

/// <summary>
/// Builds the course of every race: the first piece, random pieces of the current difficulty, the final piece,
/// rocks and trees along the sides and boosters on random pieces; sets the descent of the two movers.
/// </summary>
public sealed class LevelGenerator : Behaviour
{
    [Serialized]
    internal Chunk[] _chunkTemplates = Array.Empty<Chunk>();

    [Serialized]
    internal Chunk? _firstChunk;

    [Serialized]
    internal Chunk? _lastChunk;

    [Serialized]
    internal SlowTimeBoost? _slowTimeBoostTemplate;

    /// <summary>
    /// Anchors the rocks hang from, going down. Their order matters: trees of the anchor at index 0
    /// stand on its +x side, those of the others on the -x side.
    /// </summary>
    [Serialized]
    internal Transform[] _walls = Array.Empty<Transform>();

    [Serialized]
    internal GameObject? _rock;

    private readonly List<GameObject> _listExistRoks = new();

    [Serialized]
    internal float _offsetForRock = 30f;

    [Serialized]
    internal GameObject? _tree;

    [Serialized]
    internal Transform? _trees;

    private readonly List<GameObject> _listExistTrees = new();

    [Serialized]
    internal float _offsetForTree = 15f;

    [Serialized]
    internal MoveTo? _cameraMove;

    [Serialized]
    internal MoveTo? _lavinaMove;

    /// <summary>
    /// Random pieces only, without the first and the final one. Each restart overwrites the
    /// serialized value from the difficulty row.
    /// </summary>
    [Serialized]
    internal int countOfChunks = 10;

    [Serialized]
    internal int _countOfSlowTime;

    private float _durationDivider;
    private int _difficultyLevel;
    private readonly List<Chunk> _spawnChunks = new();
    /// <summary>
    /// The templates of the current difficulty, refilled at each build; SpawnChunk draws from it,
    /// so the same template can come up more than once.
    /// </summary>
    private readonly List<Chunk> _tempChunks = new();

    public int DifficultyLevel => _difficultyLevel;

    public int CountOfChunks => countOfChunks;

    public float DurationDivider => _durationDivider;

    public IReadOnlyList<Chunk> SpawnChunks => _spawnChunks;

    public IReadOnlyList<GameObject> Rocks => _listExistRoks;

    public IReadOnlyList<GameObject> Trees => _listExistTrees;

    protected override void OnEnabled()
    {
        var gc = GameController.Instance;
        if (gc.IsAlive())
        {
            gc.OnGameRestart += OnGameRestartHander;
        }
    }

    protected override void OnDisabled()
    {
        var gc = GameController.Instance;
        if (gc.IsAlive())
        {
            gc.OnGameRestart -= OnGameRestartHander;
        }
    }

    /// <summary>The difficulty row of a saved level: difficulty, random pieces and descent factor.</summary>
    public static (int difficulty, int chunks, float divider) DifficultyFor(int level) => level switch
    {
        <= 10 => (1, 6, 3.1f),
        <= 20 => (2, 9, 6.1f),
        <= 30 => (3, 12, 11.2f),
        _ => (4, 15, 17.5f),
    };

    /// <summary>
    /// Takes the row of the current level (level 12 gives difficulty 2, 9 random pieces and factor
    /// 6.1) and clears the old course. The lists are emptied as well, since the next piece is
    /// joined to the last entry of _spawnChunks.
    /// </summary>
    public void OnGameRestartHander()
    {
        (_difficultyLevel, countOfChunks, _durationDivider) = DifficultyFor(RaceData.CurrentLevel);
        foreach (var chunk in _spawnChunks)
        {
            if (chunk.IsAlive())
            {
                Destroy(chunk.GameObject);
            }
        }
        foreach (var rock in _listExistRoks)
        {
            Destroy(rock);
        }
        foreach (var tree in _listExistTrees)
        {
            Destroy(tree);
        }
        _spawnChunks.Clear();
        _listExistRoks.Clear();
        _listExistTrees.Clear();
    }

    public void GaneratLevel()
    {
        var first = Instantiate(_firstChunk!);
        _spawnChunks.Add(first);

        _tempChunks.Clear();
        foreach (var template in _chunkTemplates)
        {
            if (template.Difficult == _difficultyLevel)
            {
                _tempChunks.Add(template);
            }
        }

        if (_tempChunks.Count == 0)
        {
            // Without pieces to draw from the course is the first and the final piece only.
            EngineLog.Error("No course piece of difficulty " + _difficultyLevel.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            for (int i = 0; i < countOfChunks; i++)
            {
                SpawnChunk();
            }
        }

        // The final piece is not in the list yet, so this mover's target is the start of the last
        // random piece, or of the first piece when none were drawn.
        _lavinaMove!.DownYValue = _spawnChunks[^1].StartChunkPos.Position.Y;

        // The time is the camera's drop divided by (pieces / factor), so a larger factor means a
        // slower descent. With 7 pieces and factor 3.1, q is about 2.26 and a drop of 100 units
        // takes about 44 seconds. Both movers get the same time even where their distances differ,
        // and MoveTo reads it when its descent starts.
        float n = _spawnChunks.Count;
        float q = n / _durationDivider;
        float d = MathF.Abs(_cameraMove!.DownYValue - _cameraMove.Transform.Position.Y) / q;
        EngineLog.Info("Duration " + d.ToString(CultureInfo.InvariantCulture));
        _cameraMove.Duration = d;
        _lavinaMove.Duration = d;

        var last = Instantiate(_lastChunk!);
        SetPosForChunk(last);

        GenerateWalls(_offsetForRock);
        GenerateTrees(_offsetForTree);

        // The draw below only ends once enough random pieces with a booster point are found.
        int wanted = _countOfSlowTime;
        int possible = 0;
        // Skips the first and the final piece, the same range the draw below uses.
        for (int k = 1; k < _spawnChunks.Count - 1; k++)
        {
            if (_spawnChunks[k].PointsForBoosts.Count > 0)
            {
                possible++;
            }
        }
        if (wanted > possible)
        {
            EngineLog.Error($"{wanted} boosters wanted but only {possible} course pieces can take one");
            wanted = possible;
        }
        int placed = 0;
        while (placed < wanted)
        {
            int c = _spawnChunks.Count;
            int i = EngineRandom.Range(1, c - 1);
            // A piece takes one booster at most; a draw that hits a taken or unsuitable piece is
            // repeated without counting.
            if (_spawnChunks[i].HasBooster || _spawnChunks[i].PointsForBoosts.Count == 0)
            {
                continue;
            }
            _spawnChunks[i].SetBooster(_slowTimeBoostTemplate!);
            placed++;
        }
    }

    public void SpawnChunk()
    {
        int i = EngineRandom.Range(0, _tempChunks.Count);
        var clone = Instantiate(_tempChunks[i]);
        SetPosForChunk(clone);
    }

    /// <summary>
    /// Moves the piece so that its start marker meets the end marker of the last one: an end at y
    /// -40 and a marker at local y 5 put the piece at y -45. This relies on the marker's local
    /// offset being its world offset, so the piece must be unrotated and unscaled.
    /// </summary>
    public void SetPosForChunk(Chunk chunk)
    {
        var p = _spawnChunks[^1].EndChunkPos.Position;
        var s = chunk.StartChunkPos.LocalPosition;
        chunk.Transform.Position = p - s;
        _spawnChunks.Add(chunk);
    }

    /// <summary>Places the rocks along every anchor; the spacing comes from <c>_offsetForRock</c>, not the argument.</summary>
    public void GenerateWalls(float offsetForRock)
    {
        // Each anchor gets this number rounded up: 6 pieces give 3.4, so 4 rocks, at offsets 0,
        // 30, 60 and 90 with a spacing of 30; 15 pieces give exactly 7.
        float count = countOfChunks / 2.5f + 1f;
        foreach (var anchor in _walls)
        {
            if (!(count > 0))
            {
                continue;
            }
            float offset = 0f;
            int j = 1;
            while (true)
            {
                var rock = Instantiate(_rock!, anchor.Position - Vector3.UnitY * offset, anchor.Rotation, anchor);
                _listExistRoks.Add(rock);
                offset += _offsetForRock;
                if (!(count > j))
                {
                    break;
                }
                j++;
            }
        }
    }

    public void GenerateTrees(float offsetForTree)
    {
        for (int d = 0; d < _walls.Length; d++)
        {
            var anchor = _walls[d];
            float offset = offsetForTree;
            // Runs over the rocks of all anchors together, as a number of tries. Each try has an
            // even chance of a group of 2 to 4 trees, and the offset grows only when one is
            // placed, so groups follow at even spacing without gaps.
            for (int k = 0; k < _listExistRoks.Count; k++)
            {
                int r = EngineRandom.Range(0, 2);
                if (r != 0)
                {
                    var point = anchor.Position - Vector3.UnitY * offset;
                    int count = EngineRandom.Range(2, 5);
                    _listExistTrees.AddRange(InstantiateTrees(point, count, d));
                    offset += offsetForTree;
                }
            }
        }
    }

    public List<GameObject> InstantiateTrees(Vector3 point, int count, int direction)
    {
        var list = new List<GameObject>();
        if (count < 1)
        {
            return list;
        }
        // The direction is the anchor's index.
        float x0 = direction == 0 ? point.X + 10f : point.X - 10f;
        for (int i = 0; i < count; i++)
        {
            float dx = EngineRandom.Range(-1.5f, 1.5f);
            float dy = EngineRandom.Range(-2.5f, 2.5f);
            var tree = Instantiate(_tree!, new Vector3(x0 + dx, point.Y + dy, -8.5f), Quaternion.Identity, _trees);
            list.Add(tree);
        }
        return list;
    }
}
