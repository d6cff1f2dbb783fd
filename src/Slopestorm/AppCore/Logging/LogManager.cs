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

    private static readonly ServiceSlot<ILogManager> s_slot = new();

    public static ILogManager? Instance
    {
        get => s_slot.Value;
        internal set => s_slot.Value = value;
    }

    protected override void OnCreated()
    {
        if (!s_slot.Claim(this))
        {
            return;
        }
        DefaultLogger = new DefaultLogger();
        EditorLogger = new EditorOnlyLogger();
    }
}
