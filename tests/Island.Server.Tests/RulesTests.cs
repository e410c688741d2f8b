/*
 * Pins down rules that can be checked without starting a server: valid passwords and appearances,
 * the cleaning of join names, and which settings are accepted. The first group passes inline
 * values to static functions. The settings tests build a ServerSettings, directly or through
 * ServerConfiguration.Load, and call Validate, which returns quietly or throws
 * InvalidOperationException.
 */
using Island.Server.Accounts;
using Island.Server.Game;

namespace Island.Server.Tests;

public sealed class RulesTests
{
    /// <summary>
    /// "abc1234" mixes two kinds but has only seven characters, while "abcdefg1" passes with eight.
    /// A space does not stand in for the missing second kind in "abc defg". Each emoji takes two
    /// UTF-16 units, so four of them and a letter make nine units and pass.
    /// </summary>
    [Theory]
    [InlineData("abcdefgh", false)]
    [InlineData("abc1234", false)]
    [InlineData("abcdefg1", true)]
    [InlineData("12345678", false)]
    [InlineData("1234567!", true)]
    [InlineData("abc defg", false)]
    [InlineData("海岛海岛1234", true)]
    [InlineData("😀😀😀😀a", true)]
    [InlineData(null, false)]
    public void Password_rule_needs_two_kinds_of_characters(string? password, bool valid) =>
        Assert.Equal(valid, AccountRules.IsValidPassword(password));

    /// <summary>
    /// Both passwords hold letters and a digit, so length alone decides: 127 + 1 = 128 passes and
    /// 128 + 1 = 129 does not.
    /// </summary>
    [Fact]
    public void Password_rule_counts_utf16_units_up_to_128() =>
        Assert.Equal((true, false),
            (AccountRules.IsValidPassword(new string('a', 127) + "1"), AccountRules.IsValidPassword(new string('a', 128) + "1")));

    /// <summary>
    /// -1 is accepted and -2 is not. A plus sign, a leading space or a decimal point spoils a value
    /// that a lenient number parser might take, and twenty values are refused just as two are.
    /// </summary>
    [Theory]
    [InlineData("-1,0,3,-1,-1,0,-1,-1,-1,0,-1,-1,0,0,-1,-1,-1,-1,-1", true)]
    [InlineData("0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,9999", true)]
    [InlineData("", false)]
    [InlineData("1,2", false)]
    [InlineData("-2,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", false)]
    [InlineData("+1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", false)]
    [InlineData(" 1,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", false)]
    [InlineData("1.5,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", false)]
    [InlineData("0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0,0", false)]
    public void Appearance_must_be_nineteen_plain_integers(string appearance, bool valid) =>
        Assert.Equal(valid, AccountRules.IsValidAppearance(appearance));

    /// <summary>
    /// The bound is 16 UTF-16 units: eighteen Chinese characters are cut to sixteen. Fifteen
    /// letters and an emoji make 17 units, and a cut at 16 would halve the emoji, so it goes as a
    /// whole. A name with nothing left, such as a bell and a zero-width space, gives way to the
    /// fallback.
    /// </summary>
    [Theory]
    [InlineData("  Alice  ", "Alice")]
    [InlineData("", "Nick")]
    [InlineData("\u0007\u200B", "Nick")]
    [InlineData("一二三四五六七八九十一二三四五六七八", "一二三四五六七八九十一二三四五六")]
    [InlineData("abcdefghijklmno😀", "abcdefghijklmno")]
    public void Join_names_are_trimmed_cleaned_and_bounded(string requested, string expected) =>
        Assert.Equal(expected, GameWorld.CleanName(requested, "Nick"));

    [Fact]
    public void Production_settings_refuse_weak_password_hashing_unless_the_test_flag_is_set()
    {
        Assert.Equal(600_000, new ServerSettings().PasswordIterations);
        var weak = new ServerSettings { PasswordIterations = 1_000 };
        Assert.Contains("600000", Assert.Throws<InvalidOperationException>(weak.Validate).Message);
        // Validate reports trouble by throwing, so these bare calls are checks in themselves.
        new ServerSettings { PasswordIterations = 1_000, AllowWeakPasswordHashingForTests = true }.Validate();
        new ServerSettings().Validate();
    }

