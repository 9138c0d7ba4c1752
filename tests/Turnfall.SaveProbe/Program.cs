using System.Globalization;
using Turnfall.Engine.Storage;

namespace Turnfall.SaveProbe;

/// <summary>
/// Saves the preference store of the data folder given as the only argument over and over, as the game does at the
/// end of a frame, and prints the number of each save once it is complete on the disk ("saved N"), until it is
/// killed. Each save changes every key, so a torn file would show.
/// </summary>
public static class Program
{
    private const int Keys = 200;

    public static int Main(string[] args)
    {
        if (args.Length != 1)
        {
            Console.Error.WriteLine("usage: Turnfall.SaveProbe DATA-DIR");
            return 2;
        }
        using var store = new PreferenceStore(args[0]);
        int start = store.GetInt("CoinsCount");
        for (int n = start + 1; ; n++)
        {
            store.SetInt("CoinsCount", n);
            for (int k = 0; k < Keys; k++) store.SetString($"Key{k:000}", $"{n}-{k}-{new string('x', 40)}");
            if (!store.Flush()) return 1;
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture, $"saved {n}"));
            Console.Out.Flush();
        }
    }
}
