using System.Globalization;
using TugOfWool.Engine.Platform;

// Writes settings in a loop until it is killed. After each Set returns it prints
// "<kind>\t<key>\t<value>\t#" so the killing test knows which writes must have survived.
if (args.Length < 2 || !int.TryParse(args[1], NumberStyles.Integer, CultureInfo.InvariantCulture, out int start))
{
    Console.Error.WriteLine("usage: SettingsKillHelper <folder> <first index>");
    return 2;
}

var log = new Log();
log.AddSink(new ConsoleLogSink(Console.Error));
var store = new SettingsStore(args[0], log);

for (int i = start; ; i++)
{
    string n = i.ToString(CultureInfo.InvariantCulture);

    store.SetInt("int" + n, i);
    Report("int", "int" + n, n);

    float f = i / 7f;
    store.SetFloat("float" + n, f);
    Report("float", "float" + n, f.ToString("R", CultureInfo.InvariantCulture));

    string s = "value " + n;
    store.SetString("string" + n, s);
    Report("string", "string" + n, s);

    // Keys change kind too: the move must be as safe as a plain write.
    if (i % 5 == 0)
    {
        store.SetString("int" + n, "moved " + n);
        Report("string", "int" + n, "moved " + n);
    }
}

static void Report(string kind, string key, string value) => Console.Out.Write(kind + "\t" + key + "\t" + value + "\t#\n");
