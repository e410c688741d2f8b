using System.Security.Cryptography;
using System.Text;

namespace Island.Server.Accounts;

/// <summary>PBKDF2-SHA256 with a per-account salt; comparisons take the same time whatever matches.</summary>
internal sealed class PasswordHasher(int iterations)
{
    private const int SaltBytes = 16;
    private const int HashBytes = 32;
    private readonly byte[] dummySalt = RandomNumberGenerator.GetBytes(SaltBytes);

    public int Iterations => iterations;

    public (byte[] Hash, byte[] Salt) Hash(string password)
    {
        var salt = RandomNumberGenerator.GetBytes(SaltBytes);
        return (Derive(password, salt, iterations), salt);
    }

    public static bool Verify(string password, byte[] salt, int storedIterations, byte[] expected)
    {
        var actual = Derive(password, salt, storedIterations);
        return CryptographicOperations.FixedTimeEquals(actual, expected);
    }

    /// <summary>Spends the cost of one verification, so that an unknown login name answers as slowly as a wrong password.</summary>
    public void SpendVerificationTime(string password) => Derive(password, dummySalt, iterations);

    private static byte[] Derive(string password, byte[] salt, int count) =>
        Rfc2898DeriveBytes.Pbkdf2(Encoding.UTF8.GetBytes(password), salt, count, HashAlgorithmName.SHA256, HashBytes);
}
