using System.Globalization;
using TugOfWool.Engine.Platform;

// Two ways to drive a real settings store from its own process:
//   <folder> <first index>   writes in a loop until killed. Around each Set it prints
//                            "begin\t<kind>\t<key>\t<value>\t#" and "done\t<kind>\t<key>\t<value>\t#",
//                            so the killing test knows which writes returned and which one was in flight.
//   <folder> --commands      prints "ready\towner" or "ready\tread-only", then runs "set <key> <int>" lines
//                            from standard input, answering "ok" after each Set returned, until input ends.
if (args.Length < 2)
{
    Console.Error.WriteLine("usage: SettingsKillHelper <folder> <first index>|--commands");
    return 2;
}

var log = new Log();
log.AddSink(new ConsoleLogSink(Console.Error));
using var store = new SettingsStore(args[0], log);

if (args[1] == "--commands")
{
    Console.Out.Write("ready\t" + (store.IsReadOnly ? "read-only" : "owner") + "\n");
    Console.Out.Flush();
    while (Console.In.ReadLine() is string line)
    {
        var parts = line.Split(' ');
        if (parts.Length != 3 || parts[0] != "set" || !int.TryParse(parts[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out int value))
        {
            Console.Error.WriteLine("bad command: " + line);
            return 2;
        }

        store.SetInt(parts[1], value);
        Console.Out.Write("ok\n");
        Console.Out.Flush();
    }

    return 0;
}

if (!int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int start))
{
    Console.Error.WriteLine("usage: SettingsKillHelper <folder> <first index>|--commands");
    return 2;
}

for (int i = start; ; i++)
{
    string n = i.ToString(CultureInfo.InvariantCulture);
    Write("int", "int" + n, n, () => store.SetInt("int" + n, i));

    float f = i / 7f;
    Write("float", "float" + n, f.ToString("R", CultureInfo.InvariantCulture), () => store.SetFloat("float" + n, f));

    string s = "value " + n;
    Write("string", "string" + n, s, () => store.SetString("string" + n, s));

    // Keys change kind too: the move must be as safe as a plain write.
    if (i % 5 == 0)
    {
        Write("string", "int" + n, "moved " + n, () => store.SetString("int" + n, "moved " + n));
    }
}

static void Write(string kind, string key, string value, Action set)
{
    string line = kind + "\t" + key + "\t" + value + "\t#\n";
    Console.Out.Write("begin\t" + line);
    set();
    Console.Out.Write("done\t" + line);
}
