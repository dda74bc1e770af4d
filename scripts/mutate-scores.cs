// Prints the mutation score per source folder from a Stryker JSON report (used by scripts/mutate).
//   dotnet run --file scripts/mutate-scores.cs -- REPORT.json PROJECT_DIR
// Score = detected / (detected + undetected): killed and timed-out mutants are detected, survivors and mutants no
// test runs are not; mutants that do not compile or were ignored are left out, as Stryker does.
using System.Globalization;
using System.Text.Json;

if (args.Length != 2)
{
    Console.Error.WriteLine("usage: mutate-scores REPORT.json PROJECT_DIR");
    return 2;
}
string reportPath = args[0];
string projectDir = Path.GetFullPath(args[1]);
if (!File.Exists(reportPath))
{
    Console.Error.WriteLine($"mutate-scores: {reportPath}: no such report (did the Stryker run fail?)");
    return 1;
}

using var report = JsonDocument.Parse(File.ReadAllBytes(reportPath));
var root = report.RootElement;
// A missing, null or empty projectRoot falls back to PROJECT_DIR as the base for relative file
// names.
string projectRoot = root.TryGetProperty("projectRoot", out var pr) && pr.GetString() is { Length: > 0 } p ? p : projectDir;

var folders = new SortedDictionary<string, Tally>(StringComparer.Ordinal);
var survivors = new List<string>();
var total = new Tally();
foreach (var file in root.GetProperty("files").EnumerateObject())
{
    string full = Path.IsPathRooted(file.Name) ? file.Name : Path.GetFullPath(Path.Combine(projectRoot, file.Name));
    // Names are re-expressed against PROJECT_DIR, which may differ from the report's root, and use
    // forward slashes so the folder split below works on either separator.
    string relative = Path.GetRelativePath(projectDir, full).Replace('\\', '/');
    int slash = relative.IndexOf('/');
    // "UI/Button.cs" counts under "UI", while "Program.cs", having no slash, counts under ".".
    string folder = slash < 0 ? "." : relative[..slash];
    if (!folders.TryGetValue(folder, out var tally)) folders[folder] = tally = new Tally();
    foreach (var mutant in file.Value.GetProperty("mutants").EnumerateArray())
    {
        string status = mutant.GetProperty("status").GetString() ?? "";
        tally.Add(status);
        total.Add(status);
        if (status is "Survived" or "NoCoverage")
        {
            int line = mutant.GetProperty("location").GetProperty("start").GetProperty("line").GetInt32();
            string mutator = mutant.TryGetProperty("mutatorName", out var m) ? m.GetString() ?? "" : "";
            string replacement = mutant.TryGetProperty("replacement", out var r) ? r.GetString() ?? "" : "";
            // One tab-separated row per undetected mutant; OneLine strips tabs and line breaks
            // from the replacement, which would otherwise split the row or its columns.
            survivors.Add($"{relative}:{line}\t{status}\t{mutator}\t{OneLine(replacement)}");
        }
    }
}

var inv = CultureInfo.InvariantCulture;
Console.WriteLine($"{"folder",-12} {"score",6} {"killed",7} {"timeout",8} {"survived",9} {"no cover",9}");
// Folders outside the mutated files have nothing to score.
foreach (var (folder, t) in folders)
    if (t.Counted > 0) Console.WriteLine(Row(folder, t));
Console.WriteLine(Row("all", total));
// The list goes beside the report and replaces any survivors.tsv already there.
string survivorsPath = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(reportPath))!, "survivors.tsv");
File.WriteAllLines(survivorsPath, survivors);
Console.WriteLine($"{survivors.Count} undetected mutants listed in {survivorsPath}");
return 0;

// Column widths must match those of the header line.
string Row(string name, Tally t) =>
    string.Create(inv, $"{name,-12} {t.Score,6} {t.Killed,7} {t.Timeout,8} {t.Survived,9} {t.NoCoverage,9}");

static string OneLine(string s) => s.ReplaceLineEndings(" ").Replace('\t', ' ');

/// <summary>
/// Being a class matters: the loop keeps adding to the same instance that the dictionary holds,
/// where a struct would update only a copy.
/// </summary>
sealed class Tally
{
    public int Killed, Timeout, Survived, NoCoverage;

    public void Add(string status)
    {
        // A status without a case here changes no counter, so it stays out of the score and of
        // Counted.
        switch (status)
        {
            case "Killed": Killed++; break;
            case "Timeout": Timeout++; break;
            case "Survived": Survived++; break;
            case "NoCoverage": NoCoverage++; break;
        }
    }

    public int Counted => Killed + Timeout + Survived + NoCoverage;

    /// <summary>
    /// Killed 7, timeout 1, survived 2 and no coverage 0 give 100 * 8 / 10, printed as "80.0". The
    /// dash avoids dividing zero by zero, which the "all" row would reach when nothing was counted.
    /// </summary>
    public string Score => Counted == 0 ? "-" : (100.0 * (Killed + Timeout) / Counted).ToString("0.0", CultureInfo.InvariantCulture);
}
