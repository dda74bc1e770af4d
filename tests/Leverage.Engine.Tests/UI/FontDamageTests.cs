/*
 * Feeds shortened and randomly altered copies of a shipped font to Font.Load. Each copy is written
 * to a temporary file, and a refusal must be an InvalidDataException whose message starts with
 * that file's path.
 */
using CsCheck;
using Leverage.Engine.Tests.Storage;
using Leverage.Engine.UI;

namespace Leverage.Engine.Tests.UI;

/// <summary>A damaged font file is refused by name with one kind of error, whatever the damage, and never read past its end.</summary>
public class FontDamageTests
{
    /// <summary>
    /// Shared by the tests, so they work on copies and leave these bytes alone.
    /// </summary>
    static readonly byte[] Shipped = File.ReadAllBytes(Path.Combine(FontLibrary.Folder, FontLibrary.JapaneseFile));

    static void LoadsOrNamesTheFile(byte[] content, TempDir dir)
    {
        string path = dir.File("face.otf");
        File.WriteAllBytes(path, content);
        // Both outcomes pass: a face with sensible metrics or the named refusal. Any other
        // exception escapes the catch and fails the test.
        try
        {
            var face = Font.Load(path);
            Assert.True(face.UnitsPerEm > 0 && face.Ascender > face.Descender);
        }
        catch (InvalidDataException e)
        {
            Assert.StartsWith(path, e.Message);
        }
    }

    [Fact]
    public void A_font_cut_short_anywhere_is_refused_naming_the_file()
    {
        using var dir = new TempDir();
        // The fractions stop at 40/41 of the length, so the complete file is never among them.
        foreach (int length in new[] { 0, 1, 4, 11, 12, 40, 200, 1000 }.Concat(Enumerable.Range(1, 40).Select(i => Shipped.Length * i / 41)))
        {
            string path = dir.File("face.otf");
            File.WriteAllBytes(path, Shipped.AsSpan(0, length).ToArray());
            var e = Assert.Throws<InvalidDataException>(() => Font.Load(path));
            Assert.StartsWith(path, e.Message);
        }
    }

    [Fact]
    public void Random_damage_to_a_font_loads_or_is_refused_naming_the_file()
    {
        using var dir = new TempDir();
        // Damage where the reader looks: the table directory and the first tables, then anywhere.
        var damage = Gen.Select(Gen.Int[0, 2048], Gen.Int[0, Shipped.Length - 1], Gen.Byte, Gen.Bool).Array[1, 8];
        damage.Sample(edits =>
        {
            // Edits can write the value already there, so an intact font is possible and loading
            // must be allowed. Samples overwrite one path, hence the single thread.
            var bytes = (byte[])Shipped.Clone();
            foreach (var (early, anywhere, value, near) in edits) bytes[near ? early : anywhere] = value;
            LoadsOrNamesTheFile(bytes, dir);
        }, iter: 300, threads: 1);
    }
}
