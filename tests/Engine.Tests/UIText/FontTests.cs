/*
 * Tests how a font gets its faces and how its glyphs reach the text mesh. Many cases build a Font
 * from files, family names or the default search and then check fontNames, since face order
 * decides which face supplies a character. Tests that change the font tool, the environment or the
 * application settings alter process-wide state, so they restore it in a finally block. Rename and
 * BuildCollection make altered font files in memory, which two tests write to a temporary
 * directory. The atlas tests lay out texts with NewText and Build, then read pixels back through
 * AtlasAlpha.
 */
using System.Buffers.Binary;
using Engine.Tests.Core;
using Engine.UI;

namespace Engine.Tests.UIText;

public class FontTests : TextTestBase
{
    private const string DejaVu = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";
    private const string DejaVuMono = "/usr/share/fonts/truetype/dejavu/DejaVuSansMono.ttf";
    private const string Droid = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";
    private const string Choice = "选择你的命运：继续前进";

    [Fact]
    public void ChineseChoiceTextRendersRealGlyphsIntoTheAtlas()
    {
        var text = NewText(Choice, 32, 600, 100);
        Build();

        var generator = text.cachedTextGenerator;
        Assert.Equal(Choice.Length, generator.glyphs.Count);
        // Each glyph is one quad of four vertices and six indices, so the 11 characters must give
        // 44 and 66; a skipped character would lower both.
        Assert.Equal(Choice.Length * 4, text.MeshVertices.Count);
        Assert.Equal(Choice.Length * 6, text.MeshIndices.Count);
        Assert.Same(text.font.texture, text.mainTexture);

        var atlas = text.font.texture;
        var bitmaps = new Dictionary<int, byte[]>();
        foreach (var glyph in generator.glyphs)
        {
            Assert.True(glyph.rect.width > 0 && glyph.rect.height > 0, $"empty quad for U+{glyph.codepoint:X4}");
            var alpha = AtlasAlpha(atlas, glyph);
            Assert.True(alpha.Count(a => a > 0) > alpha.Length / 10, $"U+{glyph.codepoint:X4} has almost no ink in the atlas");
            bitmaps[glyph.codepoint] = alpha;
        }
        Assert.NotEqual(bitmaps['选'], bitmaps['择']);

        // Neither character is the missing-glyph box.
        var font = text.font;
        // U+FFFF is a Unicode noncharacter that the default font does not cover, so asking for it
        // yields the bitmap used for missing glyphs.
        var missing = font.RenderBitmap(font.GetGlyph('\uFFFF', 32, false));
        Assert.NotEqual(missing, font.RenderBitmap(font.GetGlyph('选', 32, false)));
        Assert.NotEqual(missing, font.RenderBitmap(font.GetGlyph('命', 32, false)));
        Assert.NotEqual(0, font.GetGlyph('选', 32, false).GlyphId);
    }

    [Fact]
    public void DefaultFontChainsLatinBeforeChinese()
    {
        var font = Font.Default;
        Assert.Equal("DejaVu Sans", font.fontNames[0]);
        Assert.True(font.HasCharacter('A'));
        Assert.True(font.HasCharacter('选'));
        Assert.False(font.HasCharacter('\uFFFF'));
        Assert.Equal(0, font.GetGlyph('A', 20, false).Face);
        Assert.True(font.GetGlyph('选', 20, false).Face > 0);
    }

