/*
 * Exercises engine helpers for colours, numbers, enums, hierarchies, tweens, debug drawing, frame
 * events and cameras. ColorAndMathTests calls its helpers directly; the other classes work on
 * static engine state, so each holds a HeadlessHost in a field and resets it in Dispose. xUnit
 * builds a new instance per test, which gives each test its own host. Where time matters, a test
 * advances it with Step and compares recorded lists, so the order of entries counts as much as
 * their number.
 */
using System.Collections;
using System.Numerics;
using AppCore;
using Engine.Core;
using Engine.Logging;
using Engine.Loop;
using Engine.Rendering;
using Engine.Scenes;
using Engine.Tweening;

namespace Slopestorm.Tests.Utilities;

public sealed class ColorAndMathTests
{
    /// <summary>
    /// Channels are clamped to 0..1, multiplied by 255 and rounded: 0.2 gives 51 (33), 0.00196
    /// gives 0.4998 and so 00, 0.998 gives 254.49 and so FE. Alpha varies between the rows but does
    /// not reach the six digits.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f, 0f, 1f, "FF0000")]
    [InlineData(1f, 0.5f, 0f, 1f, "FF8000")]
    [InlineData(0f, 0f, 0f, 0f, "000000")]
    [InlineData(2f, -1f, 0.2f, 0.5f, "FF0033")]
    [InlineData(0.00196f, 0.999f, 0.998f, 1f, "00FFFE")]
    public void ColorToHex_clamps_rounds_and_leaves_out_alpha(float r, float g, float b, float a, string expected)
    {
        var color = new Color(r, g, b, a);
        Assert.Equal(expected, ColorHelpers.ColorToHex(color));
        Assert.Equal(expected, color.ToHex());
        Assert.Equal(expected, ColorHelpers.ToColor32(color).ToHex());
    }

    [Fact]
    public void Halfway_channel_goes_to_the_even_byte()
    {
        // 0.5 x 255 = 127.5 -> 128 (even); 1.5/255 x 255 = 1.5 -> 2; 2.5/255 x 255 = 2.5 -> 2.
        Assert.Equal(128, ColorHelpers.ToColor32(new Color(0.5f, 0f, 0f)).R);
        // Rounding halves upwards would give 3 here, so this value tells the two rules apart;
        // 127.5 goes to 128 under both.
        Assert.Equal(2, ColorHelpers.ToColor32(new Color(2.5f / 255f, 0f, 0f)).R);
    }

    /// <summary>
    /// Prefixes are dropped first, even 0x and # together. Alpha is taken from eight digits; with
    /// seven or ten it stays 255 and the surplus digits are ignored.
    /// </summary>
    [Theory]
    [InlineData("#FF8000", 255, 128, 0, 255)]
    [InlineData("FF8000", 255, 128, 0, 255)]
    [InlineData("ff8000", 255, 128, 0, 255)]
    [InlineData("0xFF8000", 255, 128, 0, 255)]
    [InlineData("#aabbccdd", 170, 187, 204, 221)]
    [InlineData("0x#AaBbCc", 170, 187, 204, 255)]
    [InlineData("#AABBCCD", 170, 187, 204, 255)]
    [InlineData("AABBCCDDEE", 170, 187, 204, 255)]
    public void HexToColor_reads_rgb_and_optional_alpha(string hex, int r, int g, int b, int a)
    {
        var expected = new Color32((byte)r, (byte)g, (byte)b, (byte)a);
        Assert.Equal(expected, ColorHelpers.HexToColor(hex));
        Assert.Equal(expected, hex.ToColor());
    }

    [Theory]
    [InlineData("#FFF")]
    [InlineData("0x")]
    [InlineData("")]
    public void HexToColor_of_too_short_text_throws_out_of_range(string hex)
        => Assert.Throws<ArgumentOutOfRangeException>(() => ColorHelpers.HexToColor(hex));

    /// <summary>
    /// These texts are long enough and fail at the digits instead. A blank or a sign inside a pair
    /// is an error too, as in " 4" and "-1", which a lenient number parser would accept.
    /// </summary>
    [Theory]
    [InlineData("GG0000")]
    [InlineData("#12 456")]
    [InlineData("-10000")]
    [InlineData("AABBCCZZ")]
    public void HexToColor_of_non_hex_digits_throws_format_error(string hex)
        => Assert.Throws<FormatException>(() => ColorHelpers.HexToColor(hex));

