using System.Globalization;
using Squirm.Platform;

namespace Squirm.StoreProbe;

// Usage: Squirm.StoreProbe <store file> ((int|float|text)[~] <key> <value> | sync)...
// Opens the store, performs the sets in order ("~": an unsynced set; "sync": waits for the disk), prints "done"
// and then blocks on standard input without closing the store, so the test can kill it at a point where only
// what the sets committed helps.
public static class Program
{
    public static int Main(string[] args)
    {
        const string Usage = "usage: Squirm.StoreProbe <store file> ((int|float|text)[~] <key> <value> | sync)...";
        if (args.Length < 1)
        {
            Console.Error.WriteLine(Usage);
            return 2;
        }

        var store = new SqliteKeyValueStore(args[0], message => Console.Error.WriteLine("warning: " + message));
        for (var i = 1; i < args.Length; i += 3)
        {
            if (args[i] == "sync")
            {
                store.Sync();
                i -= 2;
                continue;
            }
            if (i + 2 >= args.Length)
            {
                Console.Error.WriteLine(Usage);
                return 2;
            }
            var key = args[i + 1];
            var value = args[i + 2];
            switch (args[i])
            {
                case "int":
                    store.SetInt(key, int.Parse(value, CultureInfo.InvariantCulture));
                    break;
                case "float":
                    store.SetFloat(key, float.Parse(value, CultureInfo.InvariantCulture));
                    break;
                case "text":
                    store.SetString(key, value);
                    break;
                case "int~":
                    store.SetIntUnsynced(key, int.Parse(value, CultureInfo.InvariantCulture));
                    break;
                case "float~":
                    store.SetFloatUnsynced(key, float.Parse(value, CultureInfo.InvariantCulture));
                    break;
                case "text~":
                    store.SetStringUnsynced(key, value);
                    break;
                default:
                    Console.Error.WriteLine("unknown kind " + args[i]);
                    return 2;
            }
        }

        Console.Out.WriteLine("done");
        Console.Out.Flush();
        Console.In.ReadLine();
        GC.KeepAlive(store);
        return 0;
    }
}
