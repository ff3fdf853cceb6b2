// The record classes of the save store have no namespace: their class names travel in save files.

/// <summary>
/// The player's progress, kept by the script module. The properties are declared in stream
/// order: the save file lists the field behind each one in declaration order.
/// </summary>
[Serializable]
public class SaveData
{
    public string? version { get; set; }
    public string? userid { get; set; }
    public string? RandomStr { get; set; }
    public int mapid { get; set; }
    public int playerid { get; set; }
    public int gametime { get; set; }
    public int killCount { get; set; }
    public int killBoss { get; set; }
    public int addGold { get; set; }
    public List<int> addEquipList { get; set; } = new List<int>();
    public int mpid { get; set; }
    public int hp { get; set; }
    public int lv { get; set; }
    public float exp { get; set; }
    public int deadcount { get; set; }
    public string? equipproperty { get; set; }
    public List<string> skilllist { get; set; } = new List<string>();
    public List<string> data { get; set; } = new List<string>();
}
