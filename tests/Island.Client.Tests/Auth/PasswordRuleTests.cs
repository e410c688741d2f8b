namespace Island.Client.Tests.Auth;

public sealed class PasswordRuleTests
{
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

    [Fact]
    public void Length_is_bounded_at_128_code_units_and_null_fails()
    {
        Assert.True(AuthFormValidator.IsValidPassword(string.Concat(Enumerable.Repeat("a1", 64))));
        Assert.False(AuthFormValidator.IsValidPassword(string.Concat(Enumerable.Repeat("a1", 64)) + "a"));
        Assert.False(AuthFormValidator.IsValidPassword(null));
    }

    [Theory]
    [InlineData("abc", "abc", AuthFormValidator.PasswordRequirements)]
    [InlineData("abc", "xyz", AuthFormValidator.PasswordRequirements)]  // the rule is tested before the repeat
    [InlineData("sunny2026", "sunny2027", "两次输入的密码不一致")]
    [InlineData("sunny2026", "sunny2026", null)]
    public void A_new_password_is_checked_against_the_rule_then_its_repeat(string password, string repeat, string? problem) =>
        Assert.Equal(problem, PasswordMarkers.NewPasswordProblem(password, repeat, "两次输入的密码不一致"));
}
