using System.Buffers.Binary;
using System.Text;
using Leverage.Engine.Rendering;

namespace Leverage.Engine.UI;

/// <summary>
/// A typeface read from a TrueType or OpenType file (never a .ttc collection, which raylib cannot read). It knows
/// which characters it has without a GL context (<see cref="Covers(string)"/>), and rasterises glyph atlases per
/// pixel size on demand, each holding only the characters that texts have asked for so far.
/// </summary>
/// <remarks>
/// Sizes are em sizes, as a text's font size means: raylib's own size is the hhea line height (ascent − descent),
/// so an atlas for an em size is built at that size times the hhea height in ems, and lines are then laid out by
/// the typographic metrics (<see cref="LineHeightPerEm"/>).
/// </remarks>
public sealed class Font : IDisposable, ISizedResources
{
    readonly byte[] _data;
    readonly int[] _covered;
    readonly Dictionary<int, FontAtlas> _atlases = new();
    // Glyph images made ahead on another thread, by atlas size, for the atlas of that size to take (see Prepare).
    readonly Dictionary<int, Task<GlyphRaster>> _prepared = new();
    bool _disposed;

    Font(string name, string path, byte[] data, int[] covered, int unitsPerEm, int ascender, int descender, int lineGap, (int Ascender, int Descender, int LineGap)? typo)
    {
        var t = typo ?? (ascender, descender, lineGap);
        TypoAscender = t.Ascender;
        TypoDescender = t.Descender;
        TypoLineGap = t.LineGap;
        Name = name;
        Path = path;
        _data = data;
        _covered = covered;
        UnitsPerEm = unitsPerEm;
        Ascender = ascender;
        Descender = descender;
        LineGap = lineGap;
    }

    public string Name { get; }

    public string Path { get; }

    public int UnitsPerEm { get; }

    /// <summary>Ascent above the baseline in font units (hhea).</summary>
    public int Ascender { get; }

    /// <summary>Descent below the baseline in font units, negative (hhea).</summary>
    public int Descender { get; }

    public int LineGap { get; }

    /// <summary>Ascent of the line box in font units (OS/2 typographic metrics, hhea when the font has none).</summary>
    public int TypoAscender { get; }

    public int TypoDescender { get; }

    public int TypoLineGap { get; }

    /// <summary>
    /// The height of a laid-out line in ems, from the typographic metrics: CJK faces make it one em, so a text's
    /// font size is also its line pitch.
    /// </summary>
    public float LineHeightPerEm => (TypoAscender - TypoDescender + TypoLineGap) / (float)UnitsPerEm;

    /// <summary>raylib's size per em: it scales glyphs so that hhea ascent − descent fills the size.</summary>
    internal float RasterSizePerEm => (Ascender - Descender) / (float)UnitsPerEm;

    /// <summary>How far below raylib's glyph origin (the hhea ascent) the line box's top is, in ems.</summary>
    internal float LineTopPerEm => (Ascender - TypoAscender) / (float)UnitsPerEm;

    /// <summary>How many characters the face maps to glyphs.</summary>
    public int CharacterCount => _covered.Length;

    internal ReadOnlySpan<byte> Data => _data;

    /// <summary>The largest font file read; the shipped subsets are a few hundred kilobytes.</summary>
    public const long MaxFileBytes = 64 * 1024 * 1024;

    /// <summary>
    /// Reads a .ttf or .otf file. Throws <see cref="InvalidDataException"/>, naming the file, for collections, files
    /// that are not fonts and fonts that are cut short or damaged (every table must lie inside the file, so that the
    /// rasteriser is never handed a table that runs past the end).
    /// </summary>
    public static Font Load(string path)
    {
        if (!File.Exists(path)) throw new FileNotFoundException($"No font file at {path}.", path);
        if (new FileInfo(path).Length > MaxFileBytes) throw new InvalidDataException($"{path} is larger than any font the game uses ({MaxFileBytes:N0} bytes at most).");
        var data = File.ReadAllBytes(path);
        try
        {
            var covered = OpenTypeTables.ReadCoverage(data, out int unitsPerEm, out int ascender, out int descender, out int lineGap, out var typo);
            if (unitsPerEm <= 0 || ascender <= descender) throw new InvalidDataException("its metrics are damaged (no em size, or no line height).");
            return new Font(System.IO.Path.GetFileNameWithoutExtension(path), path, data, covered, unitsPerEm, ascender, descender, lineGap, typo);
        }
        catch (InvalidDataException e)
        {
            throw new InvalidDataException($"{path}: {e.Message}", e);
        }
        catch (Exception e) when (e is ArgumentException or IndexOutOfRangeException or OverflowException)
        {
            // ArgumentOutOfRangeException: a read past the end of a table or of the file.
            throw new InvalidDataException($"{path} is not a readable TrueType or OpenType font (it is damaged or cut short).", e);
        }
    }

