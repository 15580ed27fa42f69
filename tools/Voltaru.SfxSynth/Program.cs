using Voltaru.SfxSynth;

// Synthesises the game's sound effects into assets/sounds/<name>.wav (44.1 kHz, 16-bit, mono).
//   dotnet run --project tools/Voltaru.SfxSynth
string repo = FindRepo();
string outDir = Path.Combine(repo, "assets", "sounds");
Directory.CreateDirectory(outDir);

var effects = new (string Name, double Seconds, Action<Voice> Build)[]
{
    // A crisp, short tick: a bright noise snap over a quick high blip.
    ("click", 0.07, v =>
    {
        v.NoiseBurst(0, 4500, 0.02, 0.8, 0.003, 0.8);
        v.Blip(0, 1750, 0.06, 0.5, 0.012);
    }),
    // Two rising notes: a friendly "pick this".
    ("select", 0.2, v =>
    {
        v.Blip(0, 1318.5, 0.09, 0.5, 0.05);
        v.Blip(0.07, 1975.5, 0.13, 0.5, 0.06);
    }),
    // A rising major arpeggio into a ringing chord with a shimmer on top: the song is done.
    ("gameCompleted", 1.8, v =>
    {
        double[] notes = [523.25, 659.25, 783.99, 1046.5];
        for (int i = 0; i < notes.Length; i++)
        {
            v.Bell(i * 0.11, notes[i], 0.5, 0.35, 2.0, 1.2, 0.18);
            v.Blip(i * 0.11, notes[i], 0.3, 0.2, 0.1);
        }
        foreach (double f in new[] { 523.25, 659.25, 783.99, 1046.5, 1318.5 })
        {
            v.Bell(0.46, f, 1.3, 0.22, 2.0, 1.0, 0.45);
        }
        v.NoiseBurst(0.46, 9000, 1.2, 0.15, 0.35, 0.7);
    }),
    // A sparkling high ding with a quick twinkle above it.
    ("star", 0.8, v =>
    {
        v.Bell(0, 1567.98, 0.8, 0.5, 3.0, 1.5, 0.25);
        v.Bell(0.05, 2349.3, 0.6, 0.3, 3.0, 1.2, 0.18);
        v.Bell(0.1, 3135.96, 0.5, 0.2, 3.0, 1.0, 0.12);
        v.NoiseBurst(0, 10000, 0.5, 0.12, 0.12, 1.5);
    }),
    // A falling, slightly gritty sweep over a dull thud: the ball is lost.
    ("die", 0.9, v =>
    {
        v.Sweep(0, 520, 90, 0.85, 0.55, 0.5, 0.25);
        v.Sweep(0, 130, 45, 0.4, 0.5, 0.12);
        v.NoiseBurst(0, 600, 0.35, 0.6, 0.08, 0.7, 150);
    }),
    // Two quick metallic pings, the second higher: coins collected.
    ("coins", 0.45, v =>
    {
        v.Bell(0, 987.77, 0.12, 0.45, 2.76, 1.2, 0.06);
        v.Blip(0, 987.77, 0.08, 0.25, 0.04);
        v.Bell(0.075, 1318.5, 0.37, 0.45, 2.76, 1.2, 0.14);
        v.Blip(0.075, 1318.5, 0.3, 0.25, 0.1);
    }),
    // A punchy low hit with a bright ring and a rising air tail: the block's landing zone grows.
    ("impactExtend", 0.6, v =>
    {
        v.Sweep(0, 160, 50, 0.5, 0.8, 0.15);
        v.NoiseBurst(0, 2500, 0.25, 0.5, 0.05, 0.8);
        v.Bell(0, 880, 0.55, 0.25, 1.5, 1.5, 0.2);
        v.NoiseBurst(0.02, 800, 0.4, 0.25, 0.15, 1.5, 6000);
    }),
    // "Cha-ching": a short metallic rattle and two bright bells.
    ("buy", 0.8, v =>
    {
        v.NoiseBurst(0, 3500, 0.08, 0.5, 0.02, 2.0);
        v.NoiseBurst(0.04, 5000, 0.08, 0.4, 0.02, 2.0);
        v.Bell(0.1, 1760, 0.7, 0.4, 4.1, 1.8, 0.25);
        v.Bell(0.16, 2217.46, 0.64, 0.35, 4.1, 1.8, 0.25);
    }),
    // An upward two-note chime: a milestone passed.
    ("checkPoint", 0.6, v =>
    {
        v.Bell(0, 783.99, 0.3, 0.4, 2.0, 1.0, 0.15);
        v.Blip(0, 783.99, 0.2, 0.25, 0.08);
        v.Bell(0.1, 1174.66, 0.5, 0.45, 2.0, 1.0, 0.22);
        v.Blip(0.1, 1174.66, 0.35, 0.25, 0.12);
    }),
    // A glassy, crystalline run of four quick high notes: a diamond picked up.
    ("diamond", 0.6, v =>
    {
        double[] notes = [2093.0, 2637.02, 3135.96, 4186.01];
        for (int i = 0; i < notes.Length; i++)
        {
            v.Bell(i * 0.04, notes[i], 0.6 - i * 0.04, 0.3, 1.41, 0.8, 0.12 + i * 0.03);
        }
        v.NoiseBurst(0, 12000, 0.3, 0.1, 0.08, 2.0);
    }),
};

ulong seed = 17;
foreach (var (name, seconds, build) in effects)
{
    var voice = new Voice(seconds, seed++);
    build(voice);
    voice.Finish(-1.0);
    string path = Path.Combine(outDir, name + ".wav");
    voice.WriteWav(path);
    Console.WriteLine($"{name,-14} {seconds,5:0.00}s  {new FileInfo(path).Length,7} bytes");
}

static string FindRepo()
{
    foreach (string start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Voltaru.sln")))
            {
                return d.FullName;
            }
        }
    }
    throw new InvalidOperationException("run inside the Voltaru repository");
}
