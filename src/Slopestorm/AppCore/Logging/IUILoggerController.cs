namespace AppCore;

/// <summary>The on-screen log console's switch.</summary>
public interface IUILoggerController
{
    /// <summary>While true, every entry of the engine's log becomes a line on the screen.</summary>
    bool IsSubscribed { get; set; }

    /// <summary>Raised with the new state whenever the switch changes.</summary>
    event Action<bool>? OnSubscribedEvent;
}
