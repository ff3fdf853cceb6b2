using HotBag.Shell.Nrbf;
using HotBag.Shell.Tests.Support;

namespace HotBag.Shell.Tests.Save;

/// <summary>
/// Saves outlive the shell build that wrote them: a shell of another assembly version (the save
/// store compiled from these sources at 2.3.0.0) and this one read each other's files, and a
/// stream that names another version of the record library reads as well.
/// </summary>
public class ShellVersionTests
{
    private static readonly Lazy<SaveLibraryStandIn> OtherShell = new(() => SaveLibraryStandIn.Build(new Version(2, 3, 0, 0)));

    public static TheoryData<string> Cases => new("full record", "shared values", "shared rows", "table as root");

    [Theory]
    [MemberData(nameof(Cases))]
    public void Saves_of_another_shell_version_read_here_and_ours_read_there(string sample)
    {
        SaveLibraryStandIn other = OtherShell.Value;
        Assert.NotEqual(typeof(SaveData).Assembly.GetName().Version, other.Version);
        object record = SaveSamples.All[sample]();

        byte[] written = other.ToBytes(other.Copy(record));
        object readHere = SaveStream.Read(new MemoryStream(written));
        object readThere = other.Read(SaveStream.ToBytes(record));

        SaveAssert.EqualRecords(record, readHere);
        SaveAssert.EqualRecords(other.Copy(record), readThere);
        // The stream does not carry the writer's version: this shell writes the other's bytes again.
        SaveAssert.SameBytes(written, SaveStream.ToBytes(readHere));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_stream_naming_another_version_of_the_record_library_reads(string sample)
    {
        SaveLibraryStandIn other = OtherShell.Value;
        object record = SaveSamples.All[sample]();
        // The legacy serializer names the record classes' assembly as it is, version included.
        byte[] legacy = LegacyFormatter.Serialize(other.Copy(record));
        Assert.True(legacy.AsSpan().IndexOf("HotBag.Shell, Version=2.3.0.0"u8) >= 0);

        SaveAssert.EqualRecords(record, SaveStream.Read(new MemoryStream(legacy)));
    }
}
