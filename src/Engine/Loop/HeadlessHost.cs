using System.Numerics;
using Engine.Input;
using Engine.Logging;
using Engine.Scenes;

namespace Engine.Loop;

/// <summary>
/// Runs the engine without a window: fixed frame delta, seeded randomness, in-memory preferences, no drawing and a
/// scripted pointer. Tests call <see cref="Reset"/> between runs.
/// </summary>
public sealed class HeadlessHost
{
    /// <summary>The default frame time: 60 frames a second.</summary>
    public const float DefaultDelta = 1f / 60f;

    /// <summary>Resets the engine and runs it headless with a seed and a fixed frame time.</summary>
    public HeadlessHost(int seed = 1234, float frameDelta = DefaultDelta)
    {
        FrameDelta = frameDelta;
        Seed = seed;
        Reset();
    }

    /// <summary>Real seconds each frame lasts.</summary>
    public float FrameDelta { get; set; }

    /// <summary>The seed the random generator gets at each reset.</summary>
    public int Seed { get; }

    /// <summary>
    /// Runs the engine's one reset (<see cref="EngineLoop.Reset"/>: every object and every static state), then sets up
    /// what a headless run has of its own: a quiet log with no listeners, the seed, empty in-memory preferences and the
    /// pointer up.
    /// </summary>
    public void Reset()
    {
        EngineLoop.Reset();
        EngineLog.WriteToFile = false;
        EngineLog.WriteToStandardError = false;
        EngineLog.Reset();
        EngineRandom.InitState(Seed);
        Storage.Prefs.UseInMemory();
        _pointerDown = false;
        _pointer = Vector2.Zero;
    }

    private bool _pointerDown;
    private Vector2 _pointer;

    /// <summary>Runs frames of the fixed delta.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++)
        {
            VirtualPointer.Feed(_pointer, _pointerDown);
            EngineLoop.RunFrame(FrameDelta);
        }
    }

    /// <summary>Runs frames until the predicate holds (checked after each frame) or the real seconds run out; answers whether it held.</summary>
    public bool RunUntil(Func<bool> predicate, float maxSeconds)
    {
        int maxFrames = (int)MathF.Ceiling(maxSeconds / FrameDelta);
        for (int i = 0; i < maxFrames; i++)
        {
            if (predicate())
            {
                return true;
            }
            Step();
        }
        return predicate();
    }

    /// <summary>Runs frames for the given seconds of real time.</summary>
    public void RunSeconds(float seconds) => Step((int)MathF.Round(seconds / FrameDelta));

    /// <summary>Puts the scripted pointer down at a point (pixels, origin bottom left); seen from the next frame.</summary>
    public void Press(float x, float y)
    {
        _pointer = new Vector2(x, y);
        _pointerDown = true;
    }

    /// <summary>Moves the scripted pointer, held or not.</summary>
    public void MoveTo(float x, float y) => _pointer = new Vector2(x, y);

    /// <summary>Lifts the scripted pointer.</summary>
    public void Release() => _pointerDown = false;

    /// <summary>Holds a key down from the next frame.</summary>
    public void KeyDown(Key key) => InputState.FeedKey(key, true);

    /// <summary>Lets go of a key from the next frame.</summary>
    public void KeyUp(Key key) => InputState.FeedKey(key, false);

    /// <summary>Builds and activates a registered scene at once.</summary>
    public void LoadScene(string name) => SceneLoader.LoadImmediate(name);
}
