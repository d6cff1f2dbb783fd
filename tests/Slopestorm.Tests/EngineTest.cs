using Engine.Logging;
using Engine.Storage;
using Engine.Loop;
using Slopestorm.Analytics;
using Slopestorm.Content;

namespace Slopestorm.Tests;

/// <summary>
/// A fresh headless engine per test: framework statics cleared, the data folder in a temporary directory, analytics
/// recorded in memory and the engine log captured. Disposing resets the host again.
/// </summary>
public abstract class EngineTest : IDisposable
{
    protected EngineTest(int seed = 1234)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "slopestorm-tests-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        DataFolder.Override = DataDir;
        Host = new HeadlessHost(seed);
        Capture();
    }

    protected HeadlessHost Host { get; }

    protected string DataDir { get; }

    protected AnalyticsRecorder Analytics { get; private set; } = null!;

    protected List<(string Message, LogKind Kind)> LogLines { get; } = new();

    protected IEnumerable<string> Messages => LogLines.Select(l => l.Message);

    protected int CountLog(string message) => LogLines.Count(l => l.Message == message);

    /// <summary>Captures the engine log and records analytics in memory (again after a reset).</summary>
    protected void Capture()
    {
        EngineLog.MessageReceived += (message, _, kind) => LogLines.Add((message, kind));
        Analytics = AnalyticsSinks.UseRecorder();
    }

    /// <summary>
    /// A new run over the same preferences: every engine and framework static is cleared, the preferences stay.
    /// </summary>
    protected void RestartProcessKeepingPrefs()
    {
        EngineLoop.Reset();
        Analytics = AnalyticsSinks.UseRecorder();
    }

    public virtual void Dispose()
    {
        Host.Reset();
        DataFolder.Override = null;
        try
        {
            Directory.Delete(DataDir, true);
        }
        catch (IOException)
        {
        }
        GC.SuppressFinalize(this);
    }
}
