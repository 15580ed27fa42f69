using System.Diagnostics;

namespace Voltaru.Game.Tests.Support;

/// <summary>
/// A small tmpfs mounted over a folder, to give the game a disk that fills up or turns read-only (which even
/// root cannot write). Needs root and a kernel that lets this process mount; see <see cref="TmpfsFactAttribute"/>.
/// </summary>
internal sealed class Tmpfs : IDisposable
{
    Tmpfs(string folder) => Folder = folder;

    public string Folder { get; }

    /// <summary>Mount a tmpfs of <paramref name="size"/> (as mount takes it: "512k", "2m") over the folder.</summary>
    public static Tmpfs Mount(string folder, string size)
    {
        Directory.CreateDirectory(folder);
        var error = Run("mount", "-t", "tmpfs", "-o", "size=" + size, "tmpfs", folder);
        if (error != null)
            throw new InvalidOperationException("mount failed: " + error);
        return new Tmpfs(folder);
    }

    /// <summary>From now on nothing may be written here, by anyone.</summary>
    public void MakeReadOnly()
    {
        var error = Run("mount", "-o", "remount,ro", Folder);
        if (error != null)
            throw new InvalidOperationException("remount failed: " + error);
    }

    public void Dispose() => Run("umount", "-l", Folder);

    /// <summary>Null when the command succeeded, else what it said.</summary>
    internal static string? Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args)
            info.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(info)!;
            var err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            return p.ExitCode == 0 ? null : $"exit {p.ExitCode}: {err.Trim()}";
        }
        catch (Exception ex)
        {
            return ex.Message;
        }
    }
}

/// <summary>
/// A test that mounts a tmpfs. Skipped with the reason when this process is not root or the kernel refuses the
/// mount, unless VOLTARU_REQUIRE_MOUNT=1 (CI, which runs as root) makes that a failure.
/// </summary>
public sealed class TmpfsFactAttribute : FactAttribute
{
    static readonly Lazy<string?> Unavailable = new(Probe);

    public TmpfsFactAttribute()
    {
        if (Unavailable.Value is string why && Environment.GetEnvironmentVariable("VOLTARU_REQUIRE_MOUNT") != "1")
            Skip = why + "; run as root where tmpfs can be mounted, or set VOLTARU_REQUIRE_MOUNT=1 to fail instead";
    }

    static string? Probe()
    {
        if (!Environment.IsPrivilegedProcess)
            return "not root, so no tmpfs can be mounted";
        var dir = Path.Combine(Path.GetTempPath(), "voltaru-mount-probe-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (Tmpfs.Mount(dir, "64k"))
            {
            }
            return null;
        }
        catch (InvalidOperationException ex)
        {
            return ex.Message;
        }
        finally
        {
            try
            {
                Directory.Delete(dir);
            }
            catch (IOException)
            {
                // Left over only when the unmount failed too.
            }
        }
    }
}
