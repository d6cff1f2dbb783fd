/*
 * Checks how known terse log messages get a plain sentence beside them. Explain is first tried
 * alone as a lookup from message to note, then Install is tried end to end, with entries written
 * to a real log file and read back. The second test changes static settings of EngineLog and
 * DataFolder, so its clean-up sits in a finally block.
 */
using AppCore;
using Engine.Logging;
using Engine.Storage;

namespace Slopestorm.Tests.Logging;

/// <summary>Readable lines beside the game's terse messages, which stay as they are.</summary>
public class LogNotesTests : EngineTest
{
    /// <summary>
    /// Durations are shown with one decimal, so 53.142857 reads 53.1 and 120 reads 120.0. A text
    /// that only starts like a known message, such as "Duration of nothing", must give null just as
    /// an unknown one does.
    /// </summary>
    [Theory]
    [InlineData("Duration 53.142857", "Course descent time: 53.1 s (the view and the avalanche take this long to reach the finish)")]
    [InlineData("Duration 120", "Course descent time: 120.0 s (the view and the avalanche take this long to reach the finish)")]
    [InlineData("Facebook Initialized", "The social analytics layer is ready (its events go to the local analytics file)")]
    [InlineData("LevelEndEvent", "The race was lost (analytics: level failed)")]
    [InlineData("Course seed 77 (level 3)", "This course can be played again with the option --seed 77 at level 3")]
    [InlineData("Duration of nothing", null)]
    [InlineData("Some other message", null)]
    public void A_terse_message_gets_a_readable_line(string message, string? note)
    {
        Assert.Equal(note, LogNotes.Explain(message));
    }

    [Fact]
    public void The_note_follows_the_message_in_the_file_and_handlers_see_only_the_message()
    {
        var state = Path.Combine(DataDir, "state");
        // Set before the first entry, so the file lands in this test's own folder, where it is
        // read back below.
        DataFolder.StateOverride = state;
        EngineLog.WriteToFile = true;
        EngineLog.FileName = "notes.log";
        try
        {
            LogNotes.Install();
            EngineLog.Info("Duration 53.142857");
            EngineLog.Info("Facebook Initialized");
            EngineLog.Reset();

            var lines = File.ReadAllLines(Path.Combine(state, "notes.log"));
            // Two messages make four lines, each message directly followed by its note. Messages
            // holds just the two originals, which shows that notes reach the file without passing
            // through the handlers.
            Assert.Equal(4, lines.Length);
            Assert.EndsWith("] INFO Duration 53.142857", lines[0]);
            Assert.EndsWith("] INFO Course descent time: 53.1 s (the view and the avalanche take this long to reach the finish)", lines[1]);
            Assert.EndsWith("] INFO Facebook Initialized", lines[2]);
            Assert.Equal(new[] { "Duration 53.142857", "Facebook Initialized" }, Messages);
        }
        finally
        {
            // Runs even when an assertion fails, so the notes, the file output and the folder
            // override don't leak into later tests.
            LogNotes.Uninstall();
            EngineLog.Reset();
            EngineLog.WriteToFile = false;
            DataFolder.StateOverride = null;
        }
    }
}