    [Fact]
    public void Alpha_helpers_change_only_alpha()
    {
        var color = new Color(0.1f, 0.2f, 0.3f, 1f);
        var copy = color.GetWithAlpha(0.25f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.25f), copy);
        Assert.Equal(1f, color.A);

        color.ApplyAlpha(0.5f);
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.5f), color);
    }

    /// <summary>
    /// The sign follows the input: -1.25 gives -0.25, not the 0.75 that subtracting the floor would
    /// give. The 3e9 rows lie beyond the int range, so truncating through an int would not work;
    /// floats of that size have no fraction.
    /// </summary>
    [Theory]
    [InlineData(3.75f, 0.75f)]
    [InlineData(-1.25f, -0.25f)]
    [InlineData(2f, 0f)]
    [InlineData(3e9f, 0f)]
    [InlineData(-3e9f, 0f)]
    public void GetFractionalPart_keeps_the_sign(float value, float expected)
        => Assert.Equal(expected, value.GetFractionalPart(), 5);

    /// <summary>
    /// Values at or above max wrap: 13 in 10..12 is 3 past min, 3 % 2 = 1, so 11, and max itself
    /// becomes min. Values below min come back unchanged, except in a range of zero width, which
    /// answers min even for -2 in 0..0.
    /// </summary>
    [Theory]
    [InlineData(7.5f, 0f, 5f, 2.5f)]
    [InlineData(-1f, 0f, 5f, -1f)]
    [InlineData(2f, 0f, 5f, 2f)]
    [InlineData(5f, 0f, 5f, 0f)]
    [InlineData(13f, 10f, 12f, 11f)]
    [InlineData(-1.25f, 0f, 5f, -1.25f)]
    [InlineData(7f, 3f, 3f, 3f)]
    [InlineData(3f, 3f, 3f, 3f)]
    [InlineData(-2f, 0f, 0f, 0f)]
    public void Cycled_wraps_values_above_max_but_not_below_min(float value, float min, float max, float expected)
        => Assert.Equal(expected, value.Cycled(min, max), 4);

    /// <summary>
    /// 10 is 1010 in binary: it contains 2 (0010) but not 6 (0110), so sharing one bit is not
    /// enough. A check for 0 succeeds because no bit can be missing. The values fit in 0x7F, so the
    /// narrowing casts lose nothing.
    /// </summary>
    [Theory]
    [InlineData(10L, 2L, true)]
    [InlineData(10L, 6L, false)]
    [InlineData(10L, 0L, true)]
    [InlineData(0L, 1L, false)]
    [InlineData(0x7FL, 0x7FL, true)]
    public void HasFlag_needs_every_bit_at_every_width(long value, long check, bool expected)
    {
        Assert.Equal(expected, ((byte)value).HasFlag((byte)check));
        Assert.Equal(expected, ((short)value).HasFlag((short)check));
        Assert.Equal(expected, ((int)value).HasFlag((int)check));
        Assert.Equal(expected, value.HasFlag(check));
    }

    [Fact]
    public void HasFlag_uses_the_top_bit_of_64_bit_values()
    {
        Assert.True(long.MinValue.HasFlag(long.MinValue));
        // The shift copies the sign bit down and the mask clears the top one, which leaves only
        // bit 62.
        Assert.False((long.MinValue >> 1 & long.MaxValue).HasFlag(long.MinValue));
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Bool_int_conversions(bool value, int number)
    {
        Assert.Equal(number, value.ToInt());
        Assert.Equal(value, number.ToBool());
    }

    [Fact]
    public void ToBool_is_true_for_any_non_zero()
    {
        Assert.True((-1).ToBool());
        Assert.True(int.MinValue.ToBool());
    }

    /// <summary>
    /// The gaps make the member count (3) differ from the highest value (9) and leave 7 without a
    /// name. A is 0, so it is also the default that failed parsing returns.
    /// </summary>
    public enum Three
    {
        A = 0,
        B = 5,
        C = 9,
    }

    [Flags]
    public enum Bits
    {
        None = 0,
        One = 1,
        Two = 2,
    }

    [Fact]
    public void GetEnumElementsCount_counts_named_members()
    {
        Assert.Equal(3, UnsortedExtensions.GetEnumElementsCount<Three>());
        Assert.Equal(3, Three.C.GetEnumElementsCount());
        Assert.Equal(7, UnsortedExtensions.GetEnumElementsCount<TapticType>());
        Assert.Equal(0, UnsortedExtensions.GetEnumElementsCount<PageType>());
    }

    [Theory]
    [InlineData("B", Three.B)]
    [InlineData(" c ", Three.C)]
    [InlineData("5", Three.B)]
    public void StringToEnum_reads_names_and_defined_numbers(string text, Three expected)
        => Assert.Equal(expected, text.StringToEnum<Three>());

    /// <summary>
    /// D is no name, 7 parses as a number but is undefined, and "B, C" would combine to 5 | 9 = 13,
    /// also undefined. Empty and null text end the same way instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("D")]
    [InlineData("7")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("B, C")]
    public void StringToEnum_of_unknown_text_logs_and_answers_default(string? text)
    {
        _ = new HeadlessHost();
        var log = new List<string>();
        EngineLog.MessageReceived += (message, _, _) => log.Add(message);
        try
        {
            Assert.Equal(Three.A, text.StringToEnum<Three>());
            Assert.Single(log);
            Assert.Contains("Three", log[0]);
        }
        finally
        {
            // The log event is static, so the clean-up sits in finally and runs even when an
            // assertion fails.
            EngineLog.Reset();
        }
    }

    /// <summary>
    /// The result, 3, has no name in Bits, yet it is accepted, unlike "B, C" for Three, which is
    /// not a [Flags] enum.
    /// </summary>
    [Fact]
    public void StringToEnum_accepts_combinations_of_flags()
        => Assert.Equal(Bits.One | Bits.Two, "One, Two".StringToEnum<Bits>());
}

