using HotBag.Engine;

namespace HotBag.Shell;

public static partial class GameCommon
{
    /// <summary>Binds the view's widget properties to the nodes under <paramref name="go"/>; see <see cref="ViewBinder"/>.</summary>
    public static void UIFormat(object view, SceneObject go) => ViewBinder.Bind(view, go);
}
