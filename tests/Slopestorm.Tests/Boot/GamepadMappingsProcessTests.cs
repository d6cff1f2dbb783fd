/*
 * Runs the game for a few frames in its own process, once with both a mapping file and a mapping
 * variable and once with neither, and judges the outcome by the exit code and the log the game
 * leaves behind.
 */
using Engine.Raylib;
using Slopestorm.Tests.Window;

namespace Slopestorm.Tests.Boot;

/// <summary>The game hands the gamepad mappings of its data folder and of the launcher's variable to the window library.</summary>
public sealed class GamepadMappingsProcessTests
{
    private const string Guid = "030000005e0400008e02000010010000";

    [WindowFact]
    public void Mappings_from_the_data_folder_and_the_variable_are_taken_and_a_bad_line_is_logged_and_skipped()
    {
        using var game = new GameProcess();
        Directory.CreateDirectory(game.DataFolder);
        string file = Path.Combine(game.DataFolder, GamepadMappings.FileName);
        File.WriteAllText(file, string.Join('\n',
            "# mappings",
            $"{Guid},Pad one,a:b0,b:b1,platform:Linux,",
            $"{Guid},Pad for Windows,a:b0,platform:Windows,",
            "",
            $"{Guid},Broken pad,a:bee,platform:Linux,"));
        var environment = new Dictionary<string, string?>
        {
            [GamepadMappings.EnvironmentVariable] = $"03000000{Guid[8..]},Pad two,a:b0,start:b7\nnot a mapping\n",
        };

        var run = game.Run(["--frames", "10"], display: true, environment);

        Assert.True(run.Code == 0, run.Err);
        var log = File.ReadAllLines(game.LogPath);
        Assert.Contains(log, l => l.EndsWith($"] WARN Gamepad mapping skipped ({file} line 5): \"a:bee\" names no button (b0), axis (a0, +a0, a0~) or hat (h0.1)", StringComparison.Ordinal));
        Assert.Contains(log, l => l.EndsWith($"] WARN Gamepad mapping skipped ({GamepadMappings.EnvironmentVariable} line 2): not GUID,name,mappings", StringComparison.Ordinal));
        // Pad one is the file's only counted mapping, as the Windows entry and the broken one are
        // left out; Pad two is the variable's.
        Assert.Contains(log, l => l.EndsWith($"] INFO Gamepad mappings: 1 from {file}, 1 from {GamepadMappings.EnvironmentVariable}", StringComparison.Ordinal));
        // A mapping for another platform is passed over silently, unlike a malformed one, which
        // gets a warning.
        Assert.DoesNotContain(log, l => l.Contains("Windows", StringComparison.Ordinal) && l.Contains("Gamepad", StringComparison.Ordinal));
    }

    [WindowFact]
    public void Without_a_mapping_file_or_variable_nothing_is_said()
    {
        using var game = new GameProcess();
        // Null removes the variable, which the game would otherwise inherit if it were set where
        // the tests run.
        var run = game.Run(["--frames", "5"], display: true, new Dictionary<string, string?> { [GamepadMappings.EnvironmentVariable] = null });
        Assert.True(run.Code == 0, run.Err);
        Assert.DoesNotContain("Gamepad mapping", File.ReadAllText(game.LogPath), StringComparison.Ordinal);
    }
}
