/*
 * Boots one seeded level-2 race headless and prints how many managed bytes the calling thread
 * allocates per frame in one state after another: before the start, idle, steering, around two bot
 * knock-downs, and with named objects switched off. The order matters because the steps share one
 * host: each starts from the state the last one left, and an object switched off stays off for the
 * figures after it.
 */
using Engine.Core;
using Engine.Loop;
using Game;
using Slopestorm.Content.Race;

namespace Slopestorm.Bench;

/// <summary>Where a race's frames allocate: frames measured with parts of the scene switched off.</summary>
public static class AllocProbe
{
    public static void Run()
    {
        var host = new HeadlessHost(3);
        RaceScript.Boot(host, 2);
        Console.WriteLine($"start state: {Measure(host)} B/frame");
        var gc = GameController.Instance!;
        gc.Play();
        Console.WriteLine($"gameplay idle: {Measure(host)} B/frame");
        host.Press(270, 480);
        host.Step();
        host.MoveTo(486, 480);
        host.Step(30);
        Console.WriteLine($"gameplay steering: {Measure(host)} B/frame");
        var bot = gc.BotControllerList[0];
        long a0 = GC.GetAllocatedBytesForCurrentThread();
        bot.PushMe();
        long a1 = GC.GetAllocatedBytesForCurrentThread();
        host.Step(120);
        long a2 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"knock-down: {a1 - a0} B in the call, {a2 - a1} B over the 2 s after it");
        bot.PushMe();
        host.Step(120);
        long a3 = GC.GetAllocatedBytesForCurrentThread();
        Console.WriteLine($"second knock-down: {a3 - a2} B");
        foreach (var name in new[] { "AudioController", "InputController", "LogManager", "DataManager" })
        {
            var go = GameObject.Find(name);
            if (go != null)
            {
                go.SetActive(false);
                Console.WriteLine($"without {name}: {Measure(host)} B/frame");
            }
        }
    }

    /// <summary>
    /// Averages 300 frames after 30 unmeasured ones that let the last change settle; 600 B over the
    /// window gives 2 B/frame.
    /// </summary>
    private static double Measure(HeadlessHost host)
    {
        host.Step(30);
        long a = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        return (GC.GetAllocatedBytesForCurrentThread() - a) / 300.0;
    }
}
