using Voltaru.Engine.Storage;

namespace Voltaru.PrefsKillProbe;

/// <summary>
/// Helper for the crash-durability test: writes preferences one after another and acknowledges each
/// on stdout only after the setter has returned. The test kills this process with SIGKILL at an
/// arbitrary moment and checks that every acknowledged value is in the reopened database.
/// usage: Voltaru.PrefsKillProbe DB_PATH COUNT
/// </summary>
static class Program
{
    static int Main(string[] args)
    {
        if (args.Length != 2 || !int.TryParse(args[1], out int count))
        {
            Console.Error.WriteLine("usage: Voltaru.PrefsKillProbe DB_PATH COUNT");
            return 2;
        }
        using var store = new SqlitePreferenceStore(args[0]);
        if (!store.IsPersistent)
        {
            Console.Error.WriteLine("store did not open");
            return 1;
        }
        var stdout = Console.Out;
        for (int i = 0; i < count; i++)
        {
            store.SetInt("int" + i, i * 7);
            store.SetFloat("float" + i, i + 0.25f);
            store.SetString("text" + i, "value " + i);
            stdout.WriteLine("ok " + i);
            stdout.Flush();
        }
        stdout.WriteLine("done");
        stdout.Flush();
        // Wait to be killed: the test decides when the process ends.
        Thread.Sleep(Timeout.Infinite);
        return 0;
    }
}
