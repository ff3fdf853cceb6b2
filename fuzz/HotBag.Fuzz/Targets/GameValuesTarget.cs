/*
 * Passes the fuzzer's bytes unchanged to GameValues.Parse and drops the result, so a decode shows
 * itself only through its exceptions and memory use.
 */
using System.Text;
using System.Text.Json;
using HotBag.Shell;

namespace HotBag.Fuzz.Targets;

/// <summary>The module's key/value store: a "gamevalues.json" read back into its numbers and texts.</summary>
public sealed class GameValuesTarget : FuzzTarget
{
    public override string Name => "game-values";
    public override string Description => "key/value store files";
    public override MemoryBudget Budget => new(GameValues.PeakBytesPerInputByte, GameValues.PeakFixedBytes);

    /// <summary>
    /// 1e400 is beyond a double's largest value, about 1.8e308, and true, null and [] are neither
    /// numbers nor texts.
    /// </summary>
    public override IEnumerable<string> Tokens => ["{", "}", ":", ",", "\"", "\\u0000", "1e400", "-0", "true", "null", "[]"];

    public override void Decode(byte[] input) => GameValues.Parse(input);

    public override bool IsDocumentedError(Exception error) => error is JsonException or InvalidDataException;

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        yield return ("gamevalues.json", Encoding.UTF8.GetBytes("""{"best": 1250, "name": "小明", "volume": 0.35}"""));
        // One flat object of 200 distinct keys, {"k0":0,"k1":1} and so on to k199.
        yield return ("many.json", Encoding.UTF8.GetBytes("{" + string.Join(",", Enumerable.Range(0, 200).Select(i => $"\"k{i}\":{i}")) + "}"));
    }
}
