/*
 * Checks the rules for accounts, password hashes, rankings and armies by calling their static
 * methods directly, with no server or database. Most tests are tables of inputs at the edges of a
 * rule, so a changed limit shows up as one failing row. The classes share no state and can be read
 * separately.
 */
using Tenrank.Server.Accounts;
using Tenrank.Server.Armies;

namespace Tenrank.Server.Tests;

public sealed class AccountRulesTests
{
    /// <summary>
    /// Sixteen characters pass and seventeen do not. The row ending in a newline matters because $
    /// in a .NET regex also matches just before a final newline.
    /// </summary>
    [Theory]
    [InlineData("alice", true)]
    [InlineData("Alice", true)]
    [InlineData("a", true)]
    [InlineData("abcdefghij123456", true)]
    [InlineData("abcdefghij1234567", false)]
    [InlineData("alice_1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    [InlineData("alice\n", false)]
    [InlineData("al ice", false)]
    [InlineData("ålice", false)]
    public void Usernames(string? name, bool valid) => Assert.Equal(valid, AccountRules.IsUsername(name));

    [Theory]
    [InlineData("a@b.cd", true)]
    [InlineData("first.last+tag@mail.example.com", true)]
    [InlineData("x_y@sub-domain.org", true)]
    [InlineData("user@10.0.0.1", true)]
    [InlineData("a@b.toolong", false)]
    [InlineData("a..b@c.de", false)]
    [InlineData("@c.de", false)]
    [InlineData("a@c", false)]
    [InlineData("a@c.de\n", false)]
    [InlineData("a b@c.de", false)]
    [InlineData(null, false)]
    public void Emails(string? email, bool valid) => Assert.Equal(valid, AccountRules.IsEmail(email));
}

public sealed class PasswordHasherTests
{
    private const string Digest = "5e884898da28047151d0e56f8dc6292773603d0d6aabbdd62a11ef721d1542d8";

    [Fact]
    public void The_digest_verifies_and_others_do_not()
    {
        // The iteration count is stored inside the text, so Verify needs no setting and hands the
        // count back: 1000 here. The digest is hashed as text, which is why its upper-case form
        // fails below.
        var stored = PasswordHasher.Hash(Digest, 1000);
        Assert.True(PasswordHasher.Verify(Digest, stored, out var iterations));
        Assert.Equal(1000, iterations);
        Assert.False(PasswordHasher.Verify(Digest.ToUpperInvariant(), stored));
        Assert.False(PasswordHasher.Verify("", stored));
        Assert.DoesNotContain(Digest, stored);
    }

    /// <summary>
    /// Equal inputs give different texts, so a password can be checked only through Verify, not by
    /// hashing again and comparing.
    /// </summary>
    [Fact]
    public void Each_hash_has_its_own_salt() =>
        Assert.NotEqual(PasswordHasher.Hash(Digest, 10), PasswordHasher.Hash(Digest, 10));

    /// <summary>
    /// A stored text has four fields split by $, the first naming the scheme, the second the
    /// iterations and the last the hash. Each row spoils one or more of them, and Verify must
    /// return false rather than throw. An empty hash must fail too, though comparing zero bytes
    /// would succeed.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("plain")]
    [InlineData("pbkdf2-sha256$x$AAAA$AAAA")]
    [InlineData("pbkdf2-sha256$10$not base64$AAAA")]
    [InlineData("pbkdf2-sha256$10$AAAA$")]
    [InlineData("bcrypt$10$AAAA$AAAA")]
    public void Unreadable_stored_texts_never_verify(string stored) => Assert.False(PasswordHasher.Verify(Digest, stored));

    [Fact]
    public void A_changed_hash_does_not_verify()
    {
        var parts = PasswordHasher.Hash(Digest, 10).Split('$');
        var hash = Convert.FromBase64String(parts[3]);
        // Flipping one bit keeps the length and the Base64 valid, so the refusal must come from
        // comparing hashes, not from reading the text.
        hash[0] ^= 1;
        parts[3] = Convert.ToBase64String(hash);
        Assert.False(PasswordHasher.Verify(Digest, string.Join('$', parts)));
    }
}

public sealed class EloTests
{
    /// <summary>
    /// Winner and loser move by the same amount, 32 times the winner's expected chance of losing,
    /// rounded. For 1200 against 1000 that chance is about 0.24, so 7.7 becomes 8. A near-certain
    /// win still moves 1 point, as 3000 against 1000 shows.
    /// </summary>
    [Theory]
    [InlineData(1000, 1000, 1016, 984)]
    [InlineData(1200, 1000, 1208, 992)]
    [InlineData(1000, 1200, 1024, 1176)]
    [InlineData(3000, 1000, 3001, 999)]
    [InlineData(1000, 5, 1001, 4)]
    [InlineData(10, 3000, 42, 2968)]
    public void Rankings_move_by_the_expected_score(int winner, int loser, int newWinner, int newLoser) =>
        Assert.Equal((newWinner, newLoser), Elo.Update(winner, loser));

    /// <summary>
    /// The loser would drop by the least step of 1, from 0 to -1, and is held at 0.
    /// </summary>
    [Fact]
    public void No_ranking_falls_below_zero() => Assert.Equal(0, Elo.Update(1000, 0).Loser);
}

public sealed class ArmyRulesTests
{
    [Fact]
    public void The_default_army_is_playable_and_chess_like()
    {
        Assert.Null(ArmyRules.Validate(ArmyRules.DefaultArmy.ToList()));
        // Kinds without an entry in PointValues count as 0 in this sum.
        Assert.Equal(89, ArmyRules.DefaultArmy.Sum(s => ArmyRules.PointValues.GetValueOrDefault(ArmyRules.KindCode(s.Split(' ')[0])!)));
    }

    /// <summary>
    /// An entry is an identifier, a square and a skin; squares run over columns 0 to 7 and rows 0
    /// to 2. A giant covers its anchor and the next column and row, so 61 reaches 72, the last
    /// square. A copycat at column c needs column 7 - c of the same row: 21 mirrors to 51.
    /// </summary>
    public static TheoryData<string, string[]> Valid => new()
    {
        { "lone king", ["Ki 00 1"] },
        { "king with skin 2", ["Ki 72 2"] },
        { "exactly 100 points", ["Ki 00 1", "Pc1 10 1", "Si2 20 1", "Pc3 30 1", "Si4 40 1"] },
        { "giant at the last anchor", ["Ki 00 1", "Gi1 61 1"] },
        { "copycat with its clone", ["Ki 00 1", "CC1 21 1", "Clone 51 1"] },
        { "copycat without a clone entry", ["Ki 00 1", "CC1 21 1"] },
        { "the whole grid filled", ["Ki 00 1", .. Enumerable.Range(1, 23).Select(i => $"Ch{i} {i % 8}{i / 8} 1")] },
        { "every kind code", ["Ki 70 1", "Q1 00 1", "R2 10 1", "Kn3 20 1", "Bi4 30 1", "Pa5 40 1", "Sq6 50 1", "J7 60 1", "Pr8 01 1", "Ch9 11 1", "Gi10 21 1"] },
    };

    [Theory]
    [MemberData(nameof(Valid))]
    public void Valid_armies(string _, string[] army) => Assert.Null(ArmyRules.Validate(army));

    /// <summary>
    /// The mirror rows put the blocking piece before or after the copycat, because the order of the
    /// entries must not matter. A giant at 40 also covers 51, and so blocks the mirror of 21.
    /// </summary>
    public static TheoryData<string, string?[]?> Invalid => new()
    {
        { "no list", null },
        { "empty", [] },
        { "no king", ["Pa1 00 1"] },
        { "two kings", ["Ki 00 1", "Ki 10 1"] },
        { "over 100 points", ["Ki 00 1", "Pc1 10 1", "Si2 20 1", "Pc3 30 1", "Si4 40 1", "Ch5 50 1"] },
        { "row 3", ["Ki 03 1"] },
        { "column 8", ["Ki 00 1", "Pa1 80 1"] },
        { "square of one digit", ["Ki 0 1"] },
        { "square of letters", ["Ki ab 1"] },
        { "skin 3", ["Ki 00 3"] },
        { "two fields", ["Ki 00"] },
        { "four fields", ["Ki 00 1 x"] },
        { "double space", ["Ki  00 1"] },
        { "null string", ["Ki 00 1", null] },
        { "unknown code", ["Ki 00 1", "X1 10 1"] },
        { "match-only code", ["Ki 00 1", "U1 10 1"] },
        { "code without digits", ["Ki 00 1", "Pa 10 1"] },
        { "king with a number", ["Ki1 00 1"] },
        { "two on one square", ["Ki 00 1", "Pa1 00 1"] },
        { "giant over the edge", ["Ki 00 1", "Gi1 71 1"] },
        { "giant off the grid", ["Ki 00 1", "Gi1 22 1"] },
        { "giant over a piece", ["Ki 00 1", "Pa2 31 1", "Gi1 20 1"] },
        { "copycat's mirror taken", ["Ki 00 1", "CC1 21 1", "R2 51 1"] },
        { "copycat's mirror taken before it", ["Ki 00 1", "R2 51 1", "CC1 21 1", "Clone 50 1"] },
        { "copycat's mirror the king's", ["Ki 70 1", "CC1 00 1"] },
        { "copycat's mirror under a giant", ["Ki 00 1", "Gi2 40 1", "CC1 21 1"] },
        { "two copycats on each other's mirror", ["Ki 00 1", "CC1 21 1", "CC2 51 1"] },
        { "26 strings", ["Ki 00 1", .. Enumerable.Range(1, 25).Select(i => $"Ch{i} {i % 8}{i / 8 % 3} 1")] },
    };

    /// <summary>
    /// Validate returns null for a playable army and something else for a refusal. The reason is
    /// not compared, so a new row should break just the rule it names.
    /// </summary>
    [Theory]
    [MemberData(nameof(Invalid))]
    public void Invalid_armies(string _, string?[]? army) => Assert.NotNull(ArmyRules.Validate(army));
}
