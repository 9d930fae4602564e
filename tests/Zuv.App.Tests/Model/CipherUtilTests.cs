/*
 * Exercises CipherUtil's Encrypt and Decrypt, which take their key and vector from static
 * settings. The constructor installs the test key before each case and Dispose clears it
 * afterwards; tests that need other keys call UseKeys again in their body. Fixture vectors supply
 * the known answers and first-line cases, while inline rows cover padding, bad input and wrongly
 * sized keys. The last test loads the demo's key file and deciphers the credentials in the demo
 * configuration.
 */
using App.Main;
using System.Security.Cryptography;
using System.Text.Json;
using Hox;
using Zuv.Engine.Json;
using static Zuv.App.Tests.Model.Fixture;

namespace Zuv.App.Tests.Model;

/// <summary>The string cipher under the test key of cipher.json (answers checked with openssl),
/// and the demo's keys against the demo configuration.</summary>
public sealed class CipherUtilTests : IDisposable
{
    static readonly JsonElement Vectors = Load("cipher.json");

    /// <summary>
    /// xUnit creates a new instance for each case, so a test may change the keys without affecting
    /// the next one.
    /// </summary>
    public CipherUtilTests() => UseKeys(Vectors.Text("key")!, Vectors.Text("iv")!);

    public void Dispose() => UseKeys("", "");

    static void UseKeys(string key, string iv)
    {
        CipherUtil.AES_Key_256 = key;
        CipherUtil.AES_IV_256 = iv;
    }

    public static TheoryData<string, string> KnownAnswers()
    {
        var data = new TheoryData<string, string>();
        foreach (var c in Vectors.GetProperty("knownAnswers").EnumerateArray()) data.Add(c.Text("plain")!, c.Text("cipher")!);
        return data;
    }

    public static TheoryData<string, string, string?> FirstLines()
    {
        var data = new TheoryData<string, string, string?>();
        foreach (var c in Vectors.GetProperty("firstLines").EnumerateArray()) data.Add(c.Text("why")!, c.Text("cipher")!, c.Text("want"));
        return data;
    }

    [Theory, MemberData(nameof(KnownAnswers))]
    public void Known_answers_both_ways(string plain, string cipher)
    {
        Assert.Equal(cipher, CipherUtil.Encrypt(plain));
        // Empty text encrypts to a padding block but deciphers to null, not to an empty string.
        Assert.Equal(plain.Length == 0 ? null : plain, CipherUtil.Decrypt(cipher));
    }

    [Theory, MemberData(nameof(FirstLines))]
    public void Decrypt_gives_the_first_line_or_none(string why, string cipher, string? want)
    {
        _ = why;
        Assert.Equal(want, CipherUtil.Decrypt(cipher));
    }

    /// <summary>
    /// Lengths follow from UTF-8 bytes, padded to 16 and written as base64. Fifteen bytes fill one
    /// block, giving 24 characters; sixteen need a further block of padding, so 32 bytes give 44;
    /// forty grow to 48 and give 64. The last row is 25 bytes, hence 44.
    /// </summary>
    [Theory]
    [InlineData(null, 24)]
    [InlineData("", 24)]
    [InlineData("0123456789abcde", 24)]
    [InlineData("0123456789abcdef", 44)]
    [InlineData("0123456789abcdef0123456789abcdef01234567", 64)]
    [InlineData("äöü – 日本語 😀", 44)]
    public void Encrypt_pads_to_whole_blocks_is_deterministic_and_round_trips(string? text, int length)
    {
        var cipher = CipherUtil.Encrypt(text);
        Assert.Equal(length, cipher.Length);
        Assert.Equal(cipher, CipherUtil.Encrypt(text));
        Assert.Equal(string.IsNullOrEmpty(text) ? null : text, CipherUtil.Decrypt(cipher));
    }

    /// <summary>
    /// UTF-8 cannot encode a lone surrogate, so the replacement happens while encrypting and the
    /// original character is lost.
    /// </summary>
    [Fact]
    public void An_unpaired_surrogate_comes_back_as_the_replacement_character()
        => Assert.Equal("a\uFFFDb", CipherUtil.Decrypt(CipherUtil.Encrypt("a\uD800b")));

    /// <summary>
    /// The rows fail at successive stages: characters outside the alphabet, 18 characters where
    /// base64 needs a multiple of four, 10 bytes that are no whole block, and one whole block whose
    /// padding is wrong once deciphered.
    /// </summary>
    public static TheoryData<string?, Type> BadCiphers() => new()
    {
        { "not base64!", typeof(FormatException) },
        { "P2OQkDZaD+XcHzc+qp", typeof(FormatException) },
        { Convert.ToBase64String(new byte[10]), typeof(CryptographicException) },
        { Convert.ToBase64String(new byte[16]), typeof(CryptographicException) },
        { null, typeof(ArgumentNullException) },
    };

    /// <summary>
    /// Derived exception types are accepted, because the platform may throw a subclass of
    /// CryptographicException.
    /// </summary>
    [Theory, MemberData(nameof(BadCiphers))]
    public void Decrypt_errors_reach_the_caller(string? cipher, Type error)
        => Assert.IsType(error, Record.Exception(() => CipherUtil.Decrypt(cipher)), exactMatch: false);

    /// <summary>
    /// The other key has a valid size and the vector is unchanged, so the error comes from
    /// deciphering and not from the settings.
    /// </summary>
    [Fact]
    public void Another_key_does_not_decipher()
    {
        var cipher = CipherUtil.Encrypt("0123456789abcdef0123456789abcdef01234567");
        UseKeys("ZuvDemo-AES256-Key-2026-abcdefgh", Vectors.Text("iv")!);
        Assert.ThrowsAny<CryptographicException>(() => CipherUtil.Decrypt(cipher));
    }

    [Theory]
    [InlineData("", "fedcba9876543210")]
    [InlineData("0123456789abcdef0123456789ABCDEF", "")]
    [InlineData("too short", "fedcba9876543210")]
    public void A_key_or_vector_setting_of_the_wrong_size_is_an_error(string key, string iv)
    {
        UseKeys(key, iv);
        Assert.ThrowsAny<CryptographicException>(() => CipherUtil.Encrypt("x"));
        // This text decodes to exactly one 16-byte block, so the key or vector is what gets
        // rejected.
        Assert.ThrowsAny<CryptographicException>(() => CipherUtil.Decrypt("P2OQkDZaD+XcHzc+qpEFLw=="));
    }

    [Theory]
    [InlineData("ja")]
    [InlineData("en")]
    public void Demo_keys_decipher_the_demo_configurations_credentials(string lang)
    {
        var folder = Path.Combine(AppContext.BaseDirectory, "demo", "config");
        using var keys = JsonDocument.Parse(File.ReadAllText(Path.Combine(folder, "demo-keys.json")));
        UseKeys(keys.RootElement.Text("AesKey")!, keys.RootElement.Text("AesIv")!);
        // Key and vector are counted in characters: 32 for a 256-bit key and 16 for one block.
        Assert.Equal((32, 16), (CipherUtil.AES_Key_256.Length, CipherUtil.AES_IV_256.Length));

        var setting = JsonReader.Read<ConfigMetaData>(File.ReadAllText(Path.Combine(folder, "appconfig.json")))!.GetSetting(lang);
        Assert.Equal("android", setting.os);
        Assert.Equal("920d374fb7dbbe3787d4780a08ed550711c1a595", CipherUtil.Decrypt(setting.ork));
        Assert.Equal("160b1f0178e8829562f78dbc8929b24157885f53", CipherUtil.Decrypt(setting.ors));
    }
}
