using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>A map tile's entry in the game's data tables; the map exporters read both numbers.</summary>
public sealed class ComTable : Component
{
    /// <summary>The tile's configuration number, filled in once on the tile's template.</summary>
    [Heading("编号，预制件已填好，正常不需要填写"), Hint("对应表格中的配置编号")]
    public int TableID;

    /// <summary>A number in the table that the tile's kind names: RewardConfig, Map, or the second sheet of Obstacle.</summary>
    [Heading("值：需要填写，根据类型不同对应的表也不同"), Hint("可破坏物体值为表RewardConfig编号，传送门值为表Map编号，怪物类型对应表Obstacle第二页卡的编号")]
    public int Value;
}
