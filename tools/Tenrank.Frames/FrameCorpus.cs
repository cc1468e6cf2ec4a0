/*
 * Builds the starting streams by walking the protocol catalogue, filling an instance of each
 * message class through its schema's setters, and encoding the results. Values derive from a seed
 * and the field's position, with no randomness, so the messages are the same on each run. Filled
 * and Accounts call each other for nested accounts.
 */
using Tenrank.Protocol;
using Tenrank.Protocol.Wire;

namespace Tenrank.Frames;

/// <summary>Valid streams to mutate: every message class with every field set, and a few dense shapes.</summary>
internal static class FrameCorpus
{
    public static List<byte[]> Build()
    {
        var messages = new List<NetMsg>();
        foreach (var c in Catalogue.Classes)
        {
            if (!c.IsMessage) continue;
            var msg = (NetMsg)Filled(c, 1);
            if (msg is Net_OnRequestAllFriends f) f.Friends = Accounts(4);
            if (msg is Net_OnRequestAllFriendRequests r) r.FriendRequests = Accounts(3);
            messages.Add(msg);
            // A second instance with nothing set covers the class as Create leaves it.
            messages.Add((NetMsg)c.Create());
        }
        messages.Add(new Net_SaveArmyPieces { MyToken = "abcdefghijklmnop", Pieces = Enumerable.Range(0, 33).Select(i => (string?)$"Pa{i:00} 1 00").ToList() });
        // Mixes a lone null with a run of three between two strings.
        messages.Add(new Net_OnGetGame { piece = [null, "a", null, null, null, "b"], isDone = true });

        var corpus = new List<byte[]>();
        foreach (var m in messages)
            if (Frame.TryEncode(m, out var frame, out _)) corpus.Add(frame[..Frame.StreamLength(frame)]);
        return corpus;
    }

    private static List<Account?> Accounts(int n)
    {
        var list = new List<Account?>();
        // The second entry is null, so any list of two or more mixes accounts and a null.
        for (int i = 0; i < n; i++) list.Add(i == 1 ? null : (Account)Filled(Catalogue.AccountSchema, i + 5));
        return list;
    }

    /// <summary>
    /// Nested objects take the current counter as their seed. The recursion ends only while no
    /// schema contains itself, directly or through another.
    /// </summary>
    private static object Filled(ClassSchema c, int seed)
    {
        var obj = c.Create();
        int i = seed * 10;
        foreach (var f in c.Fields)
        {
            i++;
            switch (f.Type)
            {
                case WireType.Text: f.SetText!(obj, $"{f.Name}{i}"); break;
                case WireType.Bool: f.SetInt!(obj, 1); break;
                // A message's last field must carry its class's op; other bytes get a filler, such
                // as 111 for the first field at seed 1.
                case WireType.Byte: f.SetInt!(obj, c.IsMessage && f == c.Fields[^1] ? c.Op : 100 + i); break;
                case WireType.Int32: f.SetInt!(obj, -77 * i); break;
                case WireType.Single: f.SetSingle!(obj, 1.5f * i); break;
                case WireType.DateTime: f.SetDate!(obj, new DateTime(2025, 1, 2, 3, 4, 5, DateTimeKind.Utc)); break;
                case WireType.TextList: f.SetRef!(obj, new List<string?> { "x", null, "yz" }); break;
                case WireType.AccountList: f.SetRef!(obj, Accounts(2)); break;
                case WireType.Account: f.SetRef!(obj, Filled(Catalogue.AccountSchema, i)); break;
                case WireType.Game: f.SetRef!(obj, Filled(Catalogue.GameSchema, i)); break;
                case WireType.Message: f.SetRef!(obj, Filled(Catalogue.MessageSchema, i)); break;
            }
        }
        return obj;
    }
}
