using System.Diagnostics;

namespace Scamperoo.App;

/// <summary>
/// Hidden command used by the crash-safety test of the settings file: saves a growing counter (and values derived
/// from it) over and over through the background writer, printing every second counter once the writer has it on
/// disk, until it is killed or half a minute has passed. The save in between may be folded into the next.
/// </summary>
internal static class StoreStress
{
    public static int Run(string path)
    {
        Log.Capture = false;
        FileKeyValueStore store;
        try { store = new FileKeyValueStore(path, writeInBackground: true); }
        catch (IOException ex) when (ex is StoreInUseException or StoreUnusableException)
        {
            GuardedWriter.Open(() => Console.Error).WriteLine("error: " + ex.Message);
            return 2;
        }
        store.TryGetInt("counter", out int counter);
        var clock = Stopwatch.StartNew();
        while (clock.Elapsed.TotalSeconds < 30)
        {
            counter++;
            store.SetInt("counter", counter);
            store.SetInt("check", counter * 7 + 3);
            store.SetFloat("half", counter / 2f);
            // The text changes length so that files of different sizes replace each other.
            store.SetString("text", "value " + counter + new string('x', counter % 97));
            store.Save();
            if (counter % 2 != 0) continue;
            store.Flush();
            Console.Out.WriteLine(counter);
            Console.Out.Flush();
        }
        return 0;
    }
}
