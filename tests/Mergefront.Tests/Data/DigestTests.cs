/*
 * Checks the MD5 and SHA-256 helpers against the known digests of empty text and "abc", and their
 * format on other input. Text is hashed as its UTF-8 bytes, so the string and byte overloads must
 * agree.
 */
using System.Text;
using System.Text.RegularExpressions;
using Quorvel;

namespace Mergefront.Tests.Data;

public sealed class DigestTests
{
    [Theory]
    [InlineData("", "D41D8CD98F00B204E9800998ECF8427E")]
    [InlineData("abc", "900150983CD24FB0D6963F7D28E17F72")]
    public void Md5_is_upper_case_hex(string input, string expected)
    {
        Assert.Equal(expected, Security.GetMD5(input));
        Assert.Equal(expected, Security.GetMD5(Encoding.UTF8.GetBytes(input)));
    }

    [Theory]
    [InlineData("", "E3B0C44298FC1C149AFBF4C8996FB92427AE41E4649B934CA495991B7852B855")]
    [InlineData("abc", "BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD")]
    public void Sha256_is_upper_case_hex(string input, string expected)
    {
        Assert.Equal(expected, Security.GetSha256(input));
        Assert.Equal(expected, Security.GetSha256(Encoding.UTF8.GetBytes(input)));
    }

    /// <summary>
    /// Two hex digits a byte give 32 characters for MD5 and 64 for SHA-256, whatever the input; the
    /// last text is longer than one 64-byte block.
    /// </summary>
    [Theory]
    [InlineData("QuorvelUserData")]
    [InlineData("关卡")]
    [InlineData("a much longer text that spans more than one digest block ......................................")]
    public void Digests_have_fixed_lengths_and_no_lower_case(string input)
    {
        Assert.Matches(new Regex("^[0-9A-F]{32}$"), Security.GetMD5(input));
        Assert.Matches(new Regex("^[0-9A-F]{64}$"), Security.GetSha256(input));
    }
}
