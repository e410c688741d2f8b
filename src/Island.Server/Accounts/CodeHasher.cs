using System.Security.Cryptography;
using System.Text;

namespace Island.Server.Accounts;

/// <summary>E-mail codes are stored as HMAC-SHA256 under a server key kept apart from the database, so a copy of the
/// database alone does not give the codes away (a six-digit code under a plain hash falls to a search in a moment).</summary>
internal sealed class CodeHasher(byte[] key)
{
    public const int KeyBytes = 32;

    public byte[] Hash(string email, string purpose, string code) =>
        HMACSHA256.HashData(key, Encoding.UTF8.GetBytes($"{purpose}\n{email}\n{code}"));
}
