using System.Security.Cryptography;
using System.Text;
using Assets.USecurity;

namespace Zorv.Viewer.Tests.Account;

public class AESPasswordTests
{
    // A test key only; the real credential key is configuration.
    private const string Key = "Zorv2026Key4Test";

    // Computed outside this code base with the openssl command line, key bytes as key and IV:
    //   K=$(printf 'Zorv2026Key4Test' | xxd -p); printf 'member01' | openssl enc -aes-128-cbc -K $K -iv $K -base64 -A
    public static TheoryData<string, string, string> OpensslVectors => new()
    {
        { Key, "member01", "D7ML/KjFDhBNuzisV86MGg==" },
        { Key, "password-16bytes", "4M3EB0ftJsjJUdgK8ZjUouq1WVLI1+M7kqUBMof0ihM=" },
        { Key, "", "zti4nQaDYwtj7IND9fyYZw==" },
        { Key, "café", "a8ldOd7TfQf1kuP0wWyThQ==" },
        // Short key: "short" then eleven zero bytes.
        { "short", "abc", "MejnSpia/JlmuZQCsWCTlg==" },
        // Six Hangul syllables are 18 UTF-8 bytes; the key is the first 16, cutting the last syllable.
        { "비밀번호열쇠", "member01", "wc7a96DuEBWzMLu/NzNrNQ==" },
    };

    [Theory]
    [MemberData(nameof(OpensslVectors))]
    public void Matches_the_openssl_cipher_both_ways(string key, string plain, string cipher)
    {
        Assert.Equal(cipher, AESPassword.Encrypt(plain, key));
        Assert.Equal(plain, AESPassword.Decrypt(cipher, key));
    }

    [Theory]
    [InlineData(0, 24)]
    [InlineData(1, 24)]
    [InlineData(15, 24)]
    [InlineData(16, 44)]
    [InlineData(31, 44)]
    [InlineData(32, 64)]
    public void Always_pads_to_the_next_whole_block(int plainBytes, int base64Length)
    {
        var cipher = AESPassword.Encrypt(new string('x', plainBytes), Key);
        Assert.Equal(base64Length, cipher.Length);
        Assert.Equal(16 * ((plainBytes / 16) + 1), Convert.FromBase64String(cipher).Length);
    }

    [Fact]
    public void Counts_plain_text_in_utf8_bytes()
    {
        // Eight two-byte letters are 16 bytes: two blocks, although only eight characters.
        Assert.Equal(44, AESPassword.Encrypt("éééééééé", Key).Length);
    }

    [Theory]
    [InlineData("")]
    [InlineData("p@ss word!")]
    [InlineData("비밀번호 🧵 naïve")]
    [InlineData("exactly16bytes!!")]
    public void Round_trips_and_is_deterministic(string plain)
    {
        var first = AESPassword.Encrypt(plain, Key);
        Assert.Equal(first, AESPassword.Encrypt(plain, Key));
        Assert.Equal(plain, AESPassword.Decrypt(first, Key));
        Assert.DoesNotContain('\n', first);
    }

    [Fact]
    public void Only_the_first_sixteen_key_bytes_count()
    {
        var cipher = AESPassword.Encrypt("member01", Key);
        Assert.Equal(cipher, AESPassword.Encrypt("member01", Key + "anything after"));
        Assert.Equal("member01", AESPassword.Decrypt(cipher, Key + "X"));
        // A Hangul key cut at 16 bytes: whatever follows the cut does not matter, what precedes it does.
        Assert.Equal(AESPassword.Encrypt("id", "비밀번호열쇠"), AESPassword.Encrypt("id", "비밀번호열숴"));
        Assert.NotEqual(AESPassword.Encrypt("id", "비밀번호열쇠"), AESPassword.Encrypt("id", "비밀번호열"));
    }

    [Fact]
    public void A_wrong_key_fails_or_gives_another_text()
    {
        var cipher = AESPassword.Encrypt("member01-password", Key);
        foreach (var wrong in new[] { "Zorv2026Key4Tesu", "zorv2026Key4Test", "short", "" })
        {
            if (AESPassword.TryDecrypt(cipher, wrong, out var text))
            {
                Assert.NotEqual("member01-password", text);
            }
        }
    }

    public static TheoryData<string> BadCipherTexts => new()
    {
        "not base64!",
        "abc",
        "",
        // Valid Base64, but 15 bytes, not whole blocks.
        Convert.ToBase64String(new byte[15]),
        Convert.ToBase64String(new byte[17]),
        // A whole block that deciphers under the test key to bytes without PKCS#7 padding.
        Convert.ToBase64String(Encoding.ASCII.GetBytes("0123456789abcdef")),
    };

    [Theory]
    [MemberData(nameof(BadCipherTexts))]
    public void Bad_input_is_a_failure_the_caller_sees(string bad)
    {
        Assert.Throws<CryptographicException>(() => AESPassword.Decrypt(bad, Key));
        Assert.False(AESPassword.TryDecrypt(bad, Key, out var text));
        Assert.Null(text);
    }

    [Theory]
    [InlineData("Zorv2026Key4Test", true)]
    [InlineData("0123456789ABCDEF", true)]
    [InlineData("Zorv2026Key4Tes", false)]
    [InlineData("Zorv2026Key4Test1", false)]
    [InlineData("Zorv2026-Key4Tes", false)]
    [InlineData("비밀번호열쇠비밀번호열쇠비밀번호", false)]
    [InlineData(null, false)]
    public void Tells_a_well_formed_configured_key(string? key, bool wellFormed) =>
        Assert.Equal(wellFormed, AESPassword.IsWellFormedKey(key));
}
