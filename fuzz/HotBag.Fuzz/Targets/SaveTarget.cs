/*
 * Runs the save reader over raw bytes and drops the records it returns, so an input is judged only
 * by the exception that escapes and the bytes allocated. IsDocumentedError separates a refusal
 * from a crash, and MadeSeeds uses SaveStream's own writer to supply well-formed starting files.
 */
using System.Runtime.Serialization;
using HotBag.Shell.Nrbf;

namespace HotBag.Fuzz.Targets;

/// <summary>The save store's reader: a "gamesave.txt" or table file read back into its records.</summary>
public sealed class SaveTarget : FuzzTarget
{
    public override string Name => "save";
    public override string Description => "save and table files";
    public override MemoryBudget Budget => new(SaveStreamReader.PeakBytesPerInputByte, SaveStreamReader.PeakFixedBytes);

    public override IEnumerable<string> Tokens =>
        ["SaveData", "SerializableTableAll", "SerializableTable", "SerializableTableNode", "k__BackingField", "_items", "_size", "_version", "\x7f\xff\xff\xff", "\xff\xff\xff\xff"];

    /// <summary>
    /// The stream wraps the input array without copying it, so the input itself adds nothing to the
    /// measured allocation.
    /// </summary>
    public override void Decode(byte[] input) => SaveStream.Read(new MemoryStream(input, writable: false));

    /// <summary>
    /// A SerializationException around an IndexOutOfRangeException counts as a crash; one with no
    /// inner exception is a refusal, because IsDecoderMistake(null) is false.
    /// </summary>
    public override bool IsDocumentedError(Exception error) =>
        error is SerializationException && !Faults.IsDecoderMistake(error.InnerException);

    public override IEnumerable<(string Name, byte[] Bytes)> MadeSeeds()
    {
        var save = new SaveData { version = "1.0", userid = "player", mapid = 2, hp = 90, exp = 1.5f, equipproperty = "{}" };
        save.addEquipList.AddRange([101, 102]);
        save.skilllist.AddRange(["fire", "ice", "fire"]);
        save.data.Add("wave 3");
        yield return ("gamesave.txt", SaveStream.ToBytes(save));
        yield return ("empty-save.txt", SaveStream.ToBytes(new SaveData()));

        var row = new SerializableTableNode();
        row.intList.AddRange([1, 2, 3]);
        row.stringList.AddRange(["a", "b"]);
        var table = new SerializableTable { key = "Monster" };
        // The same row goes in twice, so the list holds two references to one object, not two
        // equal rows.
        table.nodelist.AddRange([row, row]);
        var set = new SerializableTableAll();
        // The null is a real list element; "!" only silences the compiler.
        set.tablelist.AddRange([table, null!]);
        yield return ("tables.txt", SaveStream.ToBytes(set));
    }
}
