using System.Globalization;

namespace Engine.Raylib;

/// <summary>
/// Chooses the 3D view's render scale from measured frame times, to keep frames within their time: a step down
/// (100 %, 75 %, 50 %) when the slow frames of a stretch pass nine tenths of the budget, a step up only when the
/// frames, grown by the larger scale's pixels, would still stay under three fifths of it for several stretches in a
/// row. A step down soon after a step up doubles the stretches the next step up waits for, so the scale never swings.
/// The host draws at no more than <see cref="PixelCap"/> allows either.
/// </summary>
internal sealed class AutoRenderScale
{
    /// <summary>The scales it steps through, largest first.</summary>
    internal static readonly float[] Steps = [1f, 0.75f, 0.5f];

    /// <summary>
    /// The most 3D pixels drawn automatically: the default window's. A software rasteriser's processor time grows with
    /// the pixels, so a full screen draws its 3D view at the step that keeps within them (its UI stays at full size).
    /// </summary>
    internal const int ReferencePixels = 540 * 960;

    /// <summary>The largest step that draws a view of this size within <see cref="ReferencePixels"/>.</summary>
    internal static float PixelCap(int width, int height)
    {
        foreach (float s in Steps)
        {
            if ((double)width * s * height * s <= ReferencePixels)
            {
                return s;
            }
        }
        return Steps[^1];
    }

    /// <summary>Frames in one stretch that is judged.</summary>
    internal const int Stretch = 30;

    private const double DownShare = 0.9;
    private const double UpShare = 0.6;
    private const int FirstUpWait = 4;
    private const int MaxUpWait = 256;

    private readonly double[] _frames = new double[Stretch];
    private readonly double[] _sorted = new double[Stretch];
    private int _count;
    private int _step;
    private int _goodStretches;
    private int _upWait = FirstUpWait;
    private int _sinceUp = int.MaxValue;

    /// <summary>The scale to draw at now.</summary>
    public float Scale => Steps[_step];

    /// <summary>The slow frames' time (ms) of the last stretch judged.</summary>
    public double LastSlowMs { get; private set; }

    /// <summary>Takes one drawn frame's work in ms against the frame's budget; answers whether the scale changed.</summary>
    public bool Feed(double workMs, double budgetMs)
    {
        _frames[_count++] = workMs;
        if (_count < Stretch)
        {
            return false;
        }
        _count = 0;
        Array.Copy(_frames, _sorted, Stretch);
        Array.Sort(_sorted);
        // The ninth tenth: a few slow frames decide, one odd stall does not.
        double slow = _sorted[Stretch * 9 / 10];
        LastSlowMs = slow;
        if (_sinceUp < int.MaxValue)
        {
            _sinceUp++;
        }
        if (slow > budgetMs * DownShare && _step < Steps.Length - 1)
        {
            _step++;
            _goodStretches = 0;
            if (_sinceUp <= FirstUpWait * 2)
            {
                _upWait = Math.Min(MaxUpWait, _upWait * 2);
            }
            return true;
        }
        if (_step == 0)
        {
            return false;
        }
        double grow = Steps[_step - 1] / Steps[_step];
        if (slow * grow * grow < budgetMs * UpShare)
        {
            if (++_goodStretches >= _upWait)
            {
                _step--;
                _goodStretches = 0;
                _sinceUp = 0;
                return true;
            }
        }
        else
        {
            _goodStretches = 0;
        }
        return false;
    }

    /// <summary>A line for the log on a change of scale.</summary>
    public string Describe(double budgetMs) => string.Create(CultureInfo.InvariantCulture,
        $"Render scale {Scale * 100:0} % (automatic: slow frames took {LastSlowMs:0.0} ms of {budgetMs:0.0})");
}