    [Theory]
    [InlineData("Port", 70000)]
    [InlineData("TickRate", 0)]
    [InlineData("ListenAddress", "example.org")]
    [InlineData("Smtp", "None@mail.example.org")]
    [InlineData("ProxyProtocolFrom", "127.0.0.1, balancer.example.org")]
    public void Out_of_range_settings_are_refused(string setting, object value)
    {
        // One property is changed in each case while the rest keep the defaults, which pass
        // Validate on their own, so the changed one must cause the refusal. The SMTP case takes
        // its host from the text after the @. In the proxy case one host name spoils a list that
        // also holds a valid address.
        var settings = setting switch
        {
            "Port" => new ServerSettings { Port = (int)value },
            "TickRate" => new ServerSettings { TickRate = (int)value },
            "ListenAddress" => new ServerSettings { ListenAddress = (string)value },
            "ProxyProtocolFrom" => new ServerSettings { ProxyProtocolFrom = (string)value },
            _ => new ServerSettings { Smtp = new SmtpSettings { Host = ((string)value).Split('@')[1], Security = "None" } },
        };
        Assert.Throws<InvalidOperationException>(settings.Validate);
    }

    [Fact]
    public void Cluster_settings_are_read_under_their_names_and_default_to_a_lone_node()
    {
        // The lookup answers null to each name, so it contributes no values of its own.
        var lone = Island.Server.Hosting.ServerConfiguration.Load([], _ => null);
        Assert.Null(lone.Cluster?.RedisConnectionString);
        Assert.Equal((150, TimeSpan.FromMinutes(1)), (lone.WorldCapacity, lone.EmptyInstanceLifetime));

        var node = Island.Server.Hosting.ServerConfiguration.Load([
            "--Island:Cluster:RedisConnectionString=127.0.0.1:6390", "--Island:Cluster:ClusterId=c1", "--Island:Cluster:SiloPort=11112",
            "--Island:Cluster:GatewayPort=30001", "--Island:Cluster:AdvertisedAddress=127.0.0.2", "--Island:WorldCapacity=40",
            "--Island:EmptyInstanceLifetime=00:00:30", "--Island:PostgreSqlConnectionString=Host=127.0.0.1"], _ => null);
        Assert.Equal(("127.0.0.1:6390", "c1", 11112, 30001, "127.0.0.2"),
            (node.Cluster!.RedisConnectionString, node.Cluster.ClusterId, node.Cluster.SiloPort, node.Cluster.GatewayPort, node.Cluster.AdvertisedAddress));
        Assert.Equal((40, TimeSpan.FromSeconds(30)), (node.WorldCapacity, node.EmptyInstanceLifetime));
        // Passes only because a database connection string was given above; a cluster node without
        // one is refused, as the next test shows.
        node.Validate();
    }

    [Theory]
    [InlineData("no database", "needs Island:PostgreSqlConnectionString")]
    [InlineData("same ports", "two different ports")]
    [InlineData("host name", "is not an IP address")]
    [InlineData("no room", "WorldCapacity must be positive")]
    public void A_cluster_node_without_what_it_needs_is_refused(string fault, string message)
    {
        // Each fault spoils one value and leaves the others usable. "same ports" sets only
        // SiloPort, so it relies on the default GatewayPort being 30000.
        var cluster = new ClusterSettings
        {
            RedisConnectionString = "127.0.0.1:6390",
            SiloPort = fault == "same ports" ? 30000 : 11111,
            AdvertisedAddress = fault == "host name" ? "node.example.org" : "127.0.0.1",
        };
        var settings = new ServerSettings
        {
            Cluster = cluster,
            PostgreSqlConnectionString = fault == "no database" ? null : "Host=127.0.0.1",
            WorldCapacity = fault == "no room" ? 0 : 150,
        };
        // The exception type is the same for each fault, so the message text is what proves that
        // the intended check fired.
        Assert.Contains(message, Assert.Throws<InvalidOperationException>(settings.Validate).Message);
    }
}