    /// <summary>True when the face has a glyph for the character.</summary>
    public bool Covers(int codepoint) => Array.BinarySearch(_covered, codepoint) >= 0;

    /// <summary>
    /// True when the face has a glyph for every character of <paramref name="text"/> (line breaks and tabs need
    /// none). Rich-text tags are checked as the characters they are.
    /// </summary>
    public bool Covers(string text)
    {
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r' or '\t') continue;
            if (!Covers(rune.Value)) return false;
        }
        return true;
    }

    /// <summary>The characters of <paramref name="text"/> the face lacks, each once, for test messages.</summary>
    public string Missing(string text)
    {
        var sb = new StringBuilder();
        var seen = new HashSet<int>();
        foreach (var rune in text.EnumerateRunes())
        {
            if (rune.Value is '\n' or '\r' or '\t' || Covers(rune.Value) || !seen.Add(rune.Value)) continue;
            sb.Append(rune.ToString());
        }
        return sb.ToString();
    }

    /// <summary>The atlas for a raylib size (line height in pixels), made on first use. Needs a GL context to fill.</summary>
    internal FontAtlas GetAtlas(int lineHeightPixels)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (!_atlases.TryGetValue(lineHeightPixels, out var atlas))
        {
            atlas = new FontAtlas(this, lineHeightPixels);
            _atlases.Add(lineHeightPixels, atlas);
        }
        return atlas;
    }

    /// <summary>
    /// Starts rasterising, on the thread pool, the atlas of raylib size <paramref name="lineHeightPixels"/> with the
    /// characters an atlas starts with and <paramref name="codepoints"/> (those the face has), so that the atlas,
    /// when it is first built, only uploads the image: for start-up, where the texts of the first frame are known
    /// before the window is. Needs no GL and may be called from any thread; a size already prepared keeps its
    /// first preparation. The atlas takes the image only when it holds every character the atlas needs then, and
    /// rasterises itself otherwise (also when the preparation failed: it meets the same error and reports it).
    /// </summary>
    public void Prepare(int lineHeightPixels, IEnumerable<int> codepoints)
    {
        ArgumentNullException.ThrowIfNull(codepoints);
        var set = new SortedSet<int>(FontAtlas.StartingSet(this));
        foreach (int c in codepoints)
            if (c >= 0x20 && Covers(c)) set.Add(c);
        int[] sorted = [.. set];
        lock (_prepared)
        {
            if (_disposed || _prepared.ContainsKey(lineHeightPixels)) return;
            _prepared[lineHeightPixels] = Task.Run(() => GlyphRaster.Make(_data, Name, lineHeightPixels, sorted, FontAtlas.Padding));
        }
    }

    /// <summary>
    /// The image prepared for an atlas of raylib size <paramref name="lineHeightPixels"/> when it holds every one
    /// of <paramref name="needed"/> (waiting for it if it is still being made), else null; the preparation is used
    /// up either way.
    /// </summary>
    internal GlyphRaster? TakePrepared(int lineHeightPixels, IReadOnlyList<int> needed)
    {
        Task<GlyphRaster>? task;
        lock (_prepared)
        {
            if (!_prepared.Remove(lineHeightPixels, out task)) return null;
        }
        GlyphRaster raster;
        try
        {
            raster = task.GetAwaiter().GetResult();
        }
        catch (Exception)
        {
            // The atlas rasterises itself and meets the problem on its own thread, where it is reported.
            return null;
        }
        var held = new HashSet<int>(raster.Codepoints);
        foreach (int c in needed)
            if (!held.Contains(c))
            {
                raster.Dispose();
                return null;
            }
        return raster;
    }

    /// <summary>How many atlas sizes have a prepared image waiting.</summary>
    public int PreparedCount
    {
        get
        {
            lock (_prepared) return _prepared.Count;
        }
    }

    /// <summary>
    /// The glyph atlas that draws <paramref name="text"/> in this face as a text run (<see cref="SpriteBatch.Text"/>)
    /// at about <paramref name="emPixels"/> pixels to the em. Characters it lacks are added first, which rebuilds it
    /// once; a text seen before costs look-ups only. Draw the run at the atlas's own <see cref="GlyphAtlas.Size"/>
    /// for crisp glyphs (the em size rounded to the atlas steps; <see cref="EmOfRun"/> turns it back). The atlas is
    /// replaced when characters are added: ask for it when drawing rather than keeping it. Needs a GL context.
    /// </summary>
    public GlyphAtlas RunAtlas(RenderContext graphics, float emPixels, ReadOnlySpan<char> text)
    {
        ArgumentNullException.ThrowIfNull(graphics);
        var atlas = GetAtlas(AtlasSizeFor(MathF.Max(emPixels, 1f) * RasterSizePerEm));
        foreach (var rune in text.EnumerateRunes())
            if (rune.Value >= 0x20) atlas.Request(rune.Value);
        atlas.Commit(graphics);
        return atlas.Glyphs!;
    }

    /// <summary>The em size in pixels of a text run drawn at <paramref name="runSize"/> (raylib's size, the hhea line height).</summary>
    public float EmOfRun(float runSize) => runSize / RasterSizePerEm;

    /// <summary>
    /// How far below a text run's position (the top of raylib's line) the middle of its typographic line box lies,
    /// for a run drawn at <paramref name="runSize"/>: put a line's middle there to centre it on a point (for Latin
    /// text that is about half the capital height above the baseline).
    /// </summary>
    public float RunMiddle(float runSize) => EmOfRun(runSize) * (LineTopPerEm + LineHeightPerEm * 0.5f);

    /// <summary>The atlas size used for an em size in pixels: sizes are rounded up to a few steps so that texts of nearby sizes share one.</summary>
    internal static int AtlasSizeFor(float lineHeightPixels)
    {
        int s = (int)MathF.Ceiling(lineHeightPixels - 0.01f);
        if (s <= 24) return Math.Max(s, 8);
        if (s <= 64) return (s + 3) / 4 * 4;
        if (s <= 128) return (s + 7) / 8 * 8;
        return Math.Min((s + 15) / 16 * 16, 256);
    }

    /// <summary>How many sizes have an atlas now.</summary>
    public int AtlasCount => _atlases.Count;

    /// <summary>
    /// Frees the atlases <paramref name="graphics"/> last drew with before <paramref name="frame"/>: after the window
    /// changed size, the sizes that its texts no longer use. A size asked for again is rasterised anew.
    /// </summary>
    void ISizedResources.ReleaseUnusedSince(RenderContext graphics, long frame)
    {
        List<int>? stale = null;
        foreach (var (size, atlas) in _atlases)
            if (atlas.LastUser == graphics && atlas.LastUsedFrame < frame) (stale ??= new List<int>()).Add(size);
        if (stale is null) return;
        foreach (int size in stale)
        {
            _atlases[size].Dispose();
            _atlases.Remove(size);
        }
    }

    /// <summary>Frees every atlas (textures and glyph data). The face itself stays usable and rebuilds atlases on demand.</summary>
    public void ReleaseAtlases()
    {
        foreach (var atlas in _atlases.Values) atlas.Dispose();
        _atlases.Clear();
        DropPrepared();
    }

    /// <summary>Frees the images prepared ahead that no atlas has taken (<see cref="Prepare"/>); those still being made go when done.</summary>
    public void DropPrepared()
    {
        lock (_prepared)
        {
            foreach (var task in _prepared.Values)
                task.ContinueWith(static t => t.Result.Dispose(), CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
            _prepared.Clear();
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        ReleaseAtlases();
        lock (_prepared) _disposed = true;
    }

    public override string ToString() => $"{Name} (Font)";
}

/// <summary>Reads the few OpenType tables a font needs before raylib sees it: cmap (coverage), head and hhea (metrics).</summary>
internal static class OpenTypeTables
{
    public static int[] ReadCoverage(byte[] data, out int unitsPerEm, out int ascender, out int descender, out int lineGap,
        out (int Ascender, int Descender, int LineGap)? typo)
    {
        var span = data.AsSpan();
        uint version = BinaryPrimitives.ReadUInt32BigEndian(span);
        if (version == 0x74746366) throw new InvalidDataException("A .ttc collection cannot be used: raylib reads single faces only. Cut the face out (scripts/make-fonts).");
        if (version != 0x00010000 && version != 0x4F54544F && version != 0x74727565)
            throw new InvalidDataException("The file is not a TrueType or OpenType font.");
        int numTables = BinaryPrimitives.ReadUInt16BigEndian(span[4..]);
        int cmap = -1, head = -1, hhea = -1, os2 = -1;
        for (int i = 0; i < numTables; i++)
        {
            var record = span.Slice(12 + i * 16, 16);
            uint tag = BinaryPrimitives.ReadUInt32BigEndian(record);
            long offset = BinaryPrimitives.ReadUInt32BigEndian(record[8..]);
            long length = BinaryPrimitives.ReadUInt32BigEndian(record[12..]);
            // A cut-short file loses its last tables; the rasteriser must never read past the end.
            if (offset + length > data.Length)
                throw new InvalidDataException($"the table '{TagText(tag)}' runs past the end of the file (cut short?).");
            switch (tag)
            {
                case 0x636D6170: cmap = (int)offset; break;
                case 0x68656164: head = (int)offset; break;
                case 0x68686561: hhea = (int)offset; break;
                case 0x4F532F32: os2 = (int)offset; break;
            }
        }
        if (cmap < 0 || head < 0 || hhea < 0) throw new InvalidDataException("The font lacks a cmap, head or hhea table.");
        unitsPerEm = BinaryPrimitives.ReadUInt16BigEndian(span[(head + 18)..]);
        ascender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 4)..]);
        descender = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 6)..]);
        lineGap = BinaryPrimitives.ReadInt16BigEndian(span[(hhea + 8)..]);
        typo = null;
        if (os2 >= 0)
        {
            int a = BinaryPrimitives.ReadInt16BigEndian(span[(os2 + 68)..]);
            int d = BinaryPrimitives.ReadInt16BigEndian(span[(os2 + 70)..]);
            int g = BinaryPrimitives.ReadInt16BigEndian(span[(os2 + 72)..]);
            if (a > d) typo = (a, d, g);
        }
        return ReadCmap(span, cmap);
    }

    static string TagText(uint tag)
    {
        Span<char> text = stackalloc char[4];
        for (int i = 0; i < 4; i++)
        {
            char c = (char)((tag >> (24 - 8 * i)) & 0xFF);
            text[i] = c is >= ' ' and <= '~' ? c : '?';
        }
        return new string(text);
    }

    static int[] ReadCmap(ReadOnlySpan<byte> data, int cmap)
    {
        int count = BinaryPrimitives.ReadUInt16BigEndian(data[(cmap + 2)..]);
        int best = -1, bestRank = 0;
        for (int i = 0; i < count; i++)
        {
            var record = data.Slice(cmap + 4 + i * 8, 8);
            int platform = BinaryPrimitives.ReadUInt16BigEndian(record);
            int encoding = BinaryPrimitives.ReadUInt16BigEndian(record[2..]);
            int offset = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(record[4..]);
            int format = BinaryPrimitives.ReadUInt16BigEndian(data[offset..]);
            // Prefer the full-Unicode format 12 subtable, then a Unicode BMP format 4 one.
            int rank = format == 12 && (platform == 3 && encoding == 10 || platform == 0) ? 2
                : format == 4 && (platform == 3 && encoding == 1 || platform == 0) ? 1 : 0;
            if (rank > bestRank)
            {
                best = offset;
                bestRank = rank;
            }
        }
        if (best < 0) throw new InvalidDataException("The font has no Unicode character map.");
        var covered = new List<int>();
        if (bestRank == 2) ReadFormat12(data, best, covered);
        else ReadFormat4(data, best, covered);
        covered.Sort();
        return covered.ToArray();
    }

    static void ReadFormat12(ReadOnlySpan<byte> data, int at, List<int> covered)
    {
        int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data[(at + 12)..]);
        for (int g = 0; g < groups; g++)
        {
            var group = data.Slice(at + 16 + g * 12, 12);
            int start = (int)BinaryPrimitives.ReadUInt32BigEndian(group);
            int end = (int)BinaryPrimitives.ReadUInt32BigEndian(group[4..]);
            int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(group[8..]);
            // Damaged groups could name billions of characters; Unicode ends at U+10FFFF.
            if (start < 0 || end > 0x10FFFF || start > end) throw new InvalidDataException("its character map is damaged.");
            for (int c = start; c <= end; c++)
                if (glyph + (c - start) != 0) covered.Add(c);
        }
    }

    static void ReadFormat4(ReadOnlySpan<byte> data, int at, List<int> covered)
    {
        int segments = BinaryPrimitives.ReadUInt16BigEndian(data[(at + 6)..]) / 2;
        int ends = at + 14;
        int starts = ends + segments * 2 + 2;
        int deltas = starts + segments * 2;
        int rangeOffsets = deltas + segments * 2;
        for (int s = 0; s < segments; s++)
        {
            int end = BinaryPrimitives.ReadUInt16BigEndian(data[(ends + s * 2)..]);
            int start = BinaryPrimitives.ReadUInt16BigEndian(data[(starts + s * 2)..]);
            int delta = BinaryPrimitives.ReadInt16BigEndian(data[(deltas + s * 2)..]);
            int rangeAt = rangeOffsets + s * 2;
            int rangeOffset = BinaryPrimitives.ReadUInt16BigEndian(data[rangeAt..]);
            for (int c = start; c <= end && c != 0xFFFF; c++)
            {
                int glyph;
                if (rangeOffset == 0) glyph = (c + delta) & 0xFFFF;
                else
                {
                    int index = BinaryPrimitives.ReadUInt16BigEndian(data[(rangeAt + rangeOffset + (c - start) * 2)..]);
                    glyph = index == 0 ? 0 : (index + delta) & 0xFFFF;
                }
                if (glyph != 0) covered.Add(c);
            }
        }
    }
}
