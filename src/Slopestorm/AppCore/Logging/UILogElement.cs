using Engine.Core;
using Engine.UI;

namespace AppCore;

/// <summary>One line of the on-screen log console: the message and its time stamp.</summary>
public class UILogElement : Behaviour
{
    [Serialized] private Text? _logText;
    [Serialized] private Text? _timestampText;

    public Text? LogText => _logText;

    public Text? TimestampText => _timestampText;

    /// <summary>How many times the line was set up; tells a pending take-back which showing it belongs to.</summary>
    internal int ShowCount { get; private set; }

    internal void SetUp(Text? logText, Text? timestampText)
    {
        _logText = logText;
        _timestampText = timestampText;
    }

    public void Setup(string message, Color messageColor, string timestamp, Color timestampColor)
    {
        ShowCount++;
        if (_logText.IsAlive())
        {
            _logText.Content = message;
            _logText.Color = messageColor;
        }
        if (_timestampText.IsAlive())
        {
            _timestampText.Content = timestamp;
            _timestampText.Color = timestampColor;
        }
    }
}
