using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Voltaru.Desktop.Audio;

/// <summary>
/// raylib's stream callback carries no user pointer, so each device stream gets one of a fixed set of
/// native entry points, each bound to the stream that owns its slot. Eight covers the game's voices
/// (the music player and the menu preview) with room to spare.
/// </summary>
internal static unsafe class StreamSlots
{
    public const int Count = 8;

    static readonly RaylibMusicStream?[] Targets = new RaylibMusicStream?[Count];

    static readonly delegate* unmanaged[Cdecl]<void*, uint, void>[] Entries =
    {
        &Fill0, &Fill1, &Fill2, &Fill3, &Fill4, &Fill5, &Fill6, &Fill7,
    };

    /// <summary>Take a free slot for <paramref name="stream"/>; -1 when all are in use.</summary>
    public static int Acquire(RaylibMusicStream stream)
    {
        lock (Targets)
        {
            for (int i = 0; i < Count; i++)
            {
                if (Targets[i] == null)
                {
                    Volatile.Write(ref Targets[i], stream);
                    return i;
                }
            }
        }
        return -1;
    }

    /// <summary>Free a slot once its device stream is unloaded (raylib no longer calls it).</summary>
    public static void Release(int slot)
    {
        if (slot < 0)
            return;
        lock (Targets)
            Volatile.Write(ref Targets[slot], null);
    }

    public static delegate* unmanaged[Cdecl]<void*, uint, void> Entry(int slot) => Entries[slot];

    static void Fill(int slot, void* buffer, uint frames)
    {
        // Runs on the device thread inside raylib's mixer lock: never call raylib here, never throw.
        try
        {
            Volatile.Read(ref Targets[slot])?.Fill(buffer, (int)frames);
        }
        catch
        {
            // A failure here must not take the process down; the stream's own code guards its buffer.
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill0(void* b, uint n) => Fill(0, b, n);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill1(void* b, uint n) => Fill(1, b, n);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill2(void* b, uint n) => Fill(2, b, n);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill3(void* b, uint n) => Fill(3, b, n);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill4(void* b, uint n) => Fill(4, b, n);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill5(void* b, uint n) => Fill(5, b, n);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill6(void* b, uint n) => Fill(6, b, n);

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    static void Fill7(void* b, uint n) => Fill(7, b, n);
}
