using System.Security.Cryptography;
using System.Text;

namespace Ringout.Server;

/// <summary>
/// The seed a battle's match runs on from its line-up on: the bots' choices, where they walk, who
/// they go for. The server deals it, so that a player cannot try seed after seed offline and post
/// the match of the kindest one: it is made from the battle token, which is the server's own and
/// unknown before the battle is handed out, and a verifier makes it again from the token alone.
/// A server told to deal the same fields every run (an opponent seed, for simulations, tests and
/// the gallery) deals no seed, so that a match there plays from the game's own seed as it always
/// did; its verifiers do not hold replays to a seed.
/// </summary>
public static class BattleSeeds
{
    /// <summary>The seed of the battle with this token.</summary>
    public static int FromToken(string token)
    {
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(Encoding.UTF8.GetBytes("battle seed/" + token), hash);
        return BitConverter.ToInt32(hash);
    }

    /// <summary>The seed a server with this opponent seed deals with the battle of this token: none from a seeded one.</summary>
    public static int? Deal(int? opponentSeed, string token) => opponentSeed is null ? FromToken(token) : null;
}