    [Fact]
    public void MissingFamiliesAreLoggedOnceEachAndFallBackToTheDefault()
    {
        using var log = new LogCapture();
        var first = Font.CreateDynamicFontFromOSFont(new[] { "No Such Family 7f3a" }, 24);
        // The second call goes through the single-name overload, yet must add no warning. The odd
        // family name matters too: had another test asked for it earlier, its warning might
        // already be spent.
        var again = Font.CreateDynamicFontFromOSFont("No Such Family 7f3a", 24);

        Assert.Same(Font.Default, first);
        Assert.Same(Font.Default, again);
        Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("No Such Family 7f3a"));
    }

    [Fact]
    public void InstalledFamilyComesFirstWithTheDefaultChainBehindIt()
    {
        using var log = new LogCapture();
        var font = Font.CreateDynamicFontFromOSFont(new[] { "Missing Family b41c", "DejaVu Sans Mono", "Another Missing c09d" }, 18);

        // Of the three requested names only the middle one survives; the two faces after it come
        // from the default chain, which is what supplies the Chinese character.
        Assert.Equal(new[] { "DejaVu Sans Mono", "DejaVu Sans", "Droid Sans Fallback" }, font.fontNames);
        Assert.Equal(18, font.fontSize);
        Assert.True(font.HasCharacter('命'));
        Assert.Equal(2, log.Lines.Count(l => l.Type == LogType.Warning));
        Assert.Contains(log.Lines, l => l.Message.Contains("Missing Family b41c"));
        Assert.Contains(log.Lines, l => l.Message.Contains("Another Missing c09d"));
    }

    [Fact]
    public void InstalledFontNamesComeFromFontconfig()
    {
        var names = Font.GetOSInstalledFontNames();
        Assert.Contains("DejaVu Sans", names);
        Assert.Contains("Droid Sans Fallback", names);
        Assert.Equal(names.Order(StringComparer.OrdinalIgnoreCase), names);
    }

    [Fact]
    public void WithoutFontconfigTheKnownPathsStillGiveLatinAndChinese()
    {
        var previous = SystemFonts.RunTool;
        // A null result stands for the tool giving no answer. BuildDefault then runs the search
        // afresh, whereas Font.Default may hand back a chain found earlier.
        SystemFonts.RunTool = (_, _) => null;
        try
        {
            using var log = new LogCapture();
            var font = Font.BuildDefault();
            Assert.Equal(new[] { "DejaVu Sans", "Droid Sans Fallback" }, font.fontNames);

            Assert.Same(Font.Default, Font.CreateDynamicFontFromOSFont("DejaVu Sans Mono no fc", 16));
            Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("DejaVu Sans Mono no fc"));
        }
        finally
        {
            SystemFonts.RunTool = previous;
        }
    }

    [Fact]
    public void FontsFromTheEnvironmentComeFirstAndMissingOnesAreLogged()
    {
        var previous = Environment.GetEnvironmentVariable("FILM_FONTS");
        // The list is split at colons. The missing file stands first to show that it is skipped
        // with a warning without stopping the entry after it.
        Environment.SetEnvironmentVariable("FILM_FONTS", $"/nonexistent/missing.ttf:{DejaVuMono}");
        try
        {
            using var log = new LogCapture();
            var font = Font.BuildDefault();
            // The configured font lacks Chinese, so the system's Chinese face is added behind it.
            Assert.Equal(new[] { "DejaVu Sans Mono", "Droid Sans Fallback" }, font.fontNames);
            Assert.Single(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("/nonexistent/missing.ttf"));
        }
        finally
        {
            Environment.SetEnvironmentVariable("FILM_FONTS", previous);
        }
    }

    /// <summary>
    /// A JSON array and a colon-separated string both work as the list. An absent entry only adds a
    /// warning, while a value of the wrong type or broken JSON warns and leaves the default chain,
    /// whose first family is DejaVu Sans.
    /// </summary>
    [Theory]
    [InlineData("""{ "fonts": ["fonts/mono.ttf"] }""", "DejaVu Sans Mono", false)]
    [InlineData("""{ "fonts": "fonts/mono.ttf:fonts/absent.ttf" }""", "DejaVu Sans Mono", true)]
    [InlineData("""{ "fonts": 12 }""", "DejaVu Sans", true)]
    [InlineData("""{ "fonts": [ }""", "DejaVu Sans", true)]
    public void EngineJsonListsFontsRelativeToTheContentPack(string json, string firstFamily, bool warns)
    {
        var root = Directory.CreateTempSubdirectory("fonts-content").FullName;
        var previous = Application.Settings;
        try
        {
            Directory.CreateDirectory(Path.Combine(root, "fonts"));
            File.Copy(DejaVuMono, Path.Combine(root, "fonts", "mono.ttf"));
            File.WriteAllText(Path.Combine(root, "engine.json"), json);
            Application.Configure(new EngineSettings { ContentRoot = root });

            using var log = new LogCapture();
            var font = Font.BuildDefault();
            Assert.Equal(firstFamily, font.fontNames[0]);
            Assert.True(font.HasCharacter('进'));
            Assert.Equal(warns, log.Lines.Any(l => l.Type == LogType.Warning));
        }
        finally
        {
            Application.Configure(previous);
            Directory.Delete(root, true);
        }
    }

    [Fact]
    public void CollectionFacesLoadByIndexAndMatchTheirStandaloneFiles()
    {
        var path = Path.Combine(Directory.CreateTempSubdirectory("ttc").FullName, "pair.ttc");
        try
        {
            File.WriteAllBytes(path, BuildCollection(File.ReadAllBytes(DejaVu), File.ReadAllBytes(Droid)));

            var latin = FontFace.Load(path, 0, out var p0);
            var chinese = FontFace.Load(path, 1, out var p1);
            Assert.True(latin is not null, p0);
            Assert.True(chinese is not null, p1);
            Assert.Equal("DejaVu Sans", latin!.Family);
            Assert.Equal("Droid Sans Fallback", chinese!.Family);
            Assert.Null(latin.GlyphFor('选'));
            Assert.NotNull(chinese.GlyphFor('选'));
            // Faces count from 0, so index 2 is one past the end of this pair; the failure comes
            // back as null and a message, not as an exception.
            Assert.Null(FontFace.Load(path, 2, out var p2));
            Assert.Contains("no face 2", p2);

            // Without an index, a collection whose faces name no region gives its first face.
            var collection = Font.FromFiles(new[] { path });
            var standalone = Font.FromFiles(new[] { Droid });
            Assert.Equal(new[] { "DejaVu Sans" }, collection.fontNames);

            var fromCollection = new Font("pair", new[] { chinese }, 14);
            // Equal pixels show that the shifted table offsets lead to the same outlines. The 14
            // given to the constructor plays no part, as the glyph is requested at 24.
            Assert.Equal(standalone.RenderBitmap(standalone.GetGlyph('命', 24, false)), fromCollection.RenderBitmap(fromCollection.GetGlyph('命', 24, false)));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void WithoutAnIndexACollectionGivesItsSimplifiedChineseFace()
    {
        // Pan-CJK collections (Noto Sans CJK) name their faces by region; rename the Chinese face to look like one.
        var chinese = Rename(File.ReadAllBytes(Droid), "Droid Sans Fallback", "Noto Sans CJK SC 01");
        var path = Path.Combine(Directory.CreateTempSubdirectory("ttc-sc").FullName, "cjk.ttc");
        try
        {
            // The renamed Chinese face goes second, so a loader that just took the first face
            // would report DejaVu Sans and fail.
            File.WriteAllBytes(path, BuildCollection(File.ReadAllBytes(DejaVu), chinese));
            var font = Font.FromFiles(new[] { path });
            Assert.Equal(new[] { "Noto Sans CJK SC 01" }, font.fontNames);
            Assert.True(font.HasCharacter('选'));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Fact]
    public void UnusableFilesAreLoggedAndLeftOut()
    {
        var dir = Directory.CreateTempSubdirectory("badfont").FullName;
        try
        {
            var junk = Path.Combine(dir, "junk.ttf");
            File.WriteAllBytes(junk, new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9, 10, 11, 12, 13 });
            using var log = new LogCapture();
            var font = Font.FromFiles(new[] { junk, Path.Combine(dir, "absent.ttf"), DejaVu });

            Assert.Equal(new[] { "DejaVu Sans" }, font.fontNames);
            Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("junk.ttf"));
            Assert.Contains(log.Lines, l => l.Type == LogType.Warning && l.Message.Contains("absent.ttf"));

            // A font with no face at all lays out nothing rather than failing.
            var empty = Font.FromFiles(new[] { junk });
            var text = NewText("选择 abc");
            text.font = empty;
            Build();
            Assert.Empty(text.MeshVertices);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void AGrowingAtlasRebuildsTheTextsThatSampleIt()
    {
        // A separate font is used because the shared default may already have a grown atlas from
        // other tests.
        var font = Font.FromFiles(new[] { DejaVu, Droid });
        var first = NewText("选", 40);
        first.font = font;
        Build();
        // This holds the atlas area, not its width, so growth in either direction counts.
        var startWidth = font.texture.width * font.texture.height;
        var rebuilt = 0;
        font.textureRebuilt += _ => rebuilt++;

        // Enough large glyphs to overflow the first atlas size.
        var many = new string(Enumerable.Range(0, 120).Select(i => (char)(0x4E00 + i * 7)).ToArray());
        // The 120 characters run from U+4E00 to U+5141 in steps of 7, all different, so none can
        // share an atlas slot. At size 60 their squares come to about 120 × 60 × 60 = 432,000
        // pixels.
        var second = NewText(many, 60, 2000, 2000);
        second.font = font;
        Build();

        Assert.True(font.texture.width * font.texture.height > startWidth, "the atlas did not grow");
        Assert.True(rebuilt > 0);
        var glyph = Assert.Single(first.cachedTextGenerator.glyphs);
        // The first text was not touched, but its texture coordinates are fractions of the atlas
        // size. Without a rebuild its vertices would keep the old fractions and sample the wrong
        // place.
        Assert.Equal(glyph.uvRect.xMin, first.MeshVertices[0].uv0.X, 5);
        Assert.Equal(glyph.uvRect.yMax, first.MeshVertices[1].uv0.Y, 5);
        var alpha = AtlasAlpha(font.texture, glyph);
        Assert.True(alpha.Count(a => a > 0) > alpha.Length / 10);
        Assert.All(second.cachedTextGenerator.glyphs, g => Assert.Contains(AtlasAlpha(font.texture, g), a => a > 0));
    }

    // Replaces a family name of the same length in both name encodings (UTF-16BE and Mac Roman).
    private static byte[] Rename(byte[] font, string from, string to)
    {
        // Equal lengths let the bytes be overwritten in place, so the lengths and offsets stored
        // in the font stay true.
        Assert.Equal(from.Length, to.Length);
        var result = (byte[])font.Clone();
        foreach (var encoding in new System.Text.Encoding[] { System.Text.Encoding.BigEndianUnicode, System.Text.Encoding.Latin1 })
        {
            byte[] a = encoding.GetBytes(from), b = encoding.GetBytes(to);
            // Each pass searches from the start and removes the match it found, so the loop ends
            // once none is left. The two names must differ, or the same match would be found
            // forever.
            for (var i = result.AsSpan().IndexOf(a); i >= 0; i = result.AsSpan().IndexOf(a)) b.CopyTo(result, i);
        }
        return result;
    }

    // A font collection holding the given standalone fonts, their tables shifted past the collection header.
    private static byte[] BuildCollection(params byte[][] fonts)
    {
        // The header is a 4-byte tag, a version, a font count and one 4-byte offset per font: two
        // fonts make 12 + 8 = 20 bytes.
        var header = 12 + 4 * fonts.Length;
        var bytes = new byte[header];
        "ttcf"u8.CopyTo(bytes);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(4), 0x00010000);
        BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(8), (uint)fonts.Length);
        var output = new List<byte>();
        var offset = header;
        for (var i = 0; i < fonts.Length; i++)
        {
            BinaryPrimitives.WriteUInt32BigEndian(bytes.AsSpan(12 + 4 * i), (uint)offset);
            var font = (byte[])fonts[i].Clone();
            int tables = BinaryPrimitives.ReadUInt16BigEndian(font.AsSpan(4));
            for (var t = 0; t < tables; t++)
            {
                // Table records are 16 bytes each after a 12-byte font header, with the table's
                // offset 8 bytes in: at 20 for the first, 36 for the second. In a collection these
                // offsets count from the start of the whole file, so each grows by the position of
                // its font.
                var at = 12 + 16 * t + 8;
                BinaryPrimitives.WriteUInt32BigEndian(font.AsSpan(at), BinaryPrimitives.ReadUInt32BigEndian(font.AsSpan(at)) + (uint)offset);
            }
            output.AddRange(font);
            while (output.Count % 4 != 0) output.Add(0);
            // Padding keeps every font on a 4-byte boundary: with a 20-byte header, a 1001-byte
            // font is padded to 1004 and the next starts at 1024.
            offset = header + output.Count;
        }
        return bytes.Concat(output).ToArray();
    }
}
