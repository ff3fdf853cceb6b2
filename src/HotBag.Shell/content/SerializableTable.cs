// No namespace: the class name travels in table files.

/// <summary>One data table of a table set: a key and its rows.</summary>
[Serializable]
public class SerializableTable
{
    public string? key { get; set; }
    public List<SerializableTableNode> nodelist { get; set; } = new List<SerializableTableNode>();
}
