using TidyRooms.Engine;
using TidyRooms.Engine.Settings;

// Saves the settings file over and over, as fast as it can, until it is killed. Every save
// carries its number and a text of a random length (so a half-written file cannot pass for a
// whole one); "saved N" is printed once save N is on disk.
Log.ToStandardError = true;
var path = args[0];
var store = SettingsStore.Load(path);
int n = store.GetInt("counter", 0);
var rnd = new Random();
Console.WriteLine($"loaded {n}");
while (true)
{
    n++;
    int length = rnd.Next(0, 64 * 1024);
    store.SetInt("counter", n);
    store.SetString("pad", new string((char)('a' + n % 26), length));
    store.SetString("check", $"{n}:{length}");
    store.Save();
    if (store.SaveProblem != null) { Console.WriteLine($"failed {store.SaveProblem}"); return 1; }
    Console.WriteLine($"saved {n}");
}
