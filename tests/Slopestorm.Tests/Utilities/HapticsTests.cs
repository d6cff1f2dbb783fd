/*
 * Checks that haptic requests made through CrossPlatformTaptic reach its backend in the right
 * form. The backend is a static property: the constructor puts a recorder there, and each test
 * compares the strings it collected. Engine log messages are gathered as well, so that tests can
 * show a request passed without any report. Dispose undoes both, since they would outlast the
 * test.
 */
using AppCore;
using Engine.Logging;
using Engine.Loop;

namespace Slopestorm.Tests.Utilities;

public sealed class HapticsTests : IDisposable
{
    /// <summary>
    /// Writes the numeric enum values into the strings, so the tests pin the numbers as well as the
    /// choice of method.
    /// </summary>
    private sealed class RecordingBackend : IHapticBackend
    {
        public List<string> Calls { get; } = new();

        public void Impact(ImpactFeedback impactFeedback) => Calls.Add($"Impact {(int)impactFeedback}");

        public void Notification(NotificationFeedback notificationFeedback) => Calls.Add($"Notification {(int)notificationFeedback}");

        public void Selection() => Calls.Add("Selection");
    }

    private readonly RecordingBackend _backend = new();
    private readonly List<string> _log = new();

    public HapticsTests()
    {
        _ = new HeadlessHost();
        EngineLog.MessageReceived += (message, _, _) => _log.Add(message);
        CrossPlatformTaptic.Backend = _backend;
    }

    public void Dispose()
    {
        // Null does not leave the property empty: the next read gives the platform backend again.
        CrossPlatformTaptic.Backend = null;
        EngineLog.Reset();
    }

    [Theory]
    [InlineData(TapticType.ImpactLight, "Impact 0")]
    [InlineData(TapticType.ImpactMedium, "Impact 1")]
    [InlineData(TapticType.ImpactHeavy, "Impact 2")]
    [InlineData(TapticType.NotificationSuccess, "Notification 0")]
    [InlineData(TapticType.NotificationWarning, "Notification 1")]
    [InlineData(TapticType.NotificationError, "Notification 2")]
    [InlineData(TapticType.Selection, "Selection")]
    public void Call_dispatches_each_pattern_once_by_its_type(TapticType type, string expected)
    {
        CrossPlatformTaptic.Call(type);
        Assert.Equal(new[] { expected }, _backend.Calls);
    }

    /// <summary>
    /// A cast can turn any int into a TapticType, so Call has to cope with values that have no
    /// name; it ignores them without logging or throwing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(7)]
    [InlineData(int.MinValue)]
    [InlineData(int.MaxValue)]
    public void Call_with_an_unnamed_value_does_nothing_and_reports_nothing(int value)
    {
        CrossPlatformTaptic.Call((TapticType)value);
        Assert.Empty(_backend.Calls);
        Assert.Empty(_log);
    }

    [Fact]
    public void Direct_requests_reach_the_backend_unchanged()
    {
        CrossPlatformTaptic.Impact(ImpactFeedback.Heavy);
        CrossPlatformTaptic.Notification(NotificationFeedback.Warning);
        CrossPlatformTaptic.Selection();
        Assert.Equal(new[] { "Impact 2", "Notification 1", "Selection" }, _backend.Calls);
    }

    [Fact]
    public void The_platform_backend_is_the_empty_one_and_accepts_every_request()
    {
        // This takes the recorder out, which is why its call list must still be empty at the end.
        CrossPlatformTaptic.Backend = null;
        Assert.IsType<AndroidHapticBackend>(CrossPlatformTaptic.Backend);

        foreach (TapticType type in Enum.GetValues<TapticType>())
        {
            CrossPlatformTaptic.Call(type);
        }
        AndroidHapticManager.Impact(ImpactFeedback.Light);
        AndroidHapticManager.Notification(NotificationFeedback.Error);
        AndroidHapticManager.Selection();

        Assert.Empty(_backend.Calls);
        Assert.Empty(_log);
    }
}
