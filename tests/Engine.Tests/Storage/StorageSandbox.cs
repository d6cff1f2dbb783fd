/*
 * Redirects the engine's static log, data folder and preferences to throwaway state for one test.
 * Messages raised by EngineLog collect in a private list, which the error, warning and full-log
 * properties filter again at each read, so later messages show up too. Because the redirected
 * state is static, two sandboxes must not be alive at once.
 */
using Engine.Logging;
using Engine.Storage;

namespace Engine.Tests.Storage;

/// <summary>A temporary data folder, a captured engine log and fresh in-memory preferences; undone on dispose.</summary>
internal sealed class StorageSandbox : IDisposable
{
    private readonly List<(string Message, LogKind Kind)> _log = new();

    public StorageSandbox()
    {
        Folder = Path.Combine(Path.GetTempPath(), "slopestorm-tests", Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Folder);
        EngineLog.Reset();
        EngineLog.WriteToStandardError = false;
        EngineLog.WriteToFile = false;
        EngineLog.MessageReceived += OnMessage;
        DataFolder.Override = Folder;
        Prefs.UseInMemory();
    }

    public string Folder { get; }

    public string PrefsPath => Path.Combine(Folder, SqlitePrefsBackend.FileName);

    public IEnumerable<string> Errors => _log.Where(e => e.Kind == LogKind.Error).Select(e => e.Message);

    public IEnumerable<string> Warnings => _log.Where(e => e.Kind == LogKind.Warning).Select(e => e.Message);

    public string AllLog => string.Join("\n", _log.Select(e => $"{e.Kind}: {e.Message}"));

    public void Dispose()
    {
        // Closed before the folder is deleted below, so that no open database file stands in the
        // way of the delete.
        Prefs.Close();
        EngineLog.Reset();
        EngineLog.WriteToStandardError = true;
        EngineLog.WriteToFile = true;
        DataFolder.Override = null;
        try
        {
            Directory.Delete(Folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    private void OnMessage(string message, string stackTrace, LogKind kind) => _log.Add((message, kind));
}
