/*
 * Checks that every storage back-end keeps the ILocalStorage contract, and pins down how each
 * family lays out its values. Tests write through a back-end built by Create, then read either
 * through the same interface or straight from PlayerPrefs and ObscuredPrefs to see what was really
 * stored. The plain family splits vectors and colours into one float key per component, while the
 * obscured one keeps them under the key itself and reduces colours to eight bits per channel. The
 * theories take their back-end names from the base class.
 */
using System.Numerics;
using Engine;
using ZududIvedUdozivavu.Utility;

namespace Game.Tests.Storage;

public class StorageBackendTests : StorageTestBase
{
    // Colours every back-end keeps exactly: 8-bit steps, so the obscured store's quantisation is lossless.
    private static readonly Color StoredColor = new Color32(255, 0, 51, 204);

    /// <summary>
    /// Must stay in step with AssertSample, which repeats the same keys and values. The defaults
    /// passed there all differ from the stored values, so a lost key cannot pass unnoticed.
    /// </summary>
    private static void WriteSample(ILocalStorage s)
    {
        s.SetString("s", "文本 text");
        s.SetInt("i", -42);
        s.SetFloat("f", 3.25f);
        s.SetBool("b", true);
        s.SetVector2("v2", new Vector2(1.5f, -2f));
        s.SetVector3("v3", new Vector3(0.1f, 2f, -3.5f));
        s.SetColor("c", StoredColor);
    }

    private static void AssertSample(ILocalStorage s)
    {
        Assert.Equal("文本 text", s.GetString("s", "d"));
        Assert.Equal(-42, s.GetInt("i", 0));
        Assert.Equal(3.25f, s.GetFloat("f", 0f));
        Assert.True(s.GetBool("b", false));
        Assert.Equal(new Vector2(1.5f, -2f), s.GetVector2("v2", Vector2.Zero));
        Assert.Equal(new Vector3(0.1f, 2f, -3.5f), s.GetVector3("v3", Vector3.Zero));
        Assert.Equal(StoredColor, s.GetColor("c", Color.clear));
    }

    [Theory]
    [MemberData(nameof(AllBackends))]
    public void ValuesRoundTrip(string backend)
    {
        var s = Create(backend);
        WriteSample(s);
        AssertSample(s);
    }

    [Theory]
    [MemberData(nameof(AllBackends))]
    public void ValuesSurviveReopeningTheStore(string backend)
    {
        // The write and the read use separate back-end objects with PlayerPrefs closed in between,
        // so a value held only in the first object would fail the test.
        WriteSample(Create(backend));

        PlayerPrefs.Close();

        AssertSample(Create(backend));
    }

    [Theory]
    [MemberData(nameof(AllBackends))]
    public void AbsentKeysAnswerTheDefaults(string backend)
    {
        var s = Create(backend);

        Assert.Equal("d", s.GetString("s", "d"));
        Assert.Equal(7, s.GetInt("i", 7));
        Assert.Equal(-1.5f, s.GetFloat("f", -1.5f));
        // Both defaults are tried, since a single one could match a fixed answer by chance.
        Assert.True(s.GetBool("b", true));
        Assert.False(s.GetBool("b", false));
        Assert.Equal(new Vector2(4, 5), s.GetVector2("v2", new Vector2(4, 5)));
        Assert.Equal(new Vector3(4, 5, 6), s.GetVector3("v3", new Vector3(4, 5, 6)));
        Assert.Equal(StoredColor, s.GetColor("c", StoredColor));
        Assert.False(s.HasKey("s"));
    }

    [Theory]
    [MemberData(nameof(AllBackends))]
    public void DeleteKeyAndDeleteAllRemoveValues(string backend)
    {
        var s = Create(backend);
        s.SetInt("a", 1);
        s.SetString("b", "x");

        s.DeleteKey("a");
        Assert.False(s.HasKey("a"));
        Assert.Equal(9, s.GetInt("a", 9));
        Assert.True(s.HasKey("b"));

        s.DeleteAll();
        Assert.False(s.HasKey("b"));

        // Reopening shows that the deletion reached the store and not just the open back-end.
        PlayerPrefs.Close();
        Assert.False(Create(backend).HasKey("b"));
    }

    [Theory]
    [MemberData(nameof(PlainBackends))]
    public void PlainBooleanIsIntegerOneOrZero(string backend)
    {
        var s = Create(backend);

        s.SetBool("flag", true);
        Assert.Equal(1, PlayerPrefs.GetInt("flag", -1));
        Assert.True(s.GetBool("flag", false));

        s.SetBool("flag", false);
        Assert.Equal(0, PlayerPrefs.GetInt("flag", -1));
        Assert.False(s.GetBool("flag", true));

        // Only 1 reads as true. A stored 2 gives false even though the default is true, so a
        // present key with an odd value does not fall back to the default.
        PlayerPrefs.SetInt("flag", 2);
        Assert.False(s.GetBool("flag", true));
    }

    [Theory]
    [MemberData(nameof(PlainBackends))]
    public void PlainVector2UsesComponentKeys(string backend)
    {
        var s = Create(backend);
        var fallback = new Vector2(-9, -9);

        s.SetVector2("p", new Vector2(3, 4));

        Assert.Equal(3f, PlayerPrefs.GetFloat("p_x", 0));
        Assert.Equal(4f, PlayerPrefs.GetFloat("p_y", 0));
        // No entry exists under the bare name, so HasKey answers false for a vector that
        // GetVector2 can still read.
        Assert.False(s.HasKey("p"));
        Assert.Equal(new Vector2(3, 4), s.GetVector2("p", fallback));

        // Deleting the key itself leaves the components alone.
        s.DeleteKey("p");
        Assert.Equal(new Vector2(3, 4), s.GetVector2("p", fallback));

        // With x gone the whole fallback (-9, -9) comes back, although p_y still holds 4.
        s.DeleteKey("p_x");
        Assert.Equal(fallback, s.GetVector2("p", fallback));
    }

