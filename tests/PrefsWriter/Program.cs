using System.Globalization;
using Engine.Logging;
using Engine.Storage;

// Usage: PrefsWriter <data folder> <key> <int value>
// Opens the preferences file in the data folder, writes an int, a float and a text under keys derived from
// <key>, prints "written" and then waits (until standard input closes) so the caller can kill it mid-run.
if (args.Length != 3)
{
    Console.Error.WriteLine("usage: PrefsWriter <data folder> <key> <int value>");
    return 64;
}

DataFolder.Override = args[0];
EngineLog.WriteToFile = false;
if (!Prefs.OpenDefault())
{
    Console.Out.WriteLine("not persistent");
    return 1;
}

string key = args[1];
int value = int.Parse(args[2], NumberStyles.Integer, CultureInfo.InvariantCulture);
Prefs.SetFloat(key + ".float", value + 0.1f);
Prefs.SetString(key + ".text", "value " + args[2]);
Prefs.SetInt(key, value);
Console.Out.WriteLine("written");
Console.Out.Flush();

// A bounded wait: returns when the caller closes standard input or after a minute at most.
var wait = Task.Run(() => Console.In.ReadLine());
wait.Wait(TimeSpan.FromMinutes(1));
return 0;
