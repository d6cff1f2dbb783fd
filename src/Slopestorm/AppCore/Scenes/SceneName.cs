/// <summary>The game's scenes; each engine scene is registered under the member's name.</summary>
public enum SceneName
{
    InitScene = 0,
    Game = 1,
}
