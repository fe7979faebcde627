using Lantern.Engine;

// Usage: Lantern.StoreWriter DATA_DIR. Writes generation n ("v<n>" plus a large filler so a write takes
// a while), prints "saved <n>" after each durable save, and goes on until killed.
var store = SavedValues.Open(args[0]);
var filler = new string('x', 256 * 1024);
for (int n = 1; ; n++)
{
    store.SetString("generation", "v" + n);
    store.SetString("filler", filler + n);
    store.Save();
    Console.Out.WriteLine("saved " + n);
    Console.Out.Flush();
}
