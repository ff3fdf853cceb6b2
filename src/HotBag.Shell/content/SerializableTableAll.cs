// No namespace: the class name travels in table files.

/// <summary>A table set of the script module: its data tables, saved to a path it names.</summary>
[Serializable]
public class SerializableTableAll
{
    public List<SerializableTable> tablelist { get; set; } = new List<SerializableTable>();
}
