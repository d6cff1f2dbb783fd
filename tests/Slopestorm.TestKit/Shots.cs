namespace Slopestorm.TestKit;

/// <summary>Where tests and the game processes they run leave their screenshots, to be looked at after a run.</summary>
public static class Shots
{
    public static readonly string Folder = Path.Combine(Path.GetTempPath(), "slopestorm-window-tests");

    /// <summary>The path of a named PNG in the folder, which is made if need be.</summary>
    public static string PathFor(string name)
    {
        Directory.CreateDirectory(Folder);
        return Path.Combine(Folder, name + ".png");
    }
}
