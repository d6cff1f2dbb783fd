/*
 * Keeps a status text in step with the console and flips the console's subscription on a click.
 * Wire attaches one handler to the registered console and remembers that console, Refresh reads
 * the present state, and the console's event reports later changes to ShowStatus. Enabling wires
 * and refreshes, updates retry while no living console is held, and disabling detaches.
 */
using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>Switches the on-screen log console on and off; its status text says whether the console is on.</summary>
public class LogSubscriptionToggleButton : Button
{
    public const string OnText = "Log console: on";
    public const string OffText = "Log console: off";

    [Serialized] private Text? _statusText;

    private IUILoggerController? _console;
    /// <summary>
    /// Created once and used for both adding and removing, so wiring allocates no new delegate.
    /// </summary>
    private readonly Action<bool> _onSubscribed;

    public LogSubscriptionToggleButton()
    {
        _onSubscribed = ShowStatus;
    }

    public Text? StatusText => _statusText;

    internal void SetUp(Text? statusText) => _statusText = statusText;

    protected override void OnEnabled()
    {
        Wire();
        Refresh();
    }

    protected override void OnDisabled()
    {
        if (_console.IsAlive())
        {
            _console.OnSubscribedEvent -= _onSubscribed;
        }
        // Must be cleared: otherwise Wire would see the same console on the next enabling and
        // return without subscribing again.
        _console = null;
    }

    protected override void OnUpdate()
    {
        // A console placed after this button is picked up when it appears, and a destroyed one is let go.
        if (!_console.IsAlive() && UILoggerController.Instance.IsAlive())
        {
            Wire();
            Refresh();
        }
    }

    protected override void OnClicked()
    {
        var console = UILoggerController.Instance;
        if (console.IsAlive())
        {
            console.IsSubscribed = !console.IsSubscribed;
        }
        // Covers a click with no living console, when no event comes and the text must read as
        // off.
        Refresh();
    }

    private void Wire()
    {
        var console = UILoggerController.Instance;
        // Stopping for the console already held keeps the handler from being added twice.
        if (!console.IsAlive() || ReferenceEquals(console, _console))
        {
            return;
        }
        if (_console.IsAlive())
        {
            _console.OnSubscribedEvent -= _onSubscribed;
        }
        _console = console;
        console.OnSubscribedEvent += _onSubscribed;
    }

    private void Refresh()
    {
        var console = UILoggerController.Instance;
        ShowStatus(console.IsAlive() && console.IsSubscribed);
    }

    private void ShowStatus(bool subscribed)
    {
        if (_statusText.IsAlive())
        {
            _statusText.Content = subscribed ? OnText : OffText;
        }
    }
}
