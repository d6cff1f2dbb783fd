using Engine.Raylib;
using Game;

namespace Slopestorm.Tests.Window;

/// <summary>The automatic render scale's steps against modelled frame costs, and the player's setting.</summary>
public class AutoRenderScaleTests
{
    private const double Budget = 1000.0 / 60;

    // Feeds stretches of frames whose cost at a scale the model gives; answers the scale after each stretch.
    private static List<float> Run(Func<float, double> costMs, int stretches)
    {
        var auto = new AutoRenderScale();
        var scales = new List<float>();
        for (int s = 0; s < stretches; s++)
        {
            for (int f = 0; f < AutoRenderScale.Stretch; f++)
            {
                auto.Feed(costMs(auto.Scale), Budget);
            }
            scales.Add(auto.Scale);
        }
        return scales;
    }

    [Theory]
    // Cheap frames: full resolution throughout.
    [InlineData(0.0, 6.0, 1f)]
    // Frames a little over the line at full size: one step down is enough (18 x 0.56 = 10 ms).
    [InlineData(0.0, 18.0, 0.75f)]
    // Far over: down to the last step, never below it.
    [InlineData(0.0, 60.0, 0.5f)]
    // A cost that does not shrink with the pixels: the lowest step, and it stays there.
    [InlineData(20.0, 0.0, 0.5f)]
    // Fixed and pixel costs together, over at 100 % and 75 %, under at 50 %.
    [InlineData(8.0, 14.0, 0.5f)]
    public void The_scale_settles_where_the_frames_fit_their_time(double fixedMs, double pixelMsAtFull, float settled)
    {
        var scales = Run(s => fixedMs + pixelMsAtFull * s * s, 60);
        Assert.Equal(settled, scales[^1]);
        // Once settled it stays: the last half of the run never changes.
        Assert.All(scales.Skip(30), s => Assert.Equal(settled, s));
    }

    [Fact]
    public void A_scale_goes_back_up_only_after_several_stretches_with_room_to_spare()
    {
        bool heavy = true;
        var auto = new AutoRenderScale();
        void Stretch(double full)
        {
            for (int f = 0; f < AutoRenderScale.Stretch; f++)
            {
                auto.Feed(full * auto.Scale * auto.Scale, Budget);
            }
        }
        for (int i = 0; i < 3 && heavy; i++)
        {
            Stretch(40);
        }
        Assert.Equal(0.5f, auto.Scale);
        // The load drops: one stretch with room does not step up yet.
        Stretch(4);
        Assert.Equal(0.5f, auto.Scale);
        for (int i = 0; i < 3; i++)
        {
            Stretch(4);
        }
        Assert.Equal(0.75f, auto.Scale);
        for (int i = 0; i < 4; i++)
        {
            Stretch(4);
        }
        Assert.Equal(1f, auto.Scale);
    }

    [Fact]
    public void A_load_that_only_fits_below_the_scale_it_left_does_not_swing_back_and_forth()
    {
        // Over its time at 100 %, and so light at 75 % that 100 % looks affordable from there: the worst case.
        var scales = Run(s => s >= 1f ? 16.5 : 2.0, 400);
        int changes = 0;
        for (int i = 1; i < scales.Count; i++)
        {
            if (scales[i] != scales[i - 1])
            {
                changes++;
            }
        }
        // Each try back up waits twice as long as the last: a handful of changes in 400 stretches (over three minutes at 60 fps).
        Assert.InRange(changes, 1, 12);
        Assert.Equal(0.75f, scales[0]);
    }

    [Theory]
    [InlineData(540, 960, 1f)]
    [InlineData(270, 480, 1f)]
    // A 1920 x 1080 full screen's portrait view, then a 2560 x 1440 one's and a 4K one's.
    [InlineData(608, 1080, 0.75f)]
    [InlineData(810, 1440, 0.5f)]
    [InlineData(1215, 2160, 0.5f)]
    public void Automatically_a_large_view_draws_no_more_3D_pixels_than_the_default_window(int width, int height, float cap)
    {
        Assert.Equal(cap, AutoRenderScale.PixelCap(width, height));
    }

    [Theory]
    [InlineData(0, 100, "Render scale: auto")]
    [InlineData(100, 75, "Render scale: 100 %")]
    [InlineData(75, 50, "Render scale: 75 %")]
    [InlineData(50, 0, "Render scale: 50 %")]
    [InlineData(33, 0, null)]
    public void The_setting_steps_auto_100_75_50_and_round_again(int percent, int next, string? label)
    {
        Assert.Equal(next, RenderScaleSetting.Next(percent));
        if (label != null)
        {
            Assert.Equal(label, RenderScaleSetting.Label(percent));
        }
    }
}
