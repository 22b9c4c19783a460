using System.Security.Cryptography;
using System.Text;

namespace Brinemaw.Net.Server.Routing;

/// <summary>
/// The user id is the secret a rejoin is checked by, so it never leaves the node that was sent it: the directory
/// knows each member by a one-way hash of it.
/// </summary>
public static class UserKeys
{
    public static long Of(string userId)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes(userId), hash);
        return BitConverter.ToInt64(hash);
    }
}
