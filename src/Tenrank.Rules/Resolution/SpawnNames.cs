namespace Tenrank.Rules;

/// <summary>Identifiers of the pieces made during a match ("Queen417"), kept once made so that
/// searching through promotions does not build the same strings again.</summary>
internal static class SpawnNames
{
    private static readonly string?[][] Made = new string?[(int)Kind.CopyCatClone + 1][];

    public static string Of(Kind kind, int number)
    {
        var prefix = KindTable.SpawnPrefix(kind) ?? KindTable.Of(kind).Code;
        var row = Made[(int)kind] ??= new string?[1000];
        if ((uint)number >= 1000) return prefix + number;
        return row[number] ??= prefix + number;
    }
}
