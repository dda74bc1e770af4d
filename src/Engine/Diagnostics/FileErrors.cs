namespace Leverage.Engine.Diagnostics;

/// <summary>What a path is meant to name.</summary>
public enum PathKind
{
    Any,
    File,
    Folder,
}

/// <summary>
/// Says what is really wrong with a path when .NET's own message misleads: a symbolic link that loops comes back as
/// "The file … already exists", a folder opened as a file as "Access … denied".
/// </summary>
public static class FileErrors
{
    /// <summary>
    /// The cause of <paramref name="error"/> met on <paramref name="path"/>: a looping or dangling symbolic link, a
    /// file standing where a folder belongs, a folder where a file was wanted or the other way round (<paramref name="want"/>);
    /// otherwise the exception's own message.
    /// </summary>
    public static string Describe(Exception error, string path, PathKind want = PathKind.Any) =>
        Diagnose(path, want) ?? error.Message;

    /// <summary>What stands in the way of using <paramref name="path"/>, or null when nothing visible does.</summary>
    public static string? Diagnose(string path, PathKind want = PathKind.Any)
    {
        string full;
        try
        {
            full = Path.GetFullPath(path);
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return null;
        }
        string root = Path.GetPathRoot(full) ?? "";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        string current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            current = Path.Combine(current, parts[i]);
            bool last = i == parts.Length - 1;
            FileSystemInfo info = new FileInfo(current);
            try
            {
                if (info.LinkTarget is { } target)
                {
                    var final = info.ResolveLinkTarget(returnFinalTarget: true);
                    if (final is null || !final.Exists) return $"{current} is a symbolic link to {target}, which does not exist";
                }
            }
            catch (IOException)
            {
                return $"{current} is a symbolic link that loops (too many levels of symbolic links)";
            }
            catch (UnauthorizedAccessException)
            {
                return null;
            }
            bool isFolder = Directory.Exists(current);
            bool isFile = !isFolder && File.Exists(current);
            if (!isFolder && !isFile) return null;
            if (!last && isFile) return $"{current} is a file, not a folder";
            if (last && want == PathKind.File && isFolder) return $"{current} is a folder, not a file";
            if (last && want == PathKind.Folder && isFile) return $"{current} is a file, not a folder";
        }
        return null;
    }
}
