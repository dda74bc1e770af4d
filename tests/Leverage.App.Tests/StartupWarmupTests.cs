/*
 * Checks the warm-up that opens the store and plays a throwaway copy of the scene beside the game.
 * Each test passes StartupWarmup.Start one delegate that opens the store and one that builds the
 * copy's options from the store it is given. The game's side then calls TakeStore for the real
 * store, and WaitForScene makes the worker's results ready to be asserted.
 */
using Leverage.Engine.Storage;
using Leverage.Engine.UI;
using Leverage.Game.Boot;
using Leverage.Game.Flow;

namespace Leverage.App.Tests;

/// <summary>The work done beside the opening window: the store it opens and the copy of the scene it throws away.</summary>
public sealed class StartupWarmupTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "leverage-warmup-" + Guid.NewGuid().ToString("N"));

    public StartupWarmupTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        // A file still in use must not turn a passed test into a failure, so an IOException here
        // leaves the folder behind.
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    string Data => Path.Combine(_dir, "data");

    /// <summary>
    /// An upper limit for the wait, not a delay: it is spent in full only when the worker hangs.
    /// </summary>
    static readonly TimeSpan Long = TimeSpan.FromSeconds(60);

    [Theory]
    [InlineData(4)]
    // A damaged level: the game warns (the copy to no one) and plays level 1.
    [InlineData(-2)]
    public void The_copy_plays_a_frame_on_a_copy_of_the_progress_and_writes_nowhere(int level)
    {
        using (var saved = SqliteStore.Open(Data))
        {
            saved.SetInt(MasterData.VibrationKey, 1);
            saved.SetString(MasterData.StartDateTimeKey, "2026/12/01 10:00:00");
            saved.SetInt(MasterData.LevelKey, level);
            saved.SetInt(MasterData.PlayNumKey, 3);
            saved.Save();
        }
        // Taken after the seeding store is closed, so the bytes are the settled file that the
        // comparison at the end relies on.
        byte[] before = File.ReadAllBytes(Path.Combine(Data, SqliteStore.FileName));
        // One writer serves as both log and warning target, so a single empty-string check shows
        // that the copy printed neither, although the options carry two warnings and force the
        // log.
        var writer = new StringWriter();
        string analytics = Path.Combine(_dir, "analytics");
        var game = new GameSceneOptions
        {
            StoreWarning = "the store's own warning",
            Warnings = ["a comfort warning"],
            AnalyticsDirectory = analytics,
            ForceLog = true,
            LogWriter = writer,
            WarningWriter = writer,
        };
        MemoryStore? copy = null;

        // The options delegate also keeps the copy's store in a local, which is how the test can
        // look inside it later. The cast requires that the copy is given a MemoryStore and not the
        // opened SqliteStore.
        using var warmup = StartupWarmup.Start(
            () => (SqliteStore.OpenExclusive(Data, TimeSpan.Zero), null),
            store => StartupWarmup.CopyOf(game, copy = (MemoryStore)store))!;
        Assert.NotNull(warmup);
        var (taken, warning) = warmup.TakeStore();
        using var real = (SqliteStore)taken;
        Assert.True(warmup.WaitForScene(Long));

        // The copy read the saved progress and saved its start screen, into its own memory.
        Assert.NotNull(copy);
        // Level 4 stays 4, while -2 becomes 1 in the copy; the real store must still hold -2, as
        // the last assert checks.
        Assert.Equal(Math.Max(level, 1), copy.GetInt(MasterData.LevelKey));
        Assert.True(copy.SaveCount > 0, "the copy never reached its start screen");
        Assert.Null(warning);
        Assert.Equal("", writer.ToString());
        Assert.False(Directory.Exists(analytics) && Directory.EnumerateFileSystemEntries(analytics).Any());
        Assert.Equal(before, File.ReadAllBytes(Path.Combine(Data, SqliteStore.FileName)));
        Assert.Equal(level, real.GetInt(MasterData.LevelKey));
    }

    [Fact]
    public void Laid_out_at_the_window_s_size_the_copy_has_its_texts_atlases_rasterised_until_the_first_frame_is_shown()
    {
        var face = FontLibrary.Default;
        // The default face is shared, so sizes prepared earlier would count towards the total
        // below if they were not dropped first.
        face.DropPrepared();
        using var warmup = StartupWarmup.Start(() => (new MemoryStore(), null), store => StartupWarmup.CopyOf(new GameSceneOptions(), store), (540, 960))!;
        warmup.TakeStore();
        Assert.True(warmup.WaitForScene(Long));
        // The start screen's title, level and hints: several sizes of the one face.
        Assert.True(face.PreparedCount >= 2, $"{face.PreparedCount} atlas sizes prepared");

        // Prepared atlases are held only until the first frame is shown; the count falls from at
        // least 2 to 0.
        warmup.FirstFrameShown();
        Assert.Equal(0, face.PreparedCount);
    }

    [Fact]
    public void A_store_the_game_never_took_is_closed_with_the_warm_up()
    {
        // The window failed to open: the game leaves without the store the worker holds for it.
        var warmup = StartupWarmup.Start(() => (SqliteStore.OpenExclusive(Data, TimeSpan.Zero), null), store => StartupWarmup.CopyOf(new GameSceneOptions(), store))!;
        // Disposed without a TakeStore call, so the warm-up still owns the store and has to close
        // it.
        warmup.Dispose();

        // Opening exclusively with no waiting time succeeds only if the worker's hold on the file
        // has already ended when Dispose returns.
        using (SqliteStore.OpenExclusive(Data, TimeSpan.Zero))
        {
        }
        Assert.True(warmup.WaitForScene(Long));
    }

    [Fact]
    public void A_store_that_cannot_open_fails_where_the_game_takes_it_and_no_copy_is_built()
    {
        bool built = false;
        using var warmup = StartupWarmup.Start(
            () => throw new InvalidOperationException("the store broke"),
            store =>
            {
                built = true;
                return new GameSceneOptions { Store = store };
            })!;

        // The worker's exception does not come out of Start; it is kept and thrown, with its own
        // type and message, when the store is taken.
        var e = Assert.Throws<InvalidOperationException>(() => warmup.TakeStore());
        Assert.Equal("the store broke", e.Message);
        // The wait reports true even though no scene was built, and it must come before the check
        // of the flag, which the worker could otherwise still set.
        Assert.True(warmup.WaitForScene(Long));
        Assert.False(built);
    }
}
