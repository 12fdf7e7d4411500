// Saves the preferences file over and over, each save one complete state: "counter" = n,
// the int keys "Level0".."Level<k-1>" = n and the float keys "Time0".."Time<k-1>" = n + 0.25,
// until the process is killed. The crash test checks that the file left behind always reads
// as one whole earlier state.
//
// Usage: PrefsCrashChild <prefs file> [k]
// Prints "ready <counter>" (the counter it loaded) once the store is open; log lines go to stderr.

using System.Globalization;
using ParkDrive.Platform.Storage;

if (args.Length is < 1 or > 2)
{
    Console.Error.WriteLine("usage: PrefsCrashChild <prefs file> [k]");
    return 2;
}
int keys = args.Length == 2 ? int.Parse(args[1], CultureInfo.InvariantCulture) : 400;

var store = new PrefsStore(args[0], line => Console.Error.WriteLine(line));
int counter = store.GetInt("counter");
Console.Out.WriteLine($"ready {counter.ToString(CultureInfo.InvariantCulture)}");
Console.Out.Flush();

string[] intKeys = Enumerable.Range(0, keys).Select(i => "Level" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
string[] floatKeys = Enumerable.Range(0, keys).Select(i => "Time" + i.ToString(CultureInfo.InvariantCulture)).ToArray();
while (true)
{
    counter++;
    store.SetInt("counter", counter);
    for (int i = 0; i < keys; i++)
    {
        store.SetInt(intKeys[i], counter);
        store.SetFloat(floatKeys[i], counter + 0.25f);
    }
    store.Flush();
}
