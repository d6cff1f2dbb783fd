using AppCore;
using Engine.Core;
using Engine.Input;

namespace Slopestorm.Content;

/// <summary>
/// The on-screen log console in the game: built once, kept across scenes, off at first. The key left of 1 (` or ~)
/// switches it on and off; its own toggle button shows only while it is on.
/// </summary>
public static class LogConsole
{
    public static UILoggerController Build()
    {
        var console = UILogConsoleBuilder.Build();
        console.GameObject.AddComponent<LogConsoleKey>();
        Audio.ClickSounds.Attach(console.GameObject);
        return console;
    }
}

/// <summary>Switches the console with the back-quote key.</summary>
public sealed class LogConsoleKey : Behaviour
{
    private GameObject? _toggle;

    protected override void OnStart()
    {
        foreach (var t in GameObject.GetComponentsInChildren<LogSubscriptionToggleButton>(true))
        {
            _toggle = t.GameObject;
        }
    }

    protected override void OnUpdate()
    {
        var console = GameObject.GetComponent<UILoggerController>();
        if (console == null)
        {
            return;
        }
        if (InputState.GetKeyDown(Key.BackQuote))
        {
            console.IsSubscribed = !console.IsSubscribed;
        }
        if (_toggle.IsAlive() && _toggle.ActiveSelf != console.IsSubscribed)
        {
            _toggle.SetActive(console.IsSubscribed);
        }
    }
}
