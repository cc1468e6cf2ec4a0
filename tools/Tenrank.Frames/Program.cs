/*
 * Runs one of four commands chosen by the first argument and returns its result as the exit code:
 * 0 for success, 1 for bad input or a violation found, 2 for wrong usage. Decode and Encode go
 * through MessageJson and Frame, while Fuzz and FuzzMatch parse their options, run a fuzzer for a
 * limited time and print its counters before the verdict.
 */
using System.Globalization;
using Tenrank.Frames;
using Tenrank.Protocol;

// Frame inspector: decode a frame to JSON, encode JSON to a frame, or fuzz the reader.
return Run(args);

static int Run(string[] args)
{
    Tenrank.Log.FileEnabled = false;
    // Without arguments the value is null and falls to the usage text, as do decode and encode
    // with the wrong number of arguments.
    switch (args.FirstOrDefault())
    {
        case "decode" when args.Length == 2:
            return Decode(args[1]);
        case "encode" when args.Length == 1:
            return Encode();
        case "fuzz":
            return Fuzz(args.Skip(1).ToArray());
        case "fuzz-match":
            return FuzzMatch(args.Skip(1).ToArray());
        default:
            Console.Error.WriteLine("""
                usage:
                  decode FILE          print the message of a frame (or bare stream) as JSON; FILE - reads standard input
                  encode               read a message as JSON on standard input, write its 1024-byte frame to standard output
                  fuzz [--seconds N] [--seed S] [--out FILE]
                                       decode mutated frames until the time is up; a failing stream goes to FILE
                  fuzz-match [--seconds N] [--seed S]
                                       send mutated frames to a server from a player in a match, checking that
                                       nothing of the other player's changes and the server logs no error
                """);
            return 2;
    }
}

static int Decode(string file)
{
    byte[] bytes;
    try
    {
        // Only failures to read or open the file are reported as a message; other exceptions are
        // not caught.
        bytes = file == "-" ? ReadAll(Console.OpenStandardInput()) : File.ReadAllBytes(file);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        Console.WriteLine($"cannot read {file}: {e.Message}");
        return 1;
    }
    if (!Frame.TryDecode(bytes, out var msg, out var reason))
    {
        Console.WriteLine(reason);
        return 1;
    }
    Console.WriteLine(MessageJson.Write(msg!));
    return 0;
}

static int Encode()
{
    NetMsg msg;
    try
    {
        msg = MessageJson.Read(Console.In.ReadToEnd());
    }
    catch (Exception e) when (e is FormatException or System.Text.Json.JsonException)
    {
        // Errors go to standard error because standard output is reserved for the frame, where a
        // message would mix with its bytes.
        Console.Error.WriteLine(e.Message);
        return 1;
    }
    if (!Frame.TryEncode(msg, out var frame, out var error))
    {
        Console.Error.WriteLine(error);
        return 1;
    }
    // Uses the raw stream, since Console.Out would treat the bytes as text and encode them.
    using var stdout = Console.OpenStandardOutput();
    stdout.Write(frame);
    return 0;
}

static int Fuzz(string[] args)
{
    double seconds = 60;
    // The seed differs from run to run unless given, and is printed below so that the same
    // mutations can be requested again with --seed.
    int seed = Environment.TickCount;
    string output = "fuzz-failure.bin";
    // Options are read in pairs of name and value; a repeated option keeps its last value.
    for (int i = 0; i + 1 < args.Length; i += 2)
    {
        switch (args[i])
        {
            case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            case "--out": output = args[i + 1]; break;
            default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
        }
    }
    Console.WriteLine($"fuzzing for {seconds} s with seed {seed}");
    var fuzzer = new Fuzzer(seed);
    // The iteration count is set out of reach, so that in practice the time decides when to stop.
    bool ok = fuzzer.Run(long.MaxValue, TimeSpan.FromSeconds(seconds));
    Console.WriteLine($"{fuzzer.Runs} frames, {fuzzer.Decoded} still decoded, at most {fuzzer.MaxAllocated} bytes allocated by one decode");
    if (ok) return 0;
    // Run returns false only after Check has set Violation, so the value is present here.
    var (what, stream) = fuzzer.Violation!.Value;
    File.WriteAllBytes(output, stream);
    Console.WriteLine($"FAILED: {what}; the stream is in {output}");
    return 1;
}

static int FuzzMatch(string[] args)
{
    double seconds = 60;
    int seed = Environment.TickCount;
    for (int i = 0; i + 1 < args.Length; i += 2)
    {
        switch (args[i])
        {
            case "--seconds": seconds = double.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            case "--seed": seed = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
            default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
        }
    }
    Console.WriteLine($"fuzzing a match for {seconds} s with seed {seed}");
    // Building the fuzzer starts the server and the match, so this setup is not counted in the
    // seconds given to Run. The using also shuts the server down when a violation is returned.
    using var fuzzer = new MatchFuzzer(seed);
    bool ok = fuzzer.Run(TimeSpan.FromSeconds(seconds));
    Console.WriteLine($"{fuzzer.Frames} frames sent, {fuzzer.Decodable} of them decodable");
    if (ok) return 0;
    Console.WriteLine($"FAILED: {fuzzer.Violation}");
    return 1;
}

// Standard input does not tell its length in advance, so it is copied to its end into a growing
// buffer.
static byte[] ReadAll(Stream s)
{
    using var m = new MemoryStream();
    s.CopyTo(m);
    return m.ToArray();
}
