using Leverage.Engine.Storage;
using Leverage.Game.Flow;

namespace Leverage.App.Autoplay;

/// <summary>Saved progress made up for a run that starts at a given level, kept in memory so no real progress is touched.</summary>
public static class ProgressPreset
{
    public static MemoryStore ForLevel(int level)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(level, 1);
        var store = new MemoryStore();
        store.SetInt(MasterData.VibrationKey, 1);
        store.SetInt(MasterData.LevelKey, level);
        store.SetInt(MasterData.PlayNumKey, 0);
        store.SetString(MasterData.StartDateTimeKey, MasterData.FormatDate(new DateTime(2024, 1, 1, 0, 0, 0, DateTimeKind.Utc)));
        return store;
    }
}
