using System.Globalization;
using Raylib_cs;

namespace Leverage.App.Tests.Package;

/// <summary>
/// The packaged game, unpacked into a temporary folder and started from another working folder with a home of its
/// own, as a player starts it: it plays, draws, finds every stage and scene (trimming keeps what the scene loader
/// looks up by name), its desktop files validate and install.sh leaves ~/.local as it found it.
/// </summary>
[Collection(PackageCollection.Name)]
public sealed class PackageTests(PackageFixture package)
{
    const string AppId = "example.leverage_game.Leverage";

    PackageFixture.Result Play(string home, string cwd, params string[] args) =>
        PackageFixture.Run(package.Game, args, cwd, PackageFixture.PlayerEnvironment(home));

    [Fact]
    public void The_package_clears_level_1_headless_and_saves_the_next_level_in_the_players_home()
    {
        string home = package.NewFolder("home");
        string cwd = package.NewFolder("cwd");
        // A relative script path, as a player would type it in their own folder.
        File.Copy(Path.Combine(package.Repo, "assets", "solutions", "stage1.txt"), Path.Combine(cwd, "clear-level-1.txt"));

        var run = Play(home, cwd, "--headless", "--frames", "600", "--input", "clear-level-1.txt", "--log");
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        var lines = run.Err.Split('\n');
        Assert.Contains(lines, l => l.StartsWith("HitGoal(Goal", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.StartsWith("Warning", StringComparison.Ordinal) || l.StartsWith("leverage:", StringComparison.Ordinal));
        Assert.True(File.Exists(Path.Combine(home, ".local", "share", "leverage", "progress.db")), "no saved progress in the fresh home");

        var level = Play(home, cwd, "store", "get", "level");
        Assert.Equal("2", level.Out.Trim());
    }

    [Fact]
    public void The_package_draws_its_first_frame_in_a_window()
    {
        string home = package.NewFolder("home");
        string cwd = package.NewFolder("cwd");
        var run = Play(home, cwd, "--frames", "1", "--screenshot", "first.png");
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        Assert.Equal("", run.Err);

        string shot = Path.Combine(cwd, "first.png");
        var image = Raylib.LoadImage(shot);
        try
        {
            Assert.True(image.Width == 540 && image.Height == 960, $"{shot} is {image.Width}x{image.Height}");
            // Sky, ground, the character, the texts: a drawn start screen has many colours; a blank one has one.
            var colours = new HashSet<(byte, byte, byte)>();
            for (int y = 0; y < image.Height; y += 8)
            {
                for (int x = 0; x < image.Width; x += 8)
                {
                    var c = Raylib.GetImageColor(image, x, y);
                    colours.Add((c.R, c.G, c.B));
                }
            }
            Assert.True(colours.Count > 50, $"the first frame has only {colours.Count} colours");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [Fact]
    public void The_package_loads_every_stage_every_scene_and_the_house_ads()
    {
        string home = package.NewFolder("home");
        string cwd = package.NewFolder("cwd");
        int stages = Directory.GetFiles(Path.Combine(package.Repo, "assets", "Resources", "Stage"), "Stage*.yaml").Length;

        var soak = Play(home, cwd, "soak", "--levels", stages.ToString(CultureInfo.InvariantCulture));
        Assert.True(soak.Code == 0, $"soak exit {soak.Code}: {soak.Err}\n{soak.Out}");
        for (int n = 1; n <= stages; n++) Assert.Contains($" Stage{n} ", soak.Out, StringComparison.Ordinal);

        // The native build finds every scene's component types, fields and value lists by reflection too.
        foreach (var scene in new[] { "sandbox", "toolkit" })
        {
            var run = Play(home, cwd, "--headless", "--scene", scene, "--frames", "120");
            Assert.True(run.Code == 0, $"{scene} exit {run.Code}: {run.Err}");
        }
        // The gallery's effects load their shaders and textures, so it opens a window.
        var gallery = Play(home, cwd, "--scene", "effects", "--frames", "2");
        Assert.True(gallery.Code == 0 && gallery.Err == "", $"effects exit {gallery.Code}: {gallery.Err}");

        // A handheld run reads the house-ad catalogue (YAML into the catalogue's own types) and shows its ads.
        var ads = Play(home, cwd, "--headless", "--platform", "android", "--ad-latency", "0.1", "--frames", "600", "--log");
        Assert.True(ads.Code == 0, $"android exit {ads.Code}: {ads.Err}");
        Assert.Contains("OnInterstitialLoadedEvent(", ads.Err, StringComparison.Ordinal);
        Assert.DoesNotContain("House ads:", ads.Err, StringComparison.Ordinal);
    }

    [Fact]
    public void The_desktop_entry_and_the_metadata_validate()
    {
        string entry = Path.Combine(package.Unpacked, "share", "applications", AppId + ".desktop");
        string metainfo = Path.Combine(package.Unpacked, "share", "metainfo", AppId + ".metainfo.xml");
        string icon = Path.Combine(package.Unpacked, "share", "icons", "hicolor", "256x256", "apps", AppId + ".png");

        var desktop = PackageFixture.Run("desktop-file-validate", [entry], package.Root, env: null);
        Assert.True(desktop.Code == 0, $"desktop-file-validate: {desktop.Out}{desktop.Err}");
        var appstream = PackageFixture.Run("appstreamcli", ["validate", "--no-net", metainfo], package.Root, env: null);
        Assert.True(appstream.Code == 0, $"appstreamcli: {appstream.Out}{appstream.Err}");
        Assert.DoesNotContain("@VERSION@", File.ReadAllText(metainfo), StringComparison.Ordinal);

        var image = Raylib.LoadImage(icon);
        try
        {
            Assert.Equal((256, 256), (image.Width, image.Height));
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
        Assert.True(File.Exists(Path.Combine(package.Unpacked, "share", "doc", "leverage", "NotoSansCJK-OFL.txt")));
        Assert.True(File.Exists(Path.Combine(package.Unpacked, "lib", "leverage", "assets", "Fonts", "OFL.txt")));
    }

    /// <summary>Every path under <paramref name="root"/> with its kind and, for files, its contents' length and hash.</summary>
    static List<string> Snapshot(string root)
    {
        if (!Directory.Exists(root)) return ["(none)"];
        var entries = new List<string>();
        foreach (var path in Directory.EnumerateFileSystemEntries(root, "*", SearchOption.AllDirectories))
        {
            var info = new FileInfo(path);
            string rel = Path.GetRelativePath(root, path);
            if (info.LinkTarget is { } target) entries.Add($"l {rel} -> {target}");
            else if (Directory.Exists(path)) entries.Add($"d {rel}");
            else entries.Add($"f {rel} {info.Length} {Convert.ToHexString(System.Security.Cryptography.SHA256.HashData(File.ReadAllBytes(path)))}");
        }
        entries.Sort(StringComparer.Ordinal);
        return entries;
    }

    PackageFixture.Result Install(string home, params string[] args) =>
        PackageFixture.Run("sh", [Path.Combine(package.Unpacked, "install.sh"), .. args], package.NewFolder("cwd"), PackageFixture.PlayerEnvironment(home));

    [Theory]
    [InlineData("empty home")]
    [InlineData("lived-in home")]
    public void Install_then_uninstall_leaves_local_as_it_was(string kind)
    {
        string home = package.NewFolder("home");
        string local = Path.Combine(home, ".local");
        if (kind == "lived-in home")
        {
            // Saved progress, another program, an empty folder of the player's own and a shared folder the
            // install also writes into: all stay exactly as they were.
            Directory.CreateDirectory(Path.Combine(local, "share", "leverage"));
            File.WriteAllText(Path.Combine(local, "share", "leverage", "progress.db"), "saved");
            Directory.CreateDirectory(Path.Combine(local, "bin"));
            File.WriteAllText(Path.Combine(local, "bin", "other-tool"), "#!/bin/sh\n");
            Directory.CreateDirectory(Path.Combine(local, "lib"));
            Directory.CreateDirectory(Path.Combine(local, "share", "applications"));
            File.WriteAllText(Path.Combine(local, "share", "applications", "other.desktop"), "[Desktop Entry]\n");
        }
        var before = Snapshot(local);

        var install = Install(home);
        Assert.True(install.Code == 0, $"install: {install.Err}{install.Out}");
        string entry = Path.Combine(local, "share", "applications", AppId + ".desktop");
        Assert.Contains($"Exec=\"{Path.Combine(local, "bin", "leverage")}\"", File.ReadAllText(entry), StringComparison.Ordinal);
        var valid = PackageFixture.Run("desktop-file-validate", [entry], package.Root, env: null);
        Assert.True(valid.Code == 0, $"installed entry: {valid.Out}{valid.Err}");
        Assert.True(File.Exists(Path.Combine(local, "share", "metainfo", AppId + ".metainfo.xml")));
        Assert.True(File.Exists(Path.Combine(local, "share", "icons", "hicolor", "256x256", "apps", AppId + ".png")));

        // The installed game runs through its link in bin, from anywhere.
        var run = PackageFixture.Run(Path.Combine(local, "bin", "leverage"), ["--headless", "--frames", "30"], package.NewFolder("cwd"),
            PackageFixture.PlayerEnvironment(home));
        Assert.True(run.Code == 0, $"installed game: {run.Err}");

        // Installing again over the first install replaces it.
        var again = Install(home);
        Assert.True(again.Code == 0, $"second install: {again.Err}{again.Out}");

        // The copy left beside the game uninstalls once the package is gone.
        var uninstall = PackageFixture.Run("sh", [Path.Combine(local, "lib", "leverage", "install.sh"), "--uninstall"], package.NewFolder("cwd"),
            PackageFixture.PlayerEnvironment(home));
        Assert.True(uninstall.Code == 0, $"uninstall: {uninstall.Err}{uninstall.Out}");

        // What the game's run wrote (saved progress, analytics) is the player's; everything install.sh made is gone.
        var after = Snapshot(local);
        after.RemoveAll(e => System.Text.RegularExpressions.Regex.IsMatch(e, "^(d state|[df] state/.*)$"));
        // The lock a running game holds on its data directory stays there as an empty file, the player's like the saves.
        after.RemoveAll(e => e.StartsWith("f share/leverage/" + Leverage.Engine.Storage.DataDirectoryLock.FileName + " ", StringComparison.Ordinal));
        if (kind == "empty home")
            after.RemoveAll(e => System.Text.RegularExpressions.Regex.IsMatch(e, "^(d share|[df] share/leverage(/.*)?)$"));
        if (after.Count == 0) after.Add("(none)");
        Assert.Equal(before, after);
    }

    [Fact]
    public void Install_refuses_a_path_it_did_not_install_and_changes_nothing()
    {
        string home = package.NewFolder("home");
        string local = Path.Combine(home, ".local");
        Directory.CreateDirectory(Path.Combine(local, "bin"));
        File.WriteAllText(Path.Combine(local, "bin", "leverage"), "someone else's\n");
        var before = Snapshot(local);

        var install = Install(home);
        Assert.Equal(1, install.Code);
        Assert.Contains(Path.Combine(local, "bin", "leverage"), install.Err, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(local));

        var uninstall = Install(home, "--uninstall");
        Assert.Equal(1, uninstall.Code);
        Assert.Contains("not installed", uninstall.Err, StringComparison.Ordinal);
        Assert.Equal(before, Snapshot(local));
    }

    [Fact]
    public void A_framework_dependent_publish_runs_from_anywhere_and_names_the_places_it_looked_without_assets()
    {
        string home = package.NewFolder("home");
        string cwd = package.NewFolder("cwd");
        string game = Path.Combine(package.Published, "leverage");
        var env = PackageFixture.PlayerEnvironment(home);
        env.Remove("DOTNET_ROOT");

        var run = PackageFixture.Run(game, ["--headless", "--frames", "60", "--data-dir", Path.Combine(home, "data")], cwd, env);
        Assert.True(run.Code == 0, $"exit {run.Code}: {run.Err}");
        Assert.Equal("", run.Err);

        // The same program with its assets taken away, far from any checkout.
        string bare = package.NewFolder("no-assets");
        Assert.Equal(0, PackageFixture.Run("cp", ["-a", package.Published + "/.", bare], cwd, env: null).Code);
        Directory.Delete(Path.Combine(bare, "assets"), recursive: true);
        var missing = PackageFixture.Run(Path.Combine(bare, "leverage"), ["--headless", "--frames", "60", "--data-dir", Path.Combine(home, "data")], cwd, env);
        Assert.Equal(1, missing.Code);
        var lines = missing.Err.TrimEnd('\n').Split('\n');
        Assert.Single(lines);
        Assert.Contains(Path.Combine(bare, "assets"), lines[0], StringComparison.Ordinal);
        Assert.Contains("LEVERAGE_ASSETS (not set)", lines[0], StringComparison.Ordinal);
    }
}
