/*
 * Pins down AuthFormValidator.IsValidPassword: 8 to 128 UTF-16 code units drawn from at least two
 * character classes.
 */
namespace Island.Client.Tests.Auth;

public sealed class PasswordRuleTests
{
    /// <summary>
    /// An emoji is two code units, so "😀😀😀ab" has 6 + 2 = 8 units in two classes and passes.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", false)]          // one class
    [InlineData("abc1234", false)]           // seven characters
    [InlineData("abcdefg1", true)]
    [InlineData("12345678", false)]
    [InlineData("1234567!", true)]
    [InlineData("abc defg", false)]          // spaces belong to no class
    [InlineData("小岛居民小岛居民1", true)]   // Chinese characters are letters
    [InlineData("        ", false)]
    [InlineData("😀😀😀😀", false)]          // eight code units, all special
    [InlineData("😀😀😀ab", true)]
    public void The_rule_counts_classes_of_code_units(string password, bool valid) =>
        Assert.Equal(valid, AuthFormValidator.IsValidPassword(password));

    /// <summary>
    /// "a1" repeated 64 times is exactly 128 units; one more makes 129 and fails.
    /// </summary>
    [Fact]
    public void Length_is_bounded_at_128_code_units_and_null_fails()
    {
        Assert.True(AuthFormValidator.IsValidPassword(string.Concat(Enumerable.Repeat("a1", 64))));
        Assert.False(AuthFormValidator.IsValidPassword(string.Concat(Enumerable.Repeat("a1", 64)) + "a"));
        Assert.False(AuthFormValidator.IsValidPassword(null));
    }
}