public sealed class EngineHelperTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Reset();

    private sealed class Marker : Behaviour
    {
    }

    /// <summary>
    /// Children come before their parent, and siblings keep their order. The list overload leaves
    /// out the object it starts from. In the GameObject overload the flag decides, and an included
    /// start comes first, not last as strict post-order would put it.
    /// </summary>
    [Fact]
    public void Recursive_child_lookup_is_post_order_and_skips_the_start()
    {
        //   root(M)
        //   ├─ a(M) ─ a1(M), a2(-)
        //   │          └─ a2x(M)
        //   └─ b(M)
        var root = new GameObject("root");
        var a = new GameObject("a", root.Transform);
        var a1 = new GameObject("a1", a.Transform);
        var a2 = new GameObject("a2", a.Transform);
        var a2x = new GameObject("a2x", a2.Transform);
        var b = new GameObject("b", root.Transform);
        foreach (var go in new[] { root, a, a1, a2x, b })
        {
            go.AddComponent<Marker>();
        }
        // Inactive objects are still searched: a2x sits below a2 and must appear in the results.
        a2.SetActive(false);

        var list = new List<Marker>();
        root.Transform.GetComponentsInChildrenRecursively(list);
        Assert.Equal(new[] { "a1", "a2x", "a", "b" }, list.Select(m => m.Name));

        Assert.Equal(new[] { "root", "a1", "a2x", "a", "b" }, root.GetComponentsInChildrenRecursively<Marker>(true).Select(m => m.Name));
        Assert.Equal(new[] { "a1", "a2x", "a", "b" }, root.GetComponentsInChildrenRecursively<Marker>(false).Select(m => m.Name));
        Assert.Equal(new[] { "a2x" }, a2.GetComponentsInChildrenRecursively<Marker>(true).Select(m => m.Name));
    }

    [Fact]
    public void Base_parent_and_children_array()
    {
        var root = new GameObject("root");
        var mid = new GameObject("mid", root.Transform);
        var leaf = new GameObject("leaf", mid.Transform);
        var second = new GameObject("second", root.Transform);

        Assert.Same(root.Transform, leaf.Transform.GetBaseParent());
        Assert.Same(root.Transform, root.Transform.GetBaseParent());
        Assert.Equal(new[] { mid.Transform, second.Transform }, root.Transform.ChildrenToArray());
        Assert.Empty(leaf.Transform.ChildrenToArray());

        var copy = root.Transform.ChildrenToArray();
        // Overwriting an element must not reach the hierarchy, so the array has to be a fresh one.
        copy[0] = leaf.Transform;
        Assert.Same(mid.Transform, root.Transform.GetChild(0));
    }

    /// <summary>
    /// No frame is stepped, so the value is still 0 at the kill. With complete set it jumps to its
    /// end, 10, and OnComplete fires; a plain kill leaves 0 and does not fire it.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void KillIfPlaying_kills_a_playing_tween(bool complete)
    {
        float value = 0f;
        bool completed = false;
        var tween = Tween.To(() => value, v => value = v, 10f, 1f).OnComplete(() => completed = true);

        Assert.True(tween.KillIfPlaying(complete));
        Assert.False(tween.IsActive);
        Assert.Equal(complete, completed);
        Assert.Equal(complete ? 10f : 0f, value);
        Assert.False(tween.KillIfPlaying(complete));
    }

    [Fact]
    public void KillIfPlaying_leaves_paused_and_missing_tweens_alone()
    {
        float value = 0f;
        var tween = Tween.To(() => value, v => value = v, 10f, 1f);
        tween.Pause();

        // Paused does not count as playing, so even a request to complete changes nothing and the
        // tween stays active.
        Assert.False(tween.KillIfPlaying(true));
        Assert.True(tween.IsActive);
        Assert.Equal(0f, value);
        Assert.False(default(Tween).KillIfPlaying(false));

        var sequence = Tween.Sequence().AppendInterval(1f);
        Assert.True(sequence.KillIfPlaying(false));
        Assert.False(sequence.IsActive);
    }

    [Fact]
    public void Debug_colour_is_restored_after_the_action_even_when_it_throws()
    {
        DebugDraw.Color = Color.Blue;
        DebugDrawHelper.DrawSphere(new Vector3(1, 2, 3), 0.5f, Color.Red);
        Assert.Equal(new DebugSphere(new Vector3(1, 2, 3), 0.5f, Color.Red), Assert.Single(DebugDraw.Spheres));
        Assert.Equal(Color.Blue, DebugDraw.Color);

        Color seen = default;
        // The action notes the colour in force and then throws. The exception must still reach the
        // caller, and the old colour must come back on that path as well.
        Assert.Throws<InvalidOperationException>(() => DebugDrawHelper.ActionInRequiredColor(Color.Green, () =>
        {
            seen = DebugDraw.Color;
            throw new InvalidOperationException();
        }));
        Assert.Equal(Color.Green, seen);
        Assert.Equal(Color.Blue, DebugDraw.Color);
    }
}

