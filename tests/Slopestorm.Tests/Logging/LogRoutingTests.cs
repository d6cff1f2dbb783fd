/*
 * Checks the path of a log call from the static Log facade through the live LogManager to its
 * loggers, and from DefaultLogger into the engine log. LogLines shows what reached the engine log,
 * while a RecordingLogger shows what the facade handed over. The last test covers the rule that
 * one manager stays registered and a later one gives way.
 */
using AppCore;
using Engine.Core;
using Engine.Logging;

namespace Slopestorm.Tests.Logging;

public class LogRoutingTests : EngineTest
{
    /// <summary>
    /// Each row pairs one logger method with the kind its entry must have, so a swapped level fails
    /// in its own row.
    /// </summary>
    public static TheoryData<Action<ILogger>, LogKind> Levels => new()
    {
        { l => l.Message("text"), LogKind.Info },
        { l => l.Warning("text"), LogKind.Warning },
        { l => l.Error("text"), LogKind.Error },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void TheDefaultLoggerWritesOneEngineEntryAtItsLevelUnchanged(Action<ILogger> write, LogKind kind)
    {
        write(new DefaultLogger());
        Assert.Equal(new[] { ("text", kind) }, LogLines);
    }

    [Fact]
    public void TheFacadeWritesNothingInTheShippedConfiguration()
    {
        // With the manager's loggers left as created, none of the three levels reaches the engine
        // log, although a DefaultLogger called directly does write there.
        new GameObject("LogManager").AddComponent<LogManager>();
        Log.Message("m");
        Log.Warning("w");
        Log.Error("e");
        Assert.Empty(LogLines);
    }

    [Fact]
    public void TheFacadeHandsEachLevelToTheEditorLogger()
    {
        var manager = new GameObject("LogManager").AddComponent<LogManager>();
        var recorder = new RecordingLogger();
        // Swapped in after the manager is live, and the next call already uses it. The recorded
        // prefix names the method called, so a level sent to the wrong one shows.
        manager.EditorLogger = recorder;

        Log.Message("m");
        Log.Warning("w");
        Log.Error("e");
        Assert.Equal(new[] { "Message:m", "Warning:w", "Error:e" }, recorder.Lines);
    }

    [Fact]
    public void WithoutALiveManagerTheFacadeDoesNothing()
    {
        // Two states are covered: no manager made yet, and one made and then destroyed. Neither
        // call may throw or write.
        Log.Error("nobody listens");
        var manager = new GameObject("LogManager").AddComponent<LogManager>();
        EngineObject.DestroyImmediate(manager.GameObject);
        Log.Error("still nobody");
        Assert.Empty(LogLines);
    }

    [Fact]
    public void ASecondLogManagerDestroysItselfAndTheFirstKeepsItsLoggers()
    {
        var first = new GameObject("LogManager").AddComponent<LogManager>();
        var (defaultLogger, editorLogger) = (first.DefaultLogger, first.EditorLogger);
        var second = new GameObject("LogManager2").AddComponent<LogManager>();
        // The step lets the second manager's own destruction take effect before IsAlive is asked.
        Host.Step();

        Assert.False(second.IsAlive());
        Assert.Same(first, LogManager.Instance);
        Assert.Same(defaultLogger, first.DefaultLogger);
        Assert.Same(editorLogger, first.EditorLogger);
        Assert.IsType<DefaultLogger>(defaultLogger);
        Assert.IsType<EditorOnlyLogger>(editorLogger);
    }
}
