namespace Voltaru.Engine.Services;

/// <summary>
/// Which addresses the game may hand to the operating system. Only web pages, mail and local
/// files: any other scheme (a custom handler, a script runner, a registered app protocol) could
/// make the desktop run something the game never meant to start, so it is refused.
/// </summary>
public static class AddressPolicy
{
    static readonly string[] AllowedSchemes = ["http", "https", "mailto", "file"];

    /// <summary>The schemes <see cref="Check"/> accepts.</summary>
    public static IReadOnlyList<string> Schemes => AllowedSchemes;

    /// <summary>
    /// Null when <paramref name="address"/> may be opened, otherwise the reason it may not.
    /// The address must be absolute, free of control characters, and use http, https, mailto or file;
    /// a file address must name a folder or an ordinary file that is neither executable nor a launcher.
    /// </summary>
    public static string? Check(string? address)
    {
        if (string.IsNullOrWhiteSpace(address))
            return "empty address";
        foreach (var ch in address)
        {
            if (char.IsControl(ch))
                return "address holds a control character";
        }
        if (address != address.Trim())
            return "address has leading or trailing white space";
        if (!Uri.TryCreate(address, UriKind.Absolute, out var uri))
            return "not an absolute address";
        // Uri takes a bare "/path" as a file address on Unix; the game must say file:// itself.
        var scheme = uri.Scheme.ToLowerInvariant();
        if (!address.StartsWith(scheme + ":", StringComparison.OrdinalIgnoreCase))
            return "address has no scheme";
        if (Array.IndexOf(AllowedSchemes, scheme) < 0)
            return "scheme '" + scheme + "' is not allowed";
        if ((scheme == "http" || scheme == "https") && string.IsNullOrEmpty(uri.Host))
            return "web address without a host";
        if (scheme == "file")
            return CheckLocalFile(uri);
        return null;
    }

    /// <summary>True when <see cref="Check"/> finds nothing wrong.</summary>
    public static bool IsAllowed(string? address) => Check(address) == null;

    /// <summary>
    /// As <see cref="Check"/>, for an address that came from outside (a downloaded record, a server's answer):
    /// only http, https and mailto. A file address there would let a server make the desktop open a file of
    /// this machine; only the local settings and the command line may name those.
    /// </summary>
    public static string? CheckRemote(string? address)
    {
        var refusal = Check(address);
        if (refusal == null && address!.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return "a file address from a remote source";
        return refusal;
    }

    static string? CheckLocalFile(Uri uri)
    {
        if (!string.IsNullOrEmpty(uri.Host) && !uri.IsLoopback)
            return "file address on another machine";
        var path = uri.LocalPath;
        if (Directory.Exists(path))
            return null;
        if (!File.Exists(path))
            return "no such file";
        // The desktop's opener would run a launcher or an executable instead of showing it.
        if (path.EndsWith(".desktop", StringComparison.OrdinalIgnoreCase))
            return "file is a launcher";
        if (!OperatingSystem.IsWindows())
        {
            try
            {
                var mode = File.GetUnixFileMode(path);
                if ((mode & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0)
                    return "file is executable";
            }
            catch (Exception ex)
            {
                return "file cannot be inspected: " + ex.Message;
            }
        }
        else if (path.EndsWith(".exe", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".bat", StringComparison.OrdinalIgnoreCase)
            || path.EndsWith(".cmd", StringComparison.OrdinalIgnoreCase) || path.EndsWith(".lnk", StringComparison.OrdinalIgnoreCase))
        {
            return "file is executable";
        }
        return null;
    }
}
