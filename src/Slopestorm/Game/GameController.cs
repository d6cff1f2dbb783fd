using Engine.Core;
using Engine.Loop;
using Engine.Rendering;

namespace Game;

/// <summary>The race states.</summary>
public enum GameState
{
    Start = 0,
    Win = 1,
    Lose = 2,
    Gameplay = 3,
}

/// <summary>The race HUD's panels.</summary>
public enum UIPanels
{
    StartPanel = 0,
    GamePanel = 1,
    LosePAnel = 2,
    WinPanel = 3,
}

/// <summary>
/// Runs one race at a time: Start, then Gameplay, then Win or Lose, then Start again. Sets up the course and the
/// runners for the saved level, counts finishers and advances the level after a win.
/// </summary>
public sealed class GameController : Behaviour
{
    [Serialized]
    internal UIController? _UIController;

    [Serialized]
    internal PlayerController? _playerController;

    [Serialized]
    internal BotController? _botTemplate;

    [Serialized]
    internal Transform[] _characterPoses = Array.Empty<Transform>();

    [Serialized]
    internal LevelGenerator? _levelGenerator;

    [Serialized]
    internal MoveTo[] _moveToObjs = Array.Empty<MoveTo>();

    private readonly List<BotController> _botControllerList = new();

    private GameState _currentGameState = GameState.Start;

    /// <summary>Raised while a race is being set up.</summary>
    public event Action? OnGameRestart;

    /// <summary>Raised when a race begins.</summary>
    public event Action? OnGamePlay;

    /// <summary>Raised when a race has been won or lost, once its panel is shown and before the game freezes.</summary>
    public event Action<GameState>? OnRaceEnd;

    public static GameController? Instance { get; set; }

    public GameState GameState
    {
        get => _currentGameState;
        set => SetGameState(value);
    }

    /// <summary>How many runners have crossed the finish in this race.</summary>
    public int Place { get; set; }

    public PlayerController? PlayerController => _playerController;

    public List<BotController> BotControllerList => _botControllerList;

    public MoveTo[] MoveToObjs => _moveToObjs;

    protected override void OnCreated() => Instance = this;

    protected override void OnStart()
    {
        RenderScaleSetting.Apply();
        SetGameState(GameState.Start);
    }

    protected override void OnDestroyed()
    {
        if (ReferenceEquals(Instance, this))
        {
            Instance = null;
        }
    }

    private static int CurrentLevel => RaceData.CurrentLevel;

    public void SetGameState(GameState gameState)
    {
        _currentGameState = gameState;
        // Only the race itself moves on screen for the player; over the panels the scene may stand still.
        RenderSettings.HoldScene = gameState != GameState.Gameplay;
        switch (gameState)
        {
            case GameState.Start:
                _UIController!.ActivePanels(UIPanels.StartPanel, true);
                _UIController.ActivePanels(UIPanels.WinPanel, false);
                _UIController.ActivePanels(UIPanels.LosePAnel, false);
                _UIController.SetLevelTexts();
                OnGameRestart?.Invoke();
                BotReset();
                _levelGenerator!.GaneratLevel();
                SetCharacters();
                Place = 0;
                Time.TimeScale = 1f;
                RaceGarbage.CollectIfDue();
                break;
            case GameState.Gameplay:
                RaceData.Analytics.SendLevelStartEvent(CurrentLevel);
                _UIController!.ActivePanels(UIPanels.StartPanel, false);
                OnGamePlay?.Invoke();
                break;
            case GameState.Win:
                RaceData.Analytics.SendLevelCompleteEvent(CurrentLevel);
                _UIController!.ActivePanels(UIPanels.WinPanel, true);
                _UIController.SetPlace(Place);
                OnRaceEnd?.Invoke(GameState.Win);
                Time.TimeScale = 0f;
                break;
            case GameState.Lose:
                RaceData.Analytics.SendLevelFailEvent(CurrentLevel);
                _UIController!.ActivePanels(UIPanels.LosePAnel, true);
                OnRaceEnd?.Invoke(GameState.Lose);
                Time.TimeScale = 0f;
                break;
        }
    }

    public void Play() => SetGameState(GameState.Gameplay);

    public void Win()
    {
        // The last level stays the last: an edited save at the largest level must not wrap round to a negative one.
        int level = CurrentLevel;
        RaceData.CurrentLevel = level == int.MaxValue ? level : level + 1;
        SetGameState(GameState.Start);
    }

    public void Lose() => SetGameState(GameState.Start);

    public void SetCharacters()
    {
        int level = CurrentLevel;
        switch (level)
        {
            case 0:
                _playerController!.Transform.Position = _characterPoses[0].Position;
                SpawnBot(_characterPoses[3]);
                break;
            case 1:
                SetPos(3);
                break;
            default:
                SetPos(4);
                break;
        }
    }

    public void SetPos(int maxEnemy)
    {
        _playerController!.Transform.Position = _characterPoses[0].Position;
        for (int i = 1; i < maxEnemy; i++)
        {
            SpawnBot(_characterPoses[i]);
        }
    }

    private void SpawnBot(Transform point)
    {
        var bot = Instantiate(_botTemplate!, point.Position, System.Numerics.Quaternion.Identity);
        _botControllerList.Add(bot);
    }

    public void BotReset()
    {
        foreach (var bot in _botControllerList)
        {
            if (bot.IsAlive())
            {
                Destroy(bot.GameObject);
            }
        }
        _botControllerList.Clear();
    }
}
