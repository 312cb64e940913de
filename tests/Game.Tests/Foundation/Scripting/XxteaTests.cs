/*
 * Checks Xxtea at two levels: EncryptWords and DecryptWords work in place on whole words, while
 * Encrypt and Decrypt take bytes and a key. Encrypt pads the data with zeros to whole words and
 * adds a length word before running the cipher. Decrypt uses that last word to cut the padding
 * off, and gives null when its value can't fit the data. The wrong-key and damaged-data tests rest
 * on this check.
 */
namespace GearHawks.Game.Tests.Foundation.Scripting;

public sealed class XxteaTests
{
    [Fact]
    public void The_block_cipher_matches_the_published_all_zero_vector()
    {
        uint[] v = [0, 0];
        // The array is overwritten in place, so the decryption below starts from the encrypted
        // words and must bring the zeros back.
        Xxtea.EncryptWords(v, [0, 0, 0, 0]);
        Assert.Equal([0x053704abu, 0x575d8c80u], v);
        Xxtea.DecryptWords(v, [0, 0, 0, 0]);
        Assert.Equal([0u, 0u], v);
    }

    // Produced by the plain C reference in bench/Scripting.Bench/native/xxtea_ref.c ("vec" mode): keys of 13 characters
    // (zero-padded), 16 (used as is) and 20 (cut to 16); plaintexts from 1 byte to 37, so every padding length occurs.
    [Theory]
    [InlineData("abcdefghijklm", "61", "70e47be551087c03")]
    [InlineData("abcdefghijklm", "616263", "69e244d81b74d33f")]
    [InlineData("abcdefghijklm", "61626364", "7ee45ad946fee7c8")]
    [InlineData("abcdefghijklm", "6162636465", "a4f16ffd86da0aa7c77d67f1")]
    [InlineData("abcdefghijklm", "48656c6c6f2c20576f726c6421", "8046dc7fee5541a29718c0f9237887009a0b4ad3")]
    [InlineData("0123456789abcdef", "61", "5b218b7473eeecb6")]
    [InlineData("0123456789abcdef", "6162636465", "898bb63981aca71890458f78")]
    [InlineData("0123456789abcdef", "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f2021222324",
        "2c8a4671001df0deb520d97328c93926e9c991987277ff0d9edc5eb3cd361129a3bfa737bd49e08982c1c063")]
    [InlineData("k3y0f20charactersxyz", "61626364", "fab4cbbc474e5308")]
    [InlineData("k3y0f20charactersxyz", "48656c6c6f2c20576f726c6421", "fb2a016b387bd7f2cf765975d447dd912d31262f")]
    [InlineData("k3y0f20charactersxyz", "000102030405060708090a0b0c0d0e0f101112131415161718191a1b1c1d1e1f2021222324",
        "6467baf2a5f0555a434f939b778a409c790780cfb627f81a538fc5933007552c24232560e0de359e962dd902")]
    public void Encryption_and_decryption_match_the_reference(string key, string plainHex, string cipherHex)
    {
        var plain = Convert.FromHexString(plainHex);
        var cipher = Convert.FromHexString(cipherHex);

        // Five plain bytes fill two words, and the length word makes three, hence 12 cipher bytes;
        // one byte gives 8.
        Assert.Equal(cipher, Xxtea.Encrypt(plain, key));
        Assert.Equal(plain, Xxtea.Decrypt(cipher, key));
    }

    [Fact]
    public void A_key_longer_than_16_bytes_is_cut_to_16()
    {
        var plain = "Common.Main"u8.ToArray();
        Assert.Equal(Xxtea.Encrypt(plain, "k3y0f20charactersxyz"), Xxtea.Encrypt(plain, "k3y0f20character"));
    }

    // Three words: the length word must lie in 4n - 7 .. 4n - 4 = 5 .. 8.
    [Theory]
    [InlineData(4u, null)]
    [InlineData(5u, 5)]
    [InlineData(8u, 8)]
    [InlineData(9u, null)]
    [InlineData(0xFFFFFFFFu, null)]
    public void The_length_word_must_fit_the_data(uint lengthWord, int? expected)
    {
        var key = Xxtea.KeyBytes("abcdefghijklm");
        uint[] k = [BitConverter.ToUInt32(key, 0), BitConverter.ToUInt32(key, 4), BitConverter.ToUInt32(key, 8), BitConverter.ToUInt32(key, 12)];
        // On a little-endian machine the first two words are the bytes of "abcdefgh". The length
        // word is set by hand because Encrypt would only write a true length.
        uint[] words = [0x64636261, 0x68676665, lengthWord];
        Xxtea.EncryptWords(words, k);
        var cipher = words.SelectMany(BitConverter.GetBytes).ToArray();

        var plain = Xxtea.Decrypt(cipher, key);

        // Length 5 gives "abcde". Length 4 is refused because four bytes would need just one data
        // word, not two.
        if (expected is null) Assert.Null(plain);
        else Assert.Equal("abcdefgh"u8.ToArray()[..expected.Value], plain);
    }

    [Fact]
    public void A_trailing_partial_word_is_zero_padded()
    {
        // Five bytes are read as two words, the second padded with zeros: the same as the padded input.
        var cipher = Xxtea.Encrypt("abcd"u8.ToArray(), "abcdefghijklm");
        var padded = Xxtea.Decrypt([.. cipher, 0, 0, 0, 0], "abcdefghijklm");
        var partial = Xxtea.Decrypt([.. cipher, 0], "abcdefghijklm");
        Assert.Equal(padded, partial);
    }

    [Fact]
    public void Empty_input_is_returned_unchanged()
    {
        Assert.Empty(Xxtea.Encrypt([], "abcdefghijklm"));
        // Empty input gives an empty array, not the null that marks a failed decryption.
        Assert.Empty(Xxtea.Decrypt([], "abcdefghijklm")!);
    }

    [Theory]
    [InlineData("a wrong key 1")]
    [InlineData("")]
    public void A_wrong_key_gives_no_result(string wrongKey)
    {
        // The 22 bytes take six words, plus one for the length, so only a decrypted length of 21
        // to 24 would be accepted.
        var cipher = Xxtea.Encrypt("return { answer = 42 }"u8.ToArray(), "abcdefghijklm");
        Assert.Null(Xxtea.Decrypt(cipher, wrongKey));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(11)]
    [InlineData(23)]
    public void Damaged_bytes_give_no_result(int index)
    {
        var cipher = Xxtea.Encrypt("return { answer = 42 }"u8.ToArray(), "abcdefghijklm");
        // One flipped bit is enough: the cipher mixes all words of the message, so the length word
        // is garbled as well. The cipher is 28 bytes long, so all three indexes lie inside it.
        cipher[index] ^= 0x40;
        Assert.Null(Xxtea.Decrypt(cipher, "abcdefghijklm"));
    }

    [Fact]
    public void Every_length_round_trips()
    {
        // The fixed seed repeats the same bytes on each run, so a failing length can be
        // reproduced.
        var rng = new Random(7);
        for (int len = 1; len <= 70; len++)
        {
            var plain = new byte[len];
            rng.NextBytes(plain);
            Assert.Equal(plain, Xxtea.Decrypt(Xxtea.Encrypt(plain, "gh4wk5lu4k3y7"), "gh4wk5lu4k3y7"));
        }
    }
}
