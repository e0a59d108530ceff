// Usage: StoreProbe <data folder> <key>
// Prints the entry's value and exits 0, or exits 1 when the entry is missing, 2 on bad use or an unusable store.
using Engine;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: StoreProbe <data folder> <key>");
    return 2;
}
try
{
    using var store = new SqlitePreferenceStore(args[0], readOnly: true);
    var value = store.Get(args[1]);
    if (value == null) return 1;
    Console.Out.Write(value);
    return 0;
}
catch (Exception e)
{
    Console.Error.WriteLine($"StoreProbe: {e.Message}");
    return 2;
}
