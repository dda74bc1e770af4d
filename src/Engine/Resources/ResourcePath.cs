namespace Leverage.Engine.Resources;

/// <summary>Checks resource and scene paths: relative, '/'-separated names that stay inside their folder.</summary>
static class ResourcePath
{
    /// <summary>The path with surrounding blanks and slashes trimmed, or an exception saying what is wrong with it.</summary>
    public static string Check(string path, string what)
    {
        ArgumentNullException.ThrowIfNull(path);
        string trimmed = Trim(path);
        if (!TryCheck(trimmed, out string? problem))
            throw new ResourceException($"'{path}' is not a valid {what} path: {problem}.");
        return trimmed;
    }

    /// <summary>Blanks around a path and a trailing '/' (a folder written as "Stage/") are not part of it.</summary>
    public static string Trim(string path) => path.Trim().TrimEnd('/');

    public static bool TryCheck(string path, out string? problem)
    {
        problem = null;
        if (path.Length == 0)
            problem = "it is empty";
        else if (path.Contains('\\'))
            problem = "use '/' between folder names";
        else if (path.StartsWith('/') || Path.IsPathRooted(path) || path.Contains(':'))
            problem = "it must be relative to the asset folder";
        else
        {
            foreach (var segment in path.Split('/'))
            {
                if (segment.Length == 0) problem = "it has an empty folder name";
                else if (segment is "." or "..") problem = "'.' and '..' are not allowed";
                else if (segment.IndexOfAny(Path.GetInvalidFileNameChars()) >= 0) problem = $"'{segment}' is not a file name";
                if (problem is not null) break;
            }
        }
        return problem is null;
    }
}
