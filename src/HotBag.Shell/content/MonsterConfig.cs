using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>A monster's sizes and spare values, set on its template for the script module.</summary>
public sealed class MonsterConfig : Component
{
    [Heading("怪物一些数据信息"), Hint("怪物攻击距离")]
    public float AtkSize;
    [Hint("怪物自身大小，用于怪物之间的碰撞使用")]
    public float Size;

    [Heading("备用数据")]
    public float V1;
    public float V2;
    public float V3;
    public float V4;
    public float V5;

    /// <summary>A slot the script module fills at run time; templates and bundles never carry it.</summary>
    [NotSaved]
    public object? obj;
}
