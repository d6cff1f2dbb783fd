using Engine.Core;

namespace AppCore;

/// <summary>The log service: owns the loggers that the <see cref="Log"/> facade hands its text to.</summary>
public sealed class LogManager : Behaviour, ILogManager
{
    /// <summary>Kept for content that sets it; nothing reads it.</summary>
    public bool ThrowAllLogsToUI { get; set; }

    public ILogger DefaultLogger { get; private set; } = null!;

    // Internal setter: tests swap in a recording logger.
    public ILogger EditorLogger { get; internal set; } = null!;

    public static ILogManager? Instance { get; internal set; }

    protected override void OnCreated()
    {
        if (Instance.IsAlive() && !ReferenceEquals(Instance, this))
        {
            Destroy(GameObject);
            return;
        }
        AppCoreStatics.EnsureResetRegistered();
        Instance = this;
        DontDestroyOnLoad(GameObject);
        DefaultLogger = new DefaultLogger();
        EditorLogger = new EditorOnlyLogger();
    }
}
