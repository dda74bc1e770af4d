using System.Diagnostics;
using System.Text;

namespace Leverage.App.Tests.Package;

/// <summary>
/// The game as a player gets it: scripts/package builds the tarball once, and it is unpacked into a temporary
/// folder; the framework-dependent `dotnet publish` output is built beside it. Both builds write the same
/// intermediate folders, so they are made one after the other, once, for the tests of one collection.
/// </summary>
public sealed class PackageFixture : IDisposable
{
    public PackageFixture()
    {
        Repo = FindRepo();
        Root = Path.Combine(Path.GetTempPath(), "leverage-package-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(Root);
        var build = Run(Path.Combine(Repo, "scripts", "package"), ["--out", Path.Combine(Root, "out")], Repo, env: null, timeoutSeconds: 900);
        if (build.Code != 0) throw new InvalidOperationException($"scripts/package failed ({build.Code}):\n{build.Err}\n{build.Out}");
        Tarball = build.Out.Trim().Split('\n')[^1];
        string unpacked = Path.Combine(Root, "unpacked");
        Directory.CreateDirectory(unpacked);
        var tar = Run("tar", ["-xzf", Tarball, "-C", unpacked], Root, env: null, timeoutSeconds: 120);
        if (tar.Code != 0) throw new InvalidOperationException($"tar failed: {tar.Err}");
        Unpacked = Directory.GetDirectories(unpacked).Single();

        Published = Path.Combine(Root, "published");
        var publish = Run("dotnet", ["publish", Path.Combine(Repo, "src", "App"), "-c", "Release", "-o", Published, "--nologo", "-v", "quiet"],
            Repo, env: null, timeoutSeconds: 600);
        if (publish.Code != 0) throw new InvalidOperationException($"dotnet publish failed ({publish.Code}):\n{publish.Err}\n{publish.Out}");
    }

    public string Repo { get; }

    /// <summary>A temporary folder for everything the tests make.</summary>
    public string Root { get; }

    public string Tarball { get; }

    /// <summary>The unpacked package's top folder (leverage-VERSION-linux-x64).</summary>
    public string Unpacked { get; }

    /// <summary>The framework-dependent publish folder.</summary>
    public string Published { get; }

    public string Game => Path.Combine(Unpacked, "bin", "leverage");

    /// <summary>A new empty folder under <see cref="Root"/>.</summary>
    public string NewFolder(string name)
    {
        string dir = Path.Combine(Root, name + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// The environment a player's shell would give: a home of its own, no XDG folders pointing elsewhere and no
    /// LEVERAGE_ASSETS, so only what the package carries is found.
    /// </summary>
    public static Dictionary<string, string?> PlayerEnvironment(string home) => new()
    {
        ["HOME"] = home,
        ["LEVERAGE_ASSETS"] = null,
        ["XDG_DATA_HOME"] = null,
        ["XDG_STATE_HOME"] = null,
        ["XDG_CACHE_HOME"] = null,
        ["XDG_CONFIG_HOME"] = null,
        ["DOTNET_ROOT"] = null,
    };

    public readonly record struct Result(int Code, string Out, string Err);

    public static Result Run(string file, IEnumerable<string> args, string workingDirectory, Dictionary<string, string?>? env, int timeoutSeconds = 120)
    {
        var info = new ProcessStartInfo(file)
        {
            WorkingDirectory = workingDirectory,
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            RedirectStandardInput = true,
        };
        foreach (var a in args) info.ArgumentList.Add(a);
        if (env is not null)
        {
            foreach (var (key, value) in env)
            {
                if (value is null) info.Environment.Remove(key);
                else info.Environment[key] = value;
            }
        }
        using var p = Process.Start(info)!;
        p.StandardInput.Close();
        var stdout = new StringBuilder();
        var stderr = new StringBuilder();
        p.OutputDataReceived += (_, e) => { if (e.Data is not null) lock (stdout) stdout.Append(e.Data).Append('\n'); };
        p.ErrorDataReceived += (_, e) => { if (e.Data is not null) lock (stderr) stderr.Append(e.Data).Append('\n'); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(TimeSpan.FromSeconds(timeoutSeconds)))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            return new Result(-1, stdout.ToString(), $"timed out after {timeoutSeconds} s\n{stderr}");
        }
        p.WaitForExit();
        return new Result(p.ExitCode, stdout.ToString(), stderr.ToString());
    }

    static string FindRepo()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Leverage.sln"))) return dir.FullName;
        throw new InvalidOperationException($"No Leverage.sln above {AppContext.BaseDirectory}.");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // Temporary anyway.
        }
    }
}

/// <summary>Tests within a collection run one after another; other collections go on beside them.</summary>
[CollectionDefinition(Name)]
public sealed class PackageCollection : ICollectionFixture<PackageFixture>
{
    public const string Name = "Package";
}
