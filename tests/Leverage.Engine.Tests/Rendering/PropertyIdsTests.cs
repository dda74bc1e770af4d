using Leverage.Engine.Rendering;

namespace Leverage.Engine.Tests.Rendering;

/// <summary>The process's table of property names, which games on several threads fill at once.</summary>
public sealed class PropertyIdsTests
{
    [Fact]
    public void Names_added_from_many_threads_at_once_each_get_one_id_that_names_them_back()
    {
        const int Threads = 8, Names = 2000;
        string prefix = "_Probe" + Guid.NewGuid().ToString("N");
        var ids = new int[Threads, Names];
        using var start = new Barrier(Threads);
        Parallel.For(0, Threads, new ParallelOptions { MaxDegreeOfParallelism = Threads }, t =>
        {
            start.SignalAndWait();
            // Every thread asks for the same names, in orders of its own, with their texel-size ids.
            for (int i = 0; i < Names; i++)
            {
                int k = (i + t * 250) % Names;
                int n = t % 2 == 0 ? k : Names - 1 - k;
                ids[t, n] = Shader.PropertyToID($"{prefix}{n}");
                PropertyIds.TexelSizeOf(ids[t, n]);
            }
        });
        var seen = new HashSet<int>();
        for (int n = 0; n < Names; n++)
        {
            int id = ids[0, n];
            for (int t = 1; t < Threads; t++) Assert.Equal(id, ids[t, n]);
            Assert.True(seen.Add(id), $"id {id} was given twice");
            Assert.Equal($"{prefix}{n}", PropertyIds.NameOf(id));
            Assert.Equal($"{prefix}{n}_TexelSize", PropertyIds.NameOf(PropertyIds.TexelSizeOf(id)));
        }
    }
}
