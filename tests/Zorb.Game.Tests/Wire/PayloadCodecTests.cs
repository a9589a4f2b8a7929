/*
 * Checks the payload codec, which gzips a text, encrypts it with a 16-byte key and writes it as
 * Base64, and undoes those steps in reverse when decoding. The tests cover round trips, block
 * padding, the static key, the cap on inflated size and the exception type for each kind of broken
 * input. Some call the compress and encrypt steps separately, to build payloads that the full
 * encoder would not produce.
 */
using System.Security.Cryptography;
using Zorb.Protocol;

namespace Zorb.Game.Tests.Wire;

public class PayloadCodecTests
{
    const string Key = "AAECAwQFBgcICQoLDA0ODw==";
    const string OtherKey = "DwwNDgsKCQgHBgUEAwIBAA==";

    [Theory]
    [InlineData("")]
    [InlineData("{\"face\":\"vote_works\",\"sessionId\":\"0\"}")]
    [InlineData("Zimmer – 部屋 ✓ café 🙂 ünïcödé")]
    [InlineData("line\nbreak\ttab \"quotes\" \\ backslash")]
    public void Decoding_what_was_encoded_gives_the_same_text(string text)
    {
        string wire = AESZipUtils.Encode(text, Key);
        Assert.NotEmpty(wire);
        Assert.Equal(text, AESZipUtils.Decode(wire, Key));
    }

    [Fact]
    public void A_large_text_survives_the_chunked_decompression()
    {
        // Steps of 7 modulo 26 run through the whole alphabet (a, h, o, v, c and so on), giving
        // 50,000 characters in which a lost or repeated chunk would show.
        var text = string.Concat(Enumerable.Range(0, 50_000).Select(i => (char)('a' + i * 7 % 26)));
        Assert.Equal(text, AESZipUtils.Decode(AESZipUtils.Encode(text, Key), Key));
    }

    /// <summary>
    /// Padding always adds at least one byte, so 32 bytes, already two full blocks, grow by a whole
    /// block to 48. In Base64 that is 48 / 3 * 4 = 64 characters.
    /// </summary>
    [Fact]
    public void A_32_byte_gzip_member_gets_a_whole_block_of_padding()
    {
        // Find a text whose gzip member is exactly two blocks long.
        string? text = null;
        const string source = "abcdefghijklmnopqrstuvwxyz0123456789";
        // The compressed length for a given text is not assumed: prefixes grow by one character
        // until one compresses to 32 bytes, and the test fails if none does.
        for (int n = 1; n <= source.Length && text is null; n++)
        {
            var candidate = source[..n];
            if (AESZipUtils.CompressByteToString(candidate).Length == 32) text = candidate;
        }
        Assert.NotNull(text);
        string wire = AESZipUtils.Encrypt(AESZipUtils.CompressByteToString(text), Key);
        Assert.Equal(48, Convert.FromBase64String(wire).Length);
        Assert.Equal(64, wire.Length);
    }

    [Fact]
    public void The_static_key_is_used_by_the_one_argument_forms()
    {
        // The key is static and shared with other code in the process, so it is put back even when
        // the assertion fails.
        var saved = AESZipUtils.Key;
        try
        {
            AESZipUtils.Key = Key;
            Assert.Equal("x", AESZipUtils.Decode(AESZipUtils.Encode("x", Key)));
        }
        finally
        {
            AESZipUtils.Key = saved;
        }
    }

    // Spaces inflated around a bound: a text up to it decodes whole, one byte past it is refused.
    [Theory]
    [InlineData(1_000, 1_000, true)]
    [InlineData(1_001, 1_000, false)]
    [InlineData(4 * 1024 * 1024, 64 * 1024, false)]
    public void Inflation_stops_at_the_bound(int inflated, int bound, bool accepted)
    {
        var wire = AESZipUtils.Encrypt(Support.CraftedPayloads.GzipOfSpaces(inflated), Key);
        // The length check runs inside the recorder, so a wrong length also surfaces as an
        // exception and fails either branch below.
        var e = Record.Exception(() => Assert.Equal(inflated, AESZipUtils.Decode(wire, Key, bound).Length));
        if (accepted) Assert.Null(e);
        else Assert.Equal(bound, Assert.IsType<PayloadTooLargeException>(e).MaxBytes);
    }

    [Fact]
    public void A_reply_of_a_few_kilobytes_inflating_to_a_gigabyte_costs_no_more_than_the_bound()
    {
        // 64 MB of spaces would do as well as a gigabyte: the decoder must stop at the bound either way.
        var member = Support.CraftedPayloads.GzipOfSpaces(64 * 1024 * 1024);
        const int bound = 1024 * 1024;
        // The counter covers this thread only, so other threads do not disturb it. The compressed
        // input is built before the first reading and is not counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Throws<PayloadTooLargeException>(() => AESZipUtils.DecompressByteToString(member, bound));
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // Twice the bound leaves room for buffer growth, yet 2 MB is far below the 64 MB that full
        // inflation would need.
        Assert.InRange(allocated, 0, 2L * bound);
    }

    [Fact]
    public void The_one_key_forms_use_the_default_bound_of_16_MB()
    {
        Assert.Equal(16 * 1024 * 1024, AESZipUtils.MaxInflatedBytes);
        // One byte over the default, 16,777,217, is the smallest size that must be refused.
        var member = Support.CraftedPayloads.GzipOfSpaces(AESZipUtils.DefaultMaxInflatedBytes + 1);
        Assert.Throws<PayloadTooLargeException>(() => AESZipUtils.Decode(AESZipUtils.Encrypt(member, Key), Key));
    }

    /// <summary>
    /// Each row breaks a different stage. Twenty bytes are not a multiple of the 16-byte block, so
    /// decryption fails; the last two rows decrypt correctly but hold no gzip data, so only
    /// decompression can object.
    /// </summary>
    public static TheoryData<string, Type[]> BadPayloads => new()
    {
        // A wrong key fails at the padding check, or rarely at the gzip check.
        { AESZipUtils.Encode("{\"state\":9527}", OtherKey), [typeof(CryptographicException), typeof(InvalidDataException)] },
        { "not base64 at all!", [typeof(FormatException)] },
        { Convert.ToBase64String(new byte[20]), [typeof(CryptographicException)] },
        { AESZipUtils.Encrypt("plain bytes, no gzip"u8.ToArray(), Key), [typeof(InvalidDataException)] },
        { AESZipUtils.Encrypt([], Key), [typeof(InvalidDataException)] },
    };

    [Theory]
    [MemberData(nameof(BadPayloads))]
    public void A_payload_that_does_not_decode_raises_an_error(string wire, Type[] expected)
    {
        var e = Record.Exception(() => AESZipUtils.Decode(wire, Key));
        Assert.NotNull(e);
        // The exact runtime type is compared, so a subclass of a listed exception would not match.
        Assert.Contains(e.GetType(), expected);
    }

    [Theory]
    [InlineData("")]
    [InlineData("AAAA")]
    [InlineData("AAECAwQFBgcICQoLDA0ODxA=")]
    public void A_key_that_is_not_16_bytes_is_refused(string key)
    {
        Assert.ThrowsAny<CryptographicException>(() => AESZipUtils.Encode("x", key));
    }
}
