using Hopbeat.Platform;

// Usage: PrefsWriter DIR
// Saves DIR/prefs.json over and over. Save n writes the counter n under several keys, a float
// and a large string derived from n, then prints "saved n" once the save has returned. Whoever
// kills this process can then check that the file holds one whole save.
if (args.Length != 1)
{
    Console.Error.WriteLine("usage: PrefsWriter DIR");
    return 2;
}
var prefs = new PrefsFile(Path.Combine(args[0], "prefs.json"));
int n = prefs.GetInt("counter0");
var filler = new string('x', 200_000);
while (true)
{
    n++;
    for (int k = 0; k < 5; k++)
    {
        prefs.SetInt("counter" + k, n);
    }
    prefs.SetFloat("half", n / 2f);
    prefs.SetString("payload", n + ":" + filler + ":" + n);
    prefs.Save();
    Console.Out.WriteLine("saved " + n);
    Console.Out.Flush();
}
