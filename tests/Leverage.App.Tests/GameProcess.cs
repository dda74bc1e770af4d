using System.Diagnostics;
using System.Text;

namespace Leverage.App.Tests;

/// <summary>The built game as a process of its own: for kills, locks between processes, shells and environment.</summary>
static class GameProcess
{
    static string Host => Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } h ? h : "dotnet";

    static string Dll => Path.Combine(AppContext.BaseDirectory, "leverage.dll");

    /// <summary>Starts the game with its output read into <see cref="Running.Err"/> and <see cref="Running.Out"/> as it comes.</summary>
    public static Running Start(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        var start = new ProcessStartInfo(Host)
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("exec");
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) start.Environment[k] = v;
        return new Running(Process.Start(start) ?? throw new InvalidOperationException("the game did not start"));
    }

    /// <summary>Runs the game to its end and returns its status and output.</summary>
    public static (int Code, string Out, string Err) Run(IReadOnlyDictionary<string, string>? environment, params string[] args)
    {
        using var game = Start(environment, args);
        if (!game.Process.WaitForExit(120_000))
        {
            game.Process.Kill();
            throw new TimeoutException($"leverage {string.Join(' ', args)} did not end");
        }
        game.Process.WaitForExit();
        return (game.Process.ExitCode, game.Out, game.Err);
    }

    /// <summary>
    /// Runs <c>leverage ARGS</c> through <c>/bin/sh</c> after <paramref name="prelude"/> (redirections and limits the
    /// process API cannot set: <c>&gt;/dev/full</c>, <c>&gt;&amp;-</c>, <c>ulimit -f</c>). The game's arguments are
    /// passed as the shell's own, never spliced into the command text.
    /// </summary>
    public static (int Code, string Out, string Err) Shell(string prelude, string redirect, params string[] args)
    {
        var start = new ProcessStartInfo("/bin/sh")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        start.ArgumentList.Add("-c");
        start.ArgumentList.Add($"{prelude} exec \"$0\" exec \"$@\" {redirect}");
        start.ArgumentList.Add(Host);
        start.ArgumentList.Add(Dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        // The runtime's double-mapped code needs a file as large as its heap; a tiny file size limit would stop it starting.
        start.Environment["DOTNET_EnableWriteXorExecute"] = "0";
        using var p = Process.Start(start)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(120_000))
        {
            p.Kill();
            throw new TimeoutException($"leverage {string.Join(' ', args)} did not end");
        }
        return (p.ExitCode, output, err.Result);
    }

    public sealed class Running : IDisposable
    {
        readonly StringBuilder _out = new();
        readonly StringBuilder _err = new();
        readonly List<(string Line, Action Then)> _waits = new();

        public Running(Process process)
        {
            Process = process;
            process.OutputDataReceived += (_, e) =>
            {
                if (e.Data is not null) lock (_out) _out.AppendLine(e.Data);
            };
            process.ErrorDataReceived += (_, e) =>
            {
                if (e.Data is null) return;
                lock (_err)
                {
                    _err.AppendLine(e.Data);
                    foreach (var (line, then) in _waits)
                        if (e.Data == line) then();
                }
            };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        public Process Process { get; }

        public string Out
        {
            get
            {
                lock (_out) return _out.ToString();
            }
        }

        public string Err
        {
            get
            {
                lock (_err) return _err.ToString();
            }
        }

        /// <summary>Waits until standard error has carried <paramref name="line"/> (the game's log with --log).</summary>
        public bool WaitFor(string line, TimeSpan timeout)
        {
            using var seen = new ManualResetEventSlim();
            lock (_err)
            {
                if (_err.ToString().ReplaceLineEndings("\n").Split('\n').Contains(line)) return true;
                _waits.Add((line, seen.Set));
            }
            bool ok = seen.Wait(timeout);
            lock (_err) _waits.RemoveAll(w => w.Line == line);
            return ok;
        }

        public void Dispose()
        {
            if (!Process.HasExited)
            {
                Process.Kill();
                Process.WaitForExit();
            }
            Process.Dispose();
        }
    }
}
