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

    private static double Measure(HeadlessHost host)
    {
        host.Step(30);
        long a = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        return (GC.GetAllocatedBytesForCurrentThread() - a) / 300.0;
    }
}