public sealed class FrameHelpersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Reset();

    [Fact]
    public void Instance_is_one_persistent_host_created_on_first_use()
    {
        var first = FrameHelpers.Instance;
        Assert.Equal("FrameHelpers", first.GameObject.Name);
        Assert.True(first.GameObject.Persistent);
        Assert.Same(first, FrameHelpers.Instance);

        // Instance must not hand out a destroyed host; the next access builds a new one.
        EngineObject.DestroyImmediate(first.GameObject);
        var second = FrameHelpers.Instance;
        Assert.NotSame(first, second);
        Assert.True(second.IsAlive());
    }

    [Fact]
    public void Notifications_follow_the_frame_order()
    {
        var calls = new List<string>();
        var host = FrameHelpers.Instance;
        host.OnUpdate += () => calls.Add("update");
        host.OnAfterUpdate += () => calls.Add("after");
        host.OnPhysicsStep += () => calls.Add("physics");
        host.OnDrawDebugEvent += () => calls.Add("debug");

        // 0.05 s frames hold two 0.02 s physics steps each (with 0.01 s carried over).
        _host.FrameDelta = 0.05f;
        _host.Step();
        // Physics steps run before the update of the same frame. The debug event is absent because
        // DebugDraw.Draw raises it, which is called by hand below.
        Assert.Equal(new[] { "physics", "physics", "update", "after" }, calls);

        calls.Clear();
        DebugDraw.Draw();
        Assert.Equal(new[] { "debug" }, calls);
    }

    /// <summary>A renderer that only notes which debug spheres were there when it drew.</summary>
    private sealed class NotingRenderer : IRenderer
    {
        public readonly List<int> SpheresSeen = new();

        public void Render() => SpheresSeen.Add(DebugDraw.Spheres.Count);

        public void RequestScreenshot(string path)
        {
        }
    }

    [Fact]
    public void The_debug_draw_event_comes_once_a_frame_and_its_spheres_last_one_frame()
    {
        var renderer = new NotingRenderer();
        RenderSystem.Install(renderer);
        try
        {
            int events = 0;
            FrameHelpers.Instance.OnDrawDebugEvent += () =>
            {
                events++;
                DebugDrawHelper.DrawSphere(Vector3.Zero, 1f, Color.Red);
            };
            _host.Step(3);
            Assert.Equal(3, events);
            // The event's sphere is there when the renderer runs and gone by the next frame; if
            // spheres piled up, this would read 1, 2, 3.
            Assert.Equal(new[] { 1, 1, 1 }, renderer.SpheresSeen);

            // A sphere asked for during a frame's updates is drawn in that frame only.
            var drawer = new GameObject("drawer").AddComponent<OneShotDrawer>();
            _host.Step(2);
            // The fourth frame holds the event's sphere and the drawer's, 1 + 1 = 2; the fifth has
            // only the event's again.
            Assert.Equal(new[] { 1, 1, 1, 2, 1 }, renderer.SpheresSeen);
            Assert.Equal(2, drawer.Drawn);
        }
        finally
        {
            RenderSystem.Install(null);
        }
    }

    private sealed class OneShotDrawer : Behaviour
    {
        /// <summary>
        /// Counts updates, not spheres: the post-increment compares the old value, so only the
        /// first update asks for a sphere.
        /// </summary>
        public int Drawn;

        protected override void OnUpdate()
        {
            if (Drawn++ == 0)
            {
                DebugDrawHelper.DrawSphere(Vector3.One, 0.5f, Color.Blue);
            }
        }
    }

    [Fact]
    public void Unsubscribed_handlers_stop_and_an_empty_host_sends_nothing()
    {
        var host = FrameHelpers.Instance;
        int count = 0;
        Action handler = () => count++;
        host.OnUpdate += handler;
        _host.Step(2);
        host.OnUpdate -= handler;
        _host.Step(2);
        Assert.Equal(2, count);

        // A disabled host passes nothing on, so the count stays at the 2 from the first two frames
        // although the handler is attached again.
        host.Enabled = false;
        host.OnUpdate += handler;
        _host.Step();
        DebugDraw.Draw();
        Assert.Equal(2, count);
    }

    private static IEnumerator CountFrames(List<int> frames)
    {
        while (true)
        {
            frames.Add(Time.FrameCount);
            yield return null;
        }
    }

    [Fact]
    public void Routines_on_the_host_outlive_scene_changes_and_can_be_stopped()
    {
        SceneLoader.Register("Other", () => new GameObject("scenery"));
        var frames = new List<int>();
        var requester = new GameObject("requester");
        // The routine belongs to the persistent host, not to requester, so neither destroying
        // requester nor loading a scene ends it.
        var handle = FrameHelpers.Instance.StartRoutine(CountFrames(frames));
        EngineObject.Destroy(requester);

        SceneLoader.Load("Other");
        _host.Step(3);
        Assert.Equal("Other", SceneLoader.ActiveSceneName);
        Assert.True(handle.IsRunning);
        // StartRoutine already runs the body up to its first yield, which gives one entry; the
        // three frames add three more.
        Assert.Equal(4, frames.Count);

        FrameHelpers.Instance.StopRoutine(handle);
        _host.Step(2);
        Assert.Equal(4, frames.Count);
    }
}

