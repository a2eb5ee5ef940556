using Zorv.Server.Security;

namespace Zorv.Server.Tests.Security;

/// <summary>The cipher must match the viewer's byte for byte; the expected texts come from OpenSSL, not from this code.</summary>
public sealed class CredentialCipherTests
{
    [Theory]
    [InlineData("UnitTestKey12345", "demo1234", "Tsa2lxBQhATYbiY5GHR3jA==")]
    [InlineData("UnitTestKey12345", "", "HniLyJLEUOhmhF0dvoOkIw==")]
    [InlineData("UnitTestKey12345", "abcdefghijklmno", "D9f/582QIK63erLhhVK43w==")]
    [InlineData("UnitTestKey12345", "abcdefghijklmnop", "JrOAE6sFA9UiIdNqmWk3wP0aDI+mFCvn+YXux6A6kYc=")]
    [InlineData("UnitTestKey12345", "한글비번", "eLjlCG/TqGPXAt3dO4oHDg==")]
    [InlineData("ZorvDemoKey2026x", "demo1234", "bgsW7AMCar9pBQE8gvPKBQ==")]
    [InlineData("가나다라마바", "hello", "yCenmDYCTcNt798V8N2sZA==")] // 18 UTF-8 bytes: the key is cut inside the sixth letter
    [InlineData("short", "hello", "2chVAjjJNe7iC+BMy5mvCg==")]   // zero-filled to 16 bytes
    public void Enciphers_like_aes128_cbc_with_the_key_as_iv_and_deciphers_back(string key, string plain, string expected)
    {
        var cipher = new CredentialCipher(key);
        Assert.Equal(expected, cipher.Encrypt(plain));
        Assert.True(cipher.TryDecrypt(expected, out var back));
        Assert.Equal(plain, back);
    }

    [Theory]
    [InlineData("not base64")]
    [InlineData("")]
    [InlineData("AAAAAAAAAAAAAAAAAAAA")]            // 15 bytes: not whole blocks
    [InlineData("AAAAAAAAAAAAAAAAAAAAAA==")]        // one block that does not unpad
    public void Rejects_texts_that_are_not_enciphered_credentials(string text)
    {
        Assert.False(new CredentialCipher("UnitTestKey12345").TryDecrypt(text, out _));
    }

    [Fact]
    public void Text_enciphered_with_another_key_does_not_give_the_plain_text()
    {
        var text = new CredentialCipher("UnitTestKey12345").Encrypt("secretpw1");
        var ok = new CredentialCipher("UnitTestKey12346").TryDecrypt(text, out var plain);
        Assert.False(ok && plain == "secretpw1");
    }
}
