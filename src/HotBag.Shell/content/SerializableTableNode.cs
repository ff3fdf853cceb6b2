// No namespace: the class name travels in table files.

/// <summary>One row of a data table: its integer, float and text cells.</summary>
[Serializable]
public class SerializableTableNode
{
    public List<int> intList { get; set; } = new List<int>();
    public List<float> floatList { get; set; } = new List<float>();
    public List<string> stringList { get; set; } = new List<string>();
}
