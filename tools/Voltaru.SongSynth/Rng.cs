namespace Voltaru.SongSynth;

/// <summary>SplitMix64: tiny, fast and identical on every runtime, so a seed always renders the same song.</summary>
public sealed class Rng(ulong seed)
{
    private ulong _state = seed;

    public ulong NextULong()
    {
        ulong z = _state += 0x9E3779B97F4A7C15UL;
        z = (z ^ (z >> 30)) * 0xBF58476D1CE4E5B9UL;
        z = (z ^ (z >> 27)) * 0x94D049BB133111EBUL;
        return z ^ (z >> 31);
    }

    /// <summary>Uniform in [0, 1).</summary>
    public double Next() => (NextULong() >> 11) * (1.0 / 9007199254740992.0);

    /// <summary>Uniform integer in [0, n).</summary>
    public int Next(int n) => (int)(Next() * n);

    public double Range(double a, double b) => a + (b - a) * Next();

    public bool Chance(double p) => Next() < p;

    /// <summary>White noise sample in [-1, 1).</summary>
    public double Noise() => Next() * 2.0 - 1.0;

    public T Pick<T>(IReadOnlyList<T> items) => items[Next(items.Count)];
}