public sealed class CameraHelpersTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Reset();

    /// <summary>
    /// CameraHelpers is added last because it records name, tag and camera as it registers; a tag
    /// or Camera set afterwards would be missing from its info.
    /// </summary>
    private static CameraHelpers MakeCamera(string name, string tag = "Untagged", bool withCamera = true)
    {
        var go = new GameObject(name) { Tag = tag };
        if (withCamera)
        {
            go.AddComponent<Camera>();
        }
        return go.AddComponent<CameraHelpers>();
    }

    [Fact]
    public void Registration_records_name_camera_and_tag_as_they_were()
    {
        var helper = MakeCamera("Race", "MainCamera");
        var info = CameraHelpers.LastAdded!;
        Assert.Same(helper.Info, info);
        Assert.Equal("Race", info.name);
        Assert.Equal("MainCamera", info.tag);
        Assert.Same(helper.GameObject.GetComponent<Camera>(), info.link);

        // The info is a snapshot, so lookups still answer to the recorded name and tag, and the
        // new name finds nothing.
        helper.GameObject.Name = "Renamed";
        helper.GameObject.Tag = "Other";
        Assert.Same(info, CameraHelpers.GetActiveByName("Race"));
        Assert.Same(info, CameraHelpers.GetByTag("MainCamera"));
        Assert.Null(CameraHelpers.GetActiveByName("Renamed"));

        Assert.Null(MakeCamera("Bare", withCamera: false).Info!.link);
    }

    [Fact]
    public void Deactivated_camera_leaves_the_active_list_but_stays_last_activated()
    {
        var a = MakeCamera("A");
        var b = MakeCamera("B");
        Assert.Same(b.Info, CameraHelpers.LastActivated);

        b.GameObject.SetActive(false);
        Assert.Null(CameraHelpers.GetActiveByName("B"));
        // LastActivated records the latest activation, not the present state, so it still points
        // at B while B is inactive.
        Assert.Same(b.Info, CameraHelpers.LastActivated);
        Assert.Equal(new[] { a.Info! }, CameraHelpers.ActiveCameras);
        Assert.Equal(new[] { a.Info!, b.Info! }, CameraHelpers.CameraInfos);

        a.GameObject.SetActive(false);
        a.GameObject.SetActive(true);
        b.GameObject.SetActive(true);
        Assert.Equal(new[] { a.Info!, b.Info! }, CameraHelpers.ActiveCameras);
        Assert.Same(b.Info, CameraHelpers.LastActivated);
    }

    [Fact]
    public void Active_lookups_take_the_first_in_activation_order()
    {
        var first = MakeCamera("Cam", "Side");
        var second = MakeCamera("Cam", "Side");
        Assert.Same(first.Info, CameraHelpers.GetActiveByName("Cam"));

        // Going inactive and back moves first to the end of the active list, from [first, second]
        // to [second, first], so the lookup's answer changes.
        first.GameObject.SetActive(false);
        first.GameObject.SetActive(true);
        Assert.Same(second.Info, CameraHelpers.GetActiveByName("Cam"));
        Assert.Same(second.Info, CameraHelpers.GetActiveByTag("Side"));
        Assert.Null(CameraHelpers.GetActiveByName("cam"));
        Assert.Null(CameraHelpers.GetActiveByTag("Nothing"));
    }

    [Fact]
    public void Name_and_tag_maps_keep_the_first_camera_and_pass_on_when_it_is_destroyed()
    {
        // first shares its name with second and its tag with third, so when it is destroyed the
        // two map entries must pass to different cameras.
        var first = MakeCamera("Cam", "Side");
        var second = MakeCamera("Cam", "Other");
        var third = MakeCamera("Lone", "Side");
        Assert.Same(first.Info, CameraHelpers.GetByName("Cam"));
        Assert.Same(first.Info, CameraHelpers.GetByTag("Side"));
        Assert.Same(second.Info, CameraHelpers.GetByTag("Other"));
        Assert.Null(CameraHelpers.GetByName("cam"));

        // Inactive cameras stay in the maps: they still exist.
        first.GameObject.SetActive(false);
        Assert.Same(first.Info, CameraHelpers.GetByName("Cam"));

        EngineObject.DestroyImmediate(first.GameObject);
        Assert.Same(second.Info, CameraHelpers.GetByName("Cam"));
        Assert.Same(third.Info, CameraHelpers.GetByTag("Side"));
        Assert.Equal(new[] { second.Info!, third.Info! }, CameraHelpers.CameraInfos);

        // No other camera has this name or tag, so both entries vanish. LastAdded is different: it
        // keeps the info of a destroyed camera.
        EngineObject.DestroyImmediate(third.GameObject);
        Assert.Null(CameraHelpers.GetByTag("Side"));
        Assert.Null(CameraHelpers.GetByName("Lone"));
        Assert.Same(third.Info, CameraHelpers.LastAdded);
    }

    [Fact]
    public void A_camera_created_inactive_registers_when_first_activated()
    {
        var go = new GameObject("Late");
        // Deactivated before the components are added, so registration waits for the first
        // activation.
        go.SetActive(false);
        go.AddComponent<Camera>();
        var helper = go.AddComponent<CameraHelpers>();
        Assert.Null(CameraHelpers.GetByName("Late"));

        go.SetActive(true);
        Assert.Same(helper.Info, CameraHelpers.GetByName("Late"));
        Assert.Same(helper.Info, CameraHelpers.GetActiveByName("Late"));
    }
}