    [Theory]
    [MemberData(nameof(PlainBackends))]
    public void PlainVector3UsesComponentKeysAndMissingLaterComponentReadsZero(string backend)
    {
        var s = Create(backend);

        s.SetVector3("p", new Vector3(1, 2, 3));
        Assert.Equal(3f, PlayerPrefs.GetFloat("p_z", 0));
        Assert.False(s.HasKey("p"));

        // With x still present, the missing z becomes 0 and not the caller's 9, so a partly
        // deleted vector mixes stored values with zeros.
        PlayerPrefs.DeleteKey("p_z");
        Assert.Equal(new Vector3(1, 2, 0), s.GetVector3("p", new Vector3(9, 9, 9)));

        // Only the x component decides presence.
        PlayerPrefs.DeleteKey("p_x");
        Assert.Equal(new Vector3(9, 9, 9), s.GetVector3("p", new Vector3(9, 9, 9)));
    }

    [Theory]
    [MemberData(nameof(PlainBackends))]
    public void PlainColourUsesChannelKeys(string backend)
    {
        var s = Create(backend);
        var fallback = new Color(0.9f, 0.9f, 0.9f, 0.9f);

        // Plain floats: no 8-bit quantisation.
        s.SetColor("c", new Color(0.1f, 0.2f, 0.3f, 0.4f));
        // Reading with -1 as the default exposes a channel that was never written, since no
        // expected value is negative.
        Assert.Equal(new[] { 0.1f, 0.2f, 0.3f, 0.4f }, new[] { "c_r", "c_g", "c_b", "c_a" }.Select(k => PlayerPrefs.GetFloat(k, -1)));
        Assert.False(s.HasKey("c"));
        Assert.Equal(new Color(0.1f, 0.2f, 0.3f, 0.4f), s.GetColor("c", fallback));

        // Red plays the part that x plays for vectors. Without green the colour reads 0 there, not
        // the fallback's 0.9; without red the whole fallback is returned.
        PlayerPrefs.DeleteKey("c_g");
        Assert.Equal(new Color(0.1f, 0f, 0.3f, 0.4f), s.GetColor("c", fallback));

        PlayerPrefs.DeleteKey("c_r");
        Assert.Equal(fallback, s.GetColor("c", fallback));
    }

    [Fact]
    public void ObscuredValuesLiveUnderTheKeyItselfAndNotInPlainPrefs()
    {
        var s = new ObscuredPrefsStorage();

        s.SetBool("b", true);
        s.SetVector2("v", new Vector2(1, 2));
        s.SetColor("c", Color.white);

        Assert.True(ObscuredPrefs.GetBool("b", false));
        Assert.Equal(new Vector2(1, 2), ObscuredPrefs.GetVector2("v", Vector2.Zero));
        Assert.True(s.HasKey("v"));
        Assert.Equal(new Color32(255, 255, 255, 255), ObscuredPrefs.GetColor32("c", default));
        // These are the names the plain layout would have used, so a value leaking into the plain
        // store would show up here.
        Assert.False(PlayerPrefs.HasKey("b") || PlayerPrefs.HasKey("v_x") || PlayerPrefs.HasKey("c_r"));
    }

    /// <summary>
    /// Each row gives a channel value and the byte it must be stored as. The 126.5 row separates
    /// half-to-even from half-up rounding, because 127.5 gives 128 under both.
    /// </summary>
    public static TheoryData<float, byte> ColourChannels => new()
    {
        { 0.5f, 128 },            // 127.5 rounds to the even 128
        { 126.5f / 255f, 126 },   // 126.5 rounds to the even 126, not up
        { 1.5f, 255 },            // clamped
        { -0.25f, 0 },            // clamped
        { 1f, 255 },
        { 0f, 0 },
    };

    [Theory]
    [MemberData(nameof(ColourChannels))]
    public void ObscuredColourIsStoredAsEightBitsWithHalvesToEven(float channel, byte expected)
    {
        var s = new ObscuredPrefsStorage();

        s.SetColor("c", new Color(channel, channel, channel, 1f));

        Assert.Equal(new Color32(expected, expected, expected, 255), ObscuredPrefs.GetColor32("c", default));
        // Reading divides the byte by 255, so an input of 1.5 is stored as 255 and comes back as
        // 1, not as 1.5.
        Assert.Equal(new Color(expected / 255f, expected / 255f, expected / 255f, 1f), s.GetColor("c", Color.clear));
    }

    /// <summary>
    /// A mid-grey does not survive exactly: 0.5 is stored as 128 and returns as 128/255, about
    /// 0.502.
    /// </summary>
    [Fact]
    public void ObscuredColourGrayReadsBackAs128Over255()
    {
        var s = new ObscuredPrefsStorage();

        s.SetColor("c", new Color(0.5f, 0.5f, 0.5f, 1f));

        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 1f), s.GetColor("c", Color.clear));
    }

    /// <summary>
    /// The caller's default goes through the same eight-bit conversion even when nothing is stored.
    /// Comparing the result with the default is therefore no test for an absent key.
    /// </summary>
    [Fact]
    public void ObscuredColourDefaultIsQuantisedToo()
    {
        var s = new ObscuredPrefsStorage();

        Assert.Equal(new Color(128 / 255f, 128 / 255f, 128 / 255f, 1f), s.GetColor("absent", new Color(0.5f, 0.5f, 0.5f, 1f)));
    }
}
