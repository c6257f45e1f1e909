using Ringout.Engine;

// Usage:
//   write <store> <count>            writes keys k0, k1, ... and prints "written <key>" after each
//                                    write returns (the test kills this process mid-stream)
//   writers <store> <prefix> <count> writes <prefix>0 .. <prefix>(count-1), then prints "done"
Log.ToConsole = false;
if (args.Length < 3) { Console.Error.WriteLine("usage: write <store> <count> | writers <store> <prefix> <count>"); return 2; }

using var store = new PreferenceStore(args[1]);
switch (args[0])
{
    case "write":
        int count = int.Parse(args[2]);
        for (int i = 0; i < count; i++)
        {
            string key = ChildValues.Key(i);
            ChildValues.Write(store, i);
            Console.Out.WriteLine("written " + key);
            Console.Out.Flush();
        }
        Console.Out.WriteLine("done");
        return 0;
    case "writers":
        string prefix = args[2];
        int n = int.Parse(args[3]);
        for (int i = 0; i < n; i++) store.SetInt(prefix + i, i);
        Console.Out.WriteLine("done");
        return 0;
    default:
        Console.Error.WriteLine("unknown mode " + args[0]);
        return 2;
}

/// <summary>The values the child writes; the test checks them with the same rules.</summary>
public static class ChildValues
{
    public static string Key(int i) => "k" + i;

    public static void Write(PreferenceStore store, int i)
    {
        switch (i % 3)
        {
            case 0: store.SetInt(Key(i), i * 7); break;
            case 1: store.SetFloat(Key(i), i + 0.5f); break;
            default: store.SetString(Key(i), "value " + i); break;
        }
    }

    public static bool Holds(PreferenceStore store, int i) => (i % 3) switch
    {
        0 => store.KindOf(Key(i)) == PreferenceKind.Int && store.GetInt(Key(i)) == i * 7,
        1 => store.KindOf(Key(i)) == PreferenceKind.Float && store.GetFloat(Key(i)) == i + 0.5f,
        _ => store.KindOf(Key(i)) == PreferenceKind.String && store.GetString(Key(i)) == "value " + i,
    };
}
