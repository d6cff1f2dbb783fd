namespace Game;

/// <summary>The tags the race's scene objects carry and the runners, the booster and the HUD look for.</summary>
public static class Tags
{
    /// <summary>Untagged objects: the engine's default.</summary>
    public const string Untagged = "Untagged";

    /// <summary>The platforms the runners stand on.</summary>
    public const string Ground = "Ground";

    /// <summary>Counted as ground by the player's ground test.</summary>
    public const string Bot = "Bot";

    /// <summary>The player's runner.</summary>
    public const string Player = "Player";

    /// <summary>A computer rival's runner.</summary>
    public const string Enemy = "Enemy";

    public const string Obstacle = "Obstacle";

    /// <summary>The walls at a platform's ends, and the start gates.</summary>
    public const string Wall = "Wall";

    /// <summary>The markers the bots aim their rays at.</summary>
    public const string Path = "Path";

    /// <summary>The avalanche's trigger.</summary>
    public const string Snow = "Snow";

    /// <summary>The finish line's trigger.</summary>
    public const string Finish = "Finish";
}
