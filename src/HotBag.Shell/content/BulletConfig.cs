using HotBag.Engine;

namespace HotBag.Shell;

/// <summary>
/// A bullet's flags, colours, values and effects, set on its template; the script module gives
/// them their meaning. The host acts only on the two effects, when the bullet ends.
/// </summary>
public sealed class BulletConfig : Component
{
    /// <summary>How long a detached effect lives on after its bullet, letting its particles fade.</summary>
    public const double EffectLinger = 2;

    [Heading("子弹的一些配置信息"), Hint("使用的特效")]
    public int useEffect;
    [Hint("子弹形态变换时使用的预制件名称")]
    public string changeName = "";

    [Heading("碰撞设置")]
    public bool MWall;
    public bool MBorder;
    public bool MWater;
    public bool MCamera;
    public int MType;

    [Heading("可能需要的颜色值")]
    public Color color1;
    public Color color2;

    [Heading("可能需要的数值")]
    public float V1;
    public float V2;
    public float V3;
    public float V4;
    public float V5;

    [Heading("可能需要的字符串")]
    public string S1 = "";
    public string S2 = "";
    public string S3 = "";

    [Heading("需要保留的粒子系统")]
    public ParticleEffect? ps1;
    public ParticleEffect? ps2;

    /// <summary>
    /// Ends the bullet: when it has a first effect, its effects are left behind under the
    /// bullet's parent to fade out and go 2 seconds later; the bullet goes at the end of the frame.
    /// </summary>
    public void BulletDestroy()
    {
        if (ps1)
        {
            if (ps2) LeaveBehind(ps2!);
            LeaveBehind(ps1!);
        }
        Destroy(SceneObject);
    }

    private void LeaveBehind(ParticleEffect effect)
    {
        effect.Stop();
        effect.Node.SetParent(Node.Parent, keepWorldPosition: true);
        Destroy(effect.SceneObject, EffectLinger);
    }
}
